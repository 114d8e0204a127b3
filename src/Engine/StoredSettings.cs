using System.Text;
using System.Text.Json;

namespace Mossling.Engine;

/// <summary>
/// The engine's persistent key-value store of whole numbers and strings. Kept in memory and written to
/// one file in the data folder: on Save, at every scene change, at quit, and shortly after changes.
/// A key holds one typed value; reading it as the other type answers the default.
/// <para>
/// The file is the player's progress, so it is kept in two generations: every save first moves the last
/// good file to <c>settings.json.bak</c> and only then renames the new, flushed file into place, so one of
/// the two is whole at every moment. Reading goes value by value: a bad value is skipped (and taken from
/// the older generation when that one has it), a file that can't be read at all gives way to the older
/// generation, and whatever could not be read is kept aside under a dated name before anything replaces it.
/// </para>
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    /// <summary>Suffix of the older generation: the file as it was before the last save.</summary>
    public const string OlderSuffix = ".bak";
    /// <summary>Damaged files are kept under their name, this mark and the UTC time they were found.</summary>
    public const string AsideMark = ".damaged-";
    const double DebounceSeconds = 2.0;
    /// <summary>Far above any real store (a few kilobytes); a bigger file is not read into memory.</summary>
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    /// <summary>The older generation as it was at start-up, for values the newest file lost.</summary>
    static readonly Dictionary<string, object> Older = new(StringComparer.Ordinal);
    /// <summary>The newest file's values exactly as they were read, to tell damage on disk from damage made in this run.</summary>
    static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    static string? _folder;
    static bool _dirty;
    static double _changedAt;
    /// <summary>The file now at the path is sound, so a save may keep it as the older generation.</summary>
    static bool _newestIsSound;
    static byte[]? _loadedBytes;
    static string? _loadedKeptAs;

    /// <summary>Test seam: answering true stops the save right after that step, leaving the disk as it is.</summary>
    internal static Func<SafeFile.Step, bool>? StopAfter;
    const double FirstRetrySeconds = 2.0;
    const double MaxRetrySeconds = 60.0;
    static double _retryDelay;
    static double _retryAt;

    public static string? FilePath => _folder == null ? null : Path.Combine(_folder, FileName);
    public static string? OlderFilePath => _folder == null ? null : Path.Combine(_folder, FileName + OlderSuffix);

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static bool TryGetInt(string key, out int value) => TryGet(Values, key, 0, out value);
    public static bool TryGetString(string key, out string value) => TryGet(Values, key, "", out value);
    /// <summary>The whole number the older generation held for the key at start-up.</summary>
    public static bool TryGetOlderInt(string key, out int value) => TryGet(Older, key, 0, out value);
    /// <summary>The string the older generation held for the key at start-up.</summary>
    public static bool TryGetOlderString(string key, out string value) => TryGet(Older, key, "", out value);

    static bool TryGet<T>(Dictionary<string, object> from, string key, T none, out T value)
    {
        var found = from.TryGetValue(key, out var v) && v is T;
        value = found ? (T)v! : none;
        return found;
    }

    public static void SetInt(string key, int value) { Values[key] = value; Touch(); }
    public static void SetString(string key, string value) { Values[key] = value ?? ""; Touch(); }
    public static void DeleteKey(string key) { if (Values.Remove(key)) Touch(); }

    /// <summary>Clears every key; the older generation is no longer offered either, since the wipe was asked for.</summary>
    public static void DeleteAll() { Values.Clear(); Older.Clear(); Touch(); }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>
    /// A reader above found a value it could not use. When that value came from the file on disk, the file
    /// is kept aside as it was read, and the next save keeps the older generation instead of this file.
    /// Answers the name it was kept under, or null when the damage did not come from disk.
    /// </summary>
    public static string? ReportDamagedValue(string key)
    {
        if (_folder == null || _loadedBytes == null) return null;
        if (!Loaded.TryGetValue(key, out var loaded) || !Values.TryGetValue(key, out var now) || !Equals(loaded, now)) return null;
        _newestIsSound = false;
        if (_loadedKeptAs == null)
        {
            var aside = AsideName(Path.Combine(_folder, FileName));
            try
            {
                WriteOwnerOnly(aside, _loadedBytes);
                _loadedKeptAs = aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"stored settings: could not keep a copy of {FileName} as {aside} ({e.Message})");
            }
        }
        return _loadedKeptAs == null ? null : Path.GetFileName(_loadedKeptAs);
    }

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => TrySave();

    /// <summary>
    /// Writes the store to disk now and tells whether it reached the disk. A failure is reported to
    /// <see cref="SaveHealth"/> (one log line per cause) and leaves everything on disk as it was.
    /// </summary>
    public static bool TrySave()
    {
        if (_folder == null) return false;
        var path = Path.Combine(_folder, FileName);
        try
        {
            if (!Directory.Exists(_folder)) CreateOwnFolder(_folder);
            // The file in place becomes the older generation only when it is sound; a damaged one was kept
            // aside when it was read and must not push out the good generation before it.
            if (!SafeFile.Replace(path, Serialise(), _newestIsSound ? path + OlderSuffix : null, StopAfter)) return false;
            _newestIsSound = true;
            _dirty = false;
            _retryDelay = 0;
            _retryAt = 0;
            SaveHealth.Succeeded(path);
            return true;
        }
        catch (Exception e)
        {
            SaveHealth.Failed(path, e);
            // The same disk fails the same way a frame later: wait longer each time, up to a minute.
            _retryDelay = _retryDelay <= 0 ? FirstRetrySeconds : Math.Min(MaxRetrySeconds, _retryDelay * 2);
            _retryAt = GameClock.RealTime + _retryDelay;
            return false;
        }
    }

    /// <summary>Seconds until the next attempt while saves fail; 0 while they go through.</summary>
    internal static double RetryDelay => _retryDelay;

    internal static void CreateOwnFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var (k, v) in Values)
                if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in Values)
                if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes only when something changed since the last write (at quit: even while saves fail).</summary>
    internal static void Flush(bool evenWhileFailing = false)
    {
        if (_dirty && (evenWhileFailing || GameClock.RealTime >= _retryAt)) TrySave();
    }

    /// <summary>A frame's check: changes are written once they have rested a moment; failing saves wait their turn.</summary>
    internal static void FlushIfIdle()
    {
        if (_dirty && GameClock.RealTime - _changedAt >= DebounceSeconds && GameClock.RealTime >= _retryAt) TrySave();
    }

    static void Touch()
    {
        _dirty = true;
        _changedAt = GameClock.RealTime;
    }

    // ---------- reading ----------

    /// <summary>A store of this run alone: nothing is read or written (there is no data folder to keep it in).</summary>
    internal static void OpenWithoutFolder()
    {
        Values.Clear();
        Older.Clear();
        Loaded.Clear();
        _dirty = false;
        _folder = null;
        _newestIsSound = false;
        _loadedBytes = null;
        _loadedKeptAs = null;
        _retryDelay = 0;
        _retryAt = 0;
    }

    /// <summary>
    /// The string a folder's store holds for a key, read without opening the store and without touching
    /// any file (for a copy of the game that may not use the folder); null when no generation has it.
    /// </summary>
    public static string? PeekString(string folder, string key)
    {
        var path = Path.Combine(folder, FileName);
        foreach (var file in new[] { path, path + OlderSuffix })
            if (Generation.Read(file).Values.TryGetValue(key, out var v) && v is string s) return s;
        return null;
    }

    /// <summary>Loads the store from the folder, from the newest readable generation; damage is logged in one line.</summary>
    internal static void Open(string folder)
    {
        Values.Clear();
        Older.Clear();
        Loaded.Clear();
        _dirty = false;
        _folder = folder;
        _newestIsSound = false;
        _loadedBytes = null;
        _loadedKeptAs = null;
        _retryDelay = 0;
        _retryAt = 0;

        var path = Path.Combine(folder, FileName);
        var olderPath = path + OlderSuffix;
        var notes = new List<string>();
        TakeWholeNewerTemp(path, notes);
        var newest = Generation.Read(path);
        var older = Generation.Read(olderPath);
        var repaired = false;

        if (newest.Whole)
        {
            foreach (var (k, v) in newest.Values) { Values[k] = v; Loaded[k] = v; }
            _loadedBytes = newest.Bytes;
            foreach (var (k, v) in older.Values) Older[k] = v;
            if (newest.Damaged)
            {
                var taken = TakeLostValuesFrom(newest, older);
                _loadedKeptAs = CopyAside(path, newest.Bytes!, notes);
                notes.Insert(0, $"{FileName}: {newest.Describe()}" +
                    (taken > 0 ? $"; took {Count(taken, "value")} from {FileName}{OlderSuffix} instead" : ""));
                repaired = true;
            }
            else _newestIsSound = true;
            if (older.Exists && !older.Whole)
                notes.Add($"the older generation {FileName}{OlderSuffix} could not be read ({older.Problem}); " + MoveAside(olderPath));
        }
        else if (older.Whole || older.Values.Count > 0 || newest.Values.Count > 0)
        {
            // The older generation first, then whatever the damaged newest file still held: those are newer.
            foreach (var (k, v) in older.Values) Values[k] = v;
            foreach (var (k, v) in newest.Values) Values[k] = v;
            var what = newest.Exists ? $"{FileName} could not be read ({newest.Problem}); " + MoveAside(path) : $"{FileName} is missing";
            string from;
            if (older.Whole) from = $"loaded the older generation {FileName}{OlderSuffix}";
            else
            {
                from = "no generation could be read whole";
                if (older.Exists) from += $"; {FileName}{OlderSuffix} ({older.Problem}) " + MoveAside(olderPath);
                from += $"; kept the {Count(Values.Count, "value")} that could be read";
            }
            if (!older.Whole && older.Values.Count > 0) from += $" (with {Count(older.Values.Count, "value")} from {FileName}{OlderSuffix})";
            if (newest.Values.Count > 0) from += $"; {Count(newest.Values.Count, "newer value")} came from the damaged file";
            notes.Insert(0, what + "; " + from);
            repaired = true;
        }
        else if (newest.Exists || older.Exists)
        {
            var what = new List<string>();
            if (newest.Exists) what.Add($"{FileName} ({newest.Problem}) " + MoveAside(path));
            if (older.Exists) what.Add($"{FileName}{OlderSuffix} ({older.Problem}) " + MoveAside(olderPath));
            EngineLog.Error("stored settings: no generation could be read, starting empty: " + string.Join("; ", what));
            return;
        }

        if (notes.Count > 0) EngineLog.Warning("stored settings: " + string.Join("; ", notes));
        // A restored store goes to disk at once, so a crash before the first save can't lose what was recovered.
        if (repaired) TrySave();
    }

    /// <summary>
    /// A save cut short after its temporary file was written and flushed leaves the newest store whole under
    /// the temporary name: it is put in place (the file it replaces kept as the older generation, or aside
    /// when damaged) rather than lost. A temporary file cut itself, or older than the file, is left for the
    /// next save to replace.
    /// </summary>
    static void TakeWholeNewerTemp(string path, List<string> notes)
    {
        string temp;
        try
        {
            temp = SafeFile.TempOf(path);
            if (!File.Exists(temp)) return;
            var target = new FileInfo(SafeFile.WriteTarget(path));
            if (target.Exists && target.LastWriteTimeUtc > File.GetLastWriteTimeUtc(temp)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var cut = Generation.Read(temp);
        if (!cut.Whole || cut.Damaged) return;
        var current = Generation.Read(path);
        var currentSound = current.Whole && !current.Damaged;
        var tempName = FileName + SafeFile.TempSuffix;
        try
        {
            if (current.Exists && !currentSound && current.Bytes != null) CopyAside(path, current.Bytes, notes);
            SafeFile.PromoteTemp(path, currentSound ? path + OlderSuffix : null);
            notes.Add($"a save was cut short with the newest store whole in {tempName}; put it in place as {FileName}" +
                      (currentSound ? $" and kept the file before it as {FileName}{OlderSuffix}" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"{tempName} holds a newer store but could not be put in place ({e.Message}); loaded {FileName}");
        }
    }

    /// <summary>For every value the newest file named but could not give, and every section it lost, the older generation's value.</summary>
    static int TakeLostValuesFrom(Generation newest, Generation older)
    {
        var taken = 0;
        foreach (var (key, kind) in newest.Skipped)
        {
            if (Values.ContainsKey(key) || !older.Values.TryGetValue(key, out var v) || Kind(v) != kind) continue;
            Values[key] = v;
            taken++;
        }
        foreach (var (k, v) in older.Values)
        {
            if (!newest.LostSections.Contains(Kind(v)) || Values.ContainsKey(k)) continue;
            Values[k] = v;
            taken++;
        }
        return taken;
    }

    static string Count(int n, string what) => n == 1 ? "1 " + what : $"{n} {what}s";

    static string Kind(object v) => v is int ? Generation.IntsSection : Generation.StringsSection;

    static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + AsideMark + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + AsideMark + stamp + "-" + n;
        return aside;
    }

    /// <summary>Moves a file (or a folder squatting on its name) aside under a dated name and says where.</summary>
    static string MoveAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return "kept it as " + Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not keep it aside ({e.Message})";
        }
    }

    static string? CopyAside(string path, byte[] bytes, List<string> notes)
    {
        var aside = AsideName(path);
        try
        {
            WriteOwnerOnly(aside, bytes);
            notes.Add("kept the file as it was as " + Path.GetFileName(aside));
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"could not keep a copy of the file as it was ({e.Message})");
            return null;
        }
    }

    static void WriteOwnerOnly(string path, byte[] bytes)
    {
        using var fs = SafeFile.OpenOwnerOnly(path);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>One generation of the file, read value by value.</summary>
    sealed class Generation
    {
        public const string IntsSection = "ints";
        public const string StringsSection = "strings";

        public bool Exists;
        /// <summary>The root object was read to its end: this file can stand as a generation.</summary>
        public bool Whole;
        public string? Problem;
        public byte[]? Bytes;
        /// <summary>Values read; for a file that breaks off, those before the break.</summary>
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        /// <summary>Keys whose value could not be used, with the section they were in.</summary>
        public readonly List<(string Key, string Section)> Skipped = new();
        readonly HashSet<string> _skippedKeys = new(StringComparer.Ordinal);
        int _skippedCount;
        readonly List<string> _skipReasons = new();
        public readonly HashSet<string> LostSections = new(StringComparer.Ordinal);
        readonly List<string> _oddities = new();

        public bool Damaged => Skipped.Count > 0 || LostSections.Count > 0 || _oddities.Count > 0;

        public string Describe()
        {
            var parts = new List<string>();
            if (_skipReasons.Count > 0)
            {
                var shown = _skipReasons.Take(8).ToList();
                var more = _skippedCount - shown.Count;
                parts.Add("skipped " + string.Join(", ", shown) + (more > 0 ? $" and {more} more" : ""));
            }
            foreach (var s in LostSections) parts.Add($"its '{s}' section could not be read");
            parts.AddRange(_oddities);
            return string.Join("; ", parts);
        }

        public static Generation Read(string path)
        {
            var g = new Generation();
            try
            {
                if (Directory.Exists(path)) { g.Exists = true; g.Problem = "a folder is in its place"; return g; }
                var info = new FileInfo(path);
                if (!info.Exists) return g;
                g.Exists = true;
                if (info.Length > MaxFileBytes) { g.Problem = $"{info.Length} bytes, too large for a settings file"; return g; }
                g.Bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                g.Exists = true;
                g.Problem = e.Message;
                return g;
            }
            if (g.Bytes.Length == 0) { g.Problem = "the file is empty"; return g; }
            g.Parse(Utf8Of(g.Bytes, g._oddities));
            return g;
        }

        /// <summary>The text as UTF-8; a file an editor saved as UTF-16 or UTF-32 (with its mark) is converted.</summary>
        static ReadOnlySpan<byte> Utf8Of(byte[] bytes, List<string> oddities)
        {
            static bool Starts(byte[] b, params byte[] mark) => b.Length >= mark.Length && b.AsSpan(0, mark.Length).SequenceEqual(mark);
            Encoding? other = null;
            var skip = 0;
            if (Starts(bytes, 0xFF, 0xFE, 0x00, 0x00)) { other = new UTF32Encoding(false, false); skip = 4; }
            else if (Starts(bytes, 0x00, 0x00, 0xFE, 0xFF)) { other = new UTF32Encoding(true, false); skip = 4; }
            else if (Starts(bytes, 0xFF, 0xFE)) { other = new UnicodeEncoding(false, false); skip = 2; }
            else if (Starts(bytes, 0xFE, 0xFF)) { other = new UnicodeEncoding(true, false); skip = 2; }
            else if (Starts(bytes, 0xEF, 0xBB, 0xBF)) return bytes.AsSpan(3);
            if (other == null) return bytes;
            oddities.Add($"it was {other.WebName.ToUpperInvariant()} text, read as such");
            return Encoding.UTF8.GetBytes(other.GetString(bytes, skip, bytes.Length - skip));
        }

        void Parse(ReadOnlySpan<byte> utf8)
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            try
            {
                if (!reader.Read()) { Problem = "it holds no JSON"; return; }
            }
            catch (JsonException e)
            {
                Problem = "it is not JSON: " + e.Message;
                return;
            }
            if (reader.TokenType != JsonTokenType.StartObject) { Problem = "it is not a JSON object"; return; }
            try
            {
                var sections = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    if (name is IntsSection or StringsSection)
                    {
                        if (reader.TokenType == JsonTokenType.StartObject && sections.Add(name)) ReadSection(ref reader, utf8, name);
                        else
                        {
                            if (!sections.Contains(name)) LostSections.Add(name);
                            else _oddities.Add($"its '{name}' section appears twice; the first was kept");
                            reader.Skip();
                        }
                    }
                    else reader.Skip();
                }
                // The loop ends on the root's closing brace; a file that ends before it throws above.
                Whole = true;
                foreach (var s in new[] { IntsSection, StringsSection })
                    if (!sections.Contains(s)) LostSections.Add(s);
                try
                {
                    if (reader.Read()) _oddities.Add("more data follows the settings");
                }
                catch (JsonException) { _oddities.Add("more data follows the settings"); }
            }
            catch (JsonException e)
            {
                Problem = "it breaks off: " + e.Message;
            }
        }

        /// <summary>
        /// Reads one section value by value. A value counts only once the token after it has been read too,
        /// so a file cut inside a number ("10" of "100") never passes the cut number off as the value.
        /// </summary>
        void ReadSection(ref Utf8JsonReader reader, ReadOnlySpan<byte> data, string section)
        {
            string? pendingKey = null;
            object? pending = null;
            long pendingEnd = 0;
            try
            {
                while (true)
                {
                    reader.Read();
                    if (pendingKey != null) { Values[pendingKey] = pending!; pendingKey = null; }
                    if (reader.TokenType == JsonTokenType.EndObject) return;
                    var key = reader.GetString()!;
                    reader.Read();
                    string? why = null;
                    object? value = null;
                    if (Values.ContainsKey(key) || _skippedKeys.Contains(key)) why = "is repeated";
                    else if (section == IntsSection)
                    {
                        if (reader.TokenType != JsonTokenType.Number) why = "is not a number";
                        else if (reader.TryGetInt32(out var i)) value = i;
                        else why = "is not a whole number within range";
                    }
                    else if (reader.TokenType != JsonTokenType.String) why = "is not text";
                    else
                    {
                        try { value = reader.GetString(); }
                        catch (InvalidOperationException) { why = "is not valid text"; }
                    }
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                    if (why == null) { pendingKey = key; pending = value; pendingEnd = reader.BytesConsumed; continue; }
                    Skip(key, section, why);
                }
            }
            catch (JsonException)
            {
                // A value followed by its comma is whole even though what comes after it is not.
                if (pendingKey != null && FollowedByDelimiter(data, pendingEnd)) Values[pendingKey] = pending!;
                throw;
            }
        }

        static bool FollowedByDelimiter(ReadOnlySpan<byte> data, long from)
        {
            for (var i = (int)from; i < data.Length; i++)
            {
                if (data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
                return data[i] is (byte)',' or (byte)'}';
            }
            return false;
        }

        void Skip(string key, string section, string why)
        {
            _skippedCount++;
            if (_skippedKeys.Add(key)) Skipped.Add((key, section));
            if (_skipReasons.Count < 9) _skipReasons.Add($"'{key}' ({why})");
        }
    }
}
