using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mossling.Engine;

/// <summary>
/// The engine's persistent key-value store of whole numbers and strings. Kept in memory and written to
/// one file in the data folder: on Save, at every scene change, at quit, and shortly after changes.
/// A key holds one typed value; reading it as the other type answers the default.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";
    const double DebounceSeconds = 2.0;

    static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    static string? _folder;
    static bool _dirty;
    static double _changedAt;

    public static string? FilePath => _folder == null ? null : Path.Combine(_folder, FileName);

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetInt(string key, int value) { Values[key] = value; Touch(); }
    public static void SetString(string key, string value) { Values[key] = value ?? ""; Touch(); }
    public static void DeleteKey(string key) { if (Values.Remove(key)) Touch(); }
    public static void DeleteAll() { Values.Clear(); Touch(); }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => TrySave();

    /// <summary>Writes the store to disk now and tells whether it reached the disk (failures are logged).</summary>
    public static bool TrySave()
    {
        if (_folder == null) return false;
        var path = Path.Combine(_folder, FileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var ints = new JsonObject();
            var strings = new JsonObject();
            foreach (var (k, v) in Values)
            {
                if (v is int i) ints[k] = i; else strings[k] = (string)v;
            }
            var root = new JsonObject { ["version"] = 1, ["ints"] = ints, ["strings"] = strings };
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"stored settings could not be written to {path}", e);
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    /// <summary>Writes only when something changed since the last write.</summary>
    internal static void Flush()
    {
        if (_dirty) Save();
    }

    internal static void FlushIfIdle()
    {
        if (_dirty && GameClock.RealTime - _changedAt >= DebounceSeconds) Save();
    }

    static void Touch()
    {
        _dirty = true;
        _changedAt = GameClock.RealTime;
    }

    /// <summary>Loads the store from the folder; a damaged file is set aside and the store starts empty.</summary>
    internal static void Open(string folder)
    {
        Values.Clear();
        _dirty = false;
        _folder = folder;
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) Values[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) Values[k] = v!.GetValue<string>();
        }
        catch (Exception e)
        {
            Values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            EngineLog.Error($"stored settings file was damaged ({e.Message}); kept it as {aside} and started empty");
        }
    }
}
