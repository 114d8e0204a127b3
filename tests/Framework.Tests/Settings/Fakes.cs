/*
 * Keeps save files and backup values in dictionaries, so the save model can be tested without a
 * disk. The Fail flags make the matching operation throw until they are cleared, and the counters
 * show how many writes succeeded.
 */
namespace Mossling.Framework.Tests.Settings;

/// <summary>An in-memory file system that can be told to fail.</summary>
internal sealed class MemoryFiles : ISaveFiles
{
    public readonly Dictionary<string, byte[]> Data = new();
    public readonly HashSet<string> Folders = new();
    public bool FailWrite, FailRead, FailCreateFolder;
    public int Writes;

    public bool FileExists(string path) => Data.ContainsKey(path);
    public byte[] ReadAllBytes(string path) => FailRead ? throw new IOException("read failed") : Data[path];
    public bool DirectoryExists(string path) => Folders.Contains(path);
    public void CreateDirectory(string path)
    {
        if (FailCreateFolder) throw new UnauthorizedAccessException("no folder");
        Folders.Add(path);
    }
    public void WriteFile(string path, byte[] data)
    {
        if (FailWrite) throw new IOException("disk full");
        Writes++;
        // Stores a copy, so later changes to the caller's buffer cannot alter the file.
        Data[path] = data.ToArray();
    }
    /// <summary>
    /// Reports that there is no newer temporary file, so promoting one has nothing to do.
    /// </summary>
    public byte[]? ReadNewerTemp(string path) => null;
    public void PromoteTemp(string path) { }
    public void Move(string from, string to)
    {
        Data[to] = Data[from];
        Data.Remove(from);
    }
}

internal sealed class MemoryBackup : ISaveBackup
{
    public readonly Dictionary<string, string> Values = new();
    public bool FailSave;
    public int Saves;

    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>
    /// The value is visible to GetString at once, even if the following Save throws.
    /// </summary>
    public void SetString(string key, string value) => Values[key] = value;
    public void Save()
    {
        if (FailSave) throw new IOException("stored settings not written");
        Saves++;
    }
}
