using System.Globalization;
using System.Numerics;
using System.Text;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// The settings store's data: six typed pools, keys compared ignoring case (a key keeps the spelling
/// of its first addition), saved to one file with a backup copy in the engine's stored settings.
/// The file and backup are plain text under a checksum against damage, not against editing: never
/// keep secrets or tokens here.
/// </summary>
public class XPlayerPrefsSaveModel
{
    const int HeaderSize = 16;
    const string MagicSave = "SAVE";
    const string MagicData = "DATA";
    /// <summary>What a missing backup reads as: six bytes, shorter than a header.</summary>
    const string MissingBackup = "JTdCJTdE";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    bool isLoaded;
    bool isChanged;
    internal readonly Dictionary<string, UString> strPool = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, UFloat> floatPool = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, UInteger> intPool = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, UBoolean> boolPool = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, UVector2> vector2Pool = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, UVector3> vector3Pool = new(StringComparer.OrdinalIgnoreCase);
    string? savePath;
    string? saveName;
    // The checksum of the payload last written to both places; none until a save has fully succeeded.
    int? lastCrc;
    public const string BK_SUFFIX = "_bkdata";
    bool inFSWrite;
    byte[]? chunkdata;

    readonly ISaveFiles files;
    readonly ISaveBackup backup;

    public XPlayerPrefsSaveModel() : this(DiskSaveFiles.Instance, StoredSettingsBackup.Instance) { }

    internal XPlayerPrefsSaveModel(ISaveFiles files, ISaveBackup backup)
    {
        this.files = files;
        this.backup = backup;
    }

    public bool IsLoaded => isLoaded;
    internal bool IsChanged => isChanged;
    internal bool InFSWrite => inFSWrite;
    internal int? LastCrc => lastCrc;
    internal byte[]? ChunkData => chunkdata;
    internal string? SavePath => savePath;
    internal string? SaveName => saveName;

    // ---- values ----

    public void SetInt(string key, int value)
    {
        isChanged = true;
        intPool[key] = intPool.TryGetValue(key, out var r) ? new UInteger(r.Key, value) : new UInteger(key, value);
    }

    public void SetFloat(string key, float value)
    {
        isChanged = true;
        floatPool[key] = floatPool.TryGetValue(key, out var r) ? new UFloat(r.Key, value) : new UFloat(key, value);
    }

    public void SetBool(string key, bool value)
    {
        isChanged = true;
        boolPool[key] = boolPool.TryGetValue(key, out var r) ? new UBoolean(r.Key, value) : new UBoolean(key, value);
    }

    public void SetString(string key, string? value)
    {
        isChanged = true;
        strPool[key] = strPool.TryGetValue(key, out var r) ? new UString(r.Key, value) : new UString(key, value);
    }

    /// <summary>Vector records take this call's spelling of the key; the pool key keeps the first.</summary>
    public void SetVector2(string key, Vector2 value)
    {
        isChanged = true;
        vector2Pool[key] = new UVector2(key, value);
    }

    public void SetVector3(string key, Vector3 value)
    {
        isChanged = true;
        vector3Pool[key] = new UVector3(key, value);
    }

    public int GetInt(string key, int defaultValue) => intPool.TryGetValue(key, out var r) ? r.Value : defaultValue;
    public float GetFloat(string key, float defaultValue) => floatPool.TryGetValue(key, out var r) ? r.Value : defaultValue;
    public bool GetBool(string key, bool defaultValue) => boolPool.TryGetValue(key, out var r) ? r.Value : defaultValue;
    public string? GetString(string key, string? defaultValue) => strPool.TryGetValue(key, out var r) ? r.Value : defaultValue;
    public Vector2 GetVector2(string key, Vector2 defaultValue) => vector2Pool.TryGetValue(key, out var r) ? r.ToVector2() : defaultValue;
    public Vector3 GetVector3(string key, Vector3 defaultValue) => vector3Pool.TryGetValue(key, out var r) ? r.ToVector3() : defaultValue;

    public bool HasKey(string key) =>
        boolPool.ContainsKey(key) || strPool.ContainsKey(key) || intPool.ContainsKey(key)
        || floatPool.ContainsKey(key) || vector2Pool.ContainsKey(key) || vector3Pool.ContainsKey(key);

    public void RemoveKey(string key)
    {
        boolPool.Remove(key);
        strPool.Remove(key);
        intPool.Remove(key);
        floatPool.Remove(key);
        vector2Pool.Remove(key);
        vector3Pool.Remove(key);
        isChanged = true;
    }

    public void DeleteAll()
    {
        strPool.Clear();
        floatPool.Clear();
        intPool.Clear();
        boolPool.Clear();
        vector2Pool.Clear();
        vector3Pool.Clear();
        isChanged = true;
    }

    // ---- saving ----

    /// <summary>
    /// Writes the store when it changed: first the backup (and the stored settings to disk), then the
    /// file. Unchanged content since the last full write only runs the completion action. A failed
    /// write keeps the store marked changed and forgets the last checksum, so the next save writes again.
    /// </summary>
    public void Save(string path, string fileName, Action? onComplete)
    {
        if (!isChanged || inFSWrite) return;
        isChanged = false;
        savePath = path;
        saveName = fileName;
        inFSWrite = true;
        var written = false;
        try
        {
            var payload = Utf8NoBom.GetBytes(PayloadJson.Write(this));
            var crc = CRC32.GetCrc32(payload);
            if (lastCrc == crc)
            {
                inFSWrite = false;
                written = true;
                onComplete?.Invoke();
                return;
            }
            chunkdata = BuildImage(crc, payload);
            if (!files.DirectoryExists(path)) files.CreateDirectory(path);
            backup.SetString(fileName + BK_SUFFIX, EncodeBase64(chunkdata));
            backup.Save();
            files.WriteFile(JoinPath(path, fileName), chunkdata);
            SaveHealth.Succeeded(JoinPath(path, fileName));
            lastCrc = crc;
            written = true;
            inFSWrite = false;
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            // A disk that can't be written fails the same way at every save: one line per cause, from the
            // engine's save health; the settings' own failure it has reported already.
            if (e is StoredSettingsNotWrittenException) { }
            else if (e is IOException or UnauthorizedAccessException) SaveHealth.Failed(JoinPath(path, fileName), e);
            else EngineLog.Error(e.Message);
            isChanged = true;
            inFSWrite = false;
            if (!written) lastCrc = null;
        }
    }

    internal static byte[] BuildImage(int crc, byte[] payload)
    {
        var image = new byte[HeaderSize + payload.Length];
        Encoding.UTF8.GetBytes(MagicSave, 0, 4, image, 0);
        Encoding.UTF8.GetBytes(MagicData, 0, 4, image, 4);
        BitConverter.TryWriteBytes(image.AsSpan(8, 4), crc);
        BitConverter.TryWriteBytes(image.AsSpan(12, 4), payload.Length);
        if (!BitConverter.IsLittleEndian) { Array.Reverse(image, 8, 4); Array.Reverse(image, 12, 4); }
        payload.CopyTo(image, HeaderSize);
        return image;
    }

    internal static string JoinPath(string folder, string name) =>
        folder.EndsWith('/') ? folder + name : folder + "/" + name;

    // ---- loading ----

    /// <summary>
    /// Loads the file once per run, falling back to the backup when the file is damaged or unreadable.
    /// Nothing escapes. A bad file whose backup is no help either is kept aside before any save can
    /// replace it.
    /// </summary>
    public void LoadFromData(string path, string fileName)
    {
        isChanged = true;
        string full = JoinPath(path, fileName);
        TakeWholeNewerTemp(full);
        try
        {
            if (!files.FileExists(full))
            {
                // A first write can fail after its backup was stored; don't let the next save
                // replace a sound backup with an empty store.
                if (LoadFromBackup(path, fileName, markDamaged: false))
                    EngineLog.Warning($"[XPlayerPrefs] {fileName} is missing; restored the store from its backup");
                return;
            }
            var bytes = files.ReadAllBytes(full);
            if (bytes.Length < HeaderSize || Check(bytes, out var payload) != ImageCheck.Sound)
            {
                isLoaded = true;
                if (!LoadFromBackup(path, fileName, markDamaged: true)) SetAside(full);
                return;
            }
            ReplacePools(Utf8Decode(payload));
        }
        catch (Exception e)
        {
            isLoaded = true;
            EngineLog.Error(e.Message);
            if (!LoadFromBackup(path, fileName, markDamaged: true)) SetAside(full);
        }
    }

    /// <summary>
    /// A write cut short after its temporary file was flushed leaves the newest store whole under the
    /// temporary name: it is put in place rather than lost. One cut itself is left for the next save.
    /// </summary>
    void TakeWholeNewerTemp(string full)
    {
        try
        {
            var cut = files.ReadNewerTemp(full);
            if (cut == null || cut.Length < HeaderSize || Check(cut, out _) != ImageCheck.Sound) return;
            files.PromoteTemp(full);
            EngineLog.Warning($"[XPlayerPrefs] a save was cut short with the newest store whole in its temporary file; put it in place as {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"[XPlayerPrefs] the temporary file of a save cut short could not be used: {e.Message}");
        }
    }

    /// <summary>True when the backup supplied the store.</summary>
    bool LoadFromBackup(string path, string fileName, bool markDamaged)
    {
        isChanged = true;
        try
        {
            var text = backup.GetString(fileName + BK_SUFFIX, MissingBackup);
            if (string.IsNullOrEmpty(text)) return false;
            var bytes = DecodeBase64(text);
            if (bytes.Length < HeaderSize || Check(bytes, out var payload) != ImageCheck.Sound)
            {
                if (markDamaged) isLoaded = true;
                return false;
            }
            ReplacePools(Utf8Decode(payload));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    enum ImageCheck { Sound, WrongMagic, WrongCrc }

    /// <summary>Header and checksum test; a negative length is an error, a long one reads what is there.</summary>
    static ImageCheck Check(byte[] bytes, out ArraySegment<byte> payload)
    {
        var magic1 = Encoding.UTF8.GetString(bytes, 0, 4);
        var magic2 = Encoding.UTF8.GetString(bytes, 4, 4);
        var storedCrc = BitConverter.ToInt32(ReadLittle(bytes, 8));
        var length = BitConverter.ToInt32(ReadLittle(bytes, 12));
        if (length < 0) throw new InvalidDataException("the save file's length field is negative: " + length.ToString(CultureInfo.InvariantCulture));
        var take = Math.Min(length, bytes.Length - HeaderSize);
        payload = new ArraySegment<byte>(bytes, HeaderSize, take);
        if (magic1 != MagicSave || magic2 != MagicData) return ImageCheck.WrongMagic;
        return CRC32.GetCrc32(payload.ToArray()) == storedCrc ? ImageCheck.Sound : ImageCheck.WrongCrc;
    }

    static byte[] ReadLittle(byte[] bytes, int at)
    {
        var four = bytes.AsSpan(at, 4).ToArray();
        if (!BitConverter.IsLittleEndian) Array.Reverse(four);
        return four;
    }

    static string Utf8Decode(ArraySegment<byte> payload) => Encoding.UTF8.GetString(payload);

    void ReplacePools(string text)
    {
        var loaded = new XPlayerPrefsSaveModel(files, backup);
        PayloadJson.Read(text, loaded);
        Replace(strPool, loaded.strPool);
        Replace(floatPool, loaded.floatPool);
        Replace(intPool, loaded.intPool);
        Replace(boolPool, loaded.boolPool);
        Replace(vector2Pool, loaded.vector2Pool);
        Replace(vector3Pool, loaded.vector3Pool);
    }

    static void Replace<T>(Dictionary<string, T> pool, Dictionary<string, T> from)
    {
        pool.Clear();
        foreach (var (k, v) in from) pool[k] = v;
    }

    void SetAside(string full)
    {
        try
        {
            if (!files.FileExists(full)) return;
            var aside = full + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            files.Move(full, aside);
            EngineLog.Warning($"[XPlayerPrefs] the save file could not be used and has no usable backup; kept it as {aside}");
        }
        catch (Exception e)
        {
            EngineLog.Error("[XPlayerPrefs] could not keep the damaged save file aside: " + e.Message);
        }
    }

    static string EncodeBase64(byte[] data) => Convert.ToBase64String(data);
    static byte[] DecodeBase64(string text) => Convert.FromBase64String(text);
}
