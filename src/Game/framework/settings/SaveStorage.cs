using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The file work of the settings store, replaceable so tests can make it fail.</summary>
internal interface ISaveFiles
{
    bool FileExists(string path);
    byte[] ReadAllBytes(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    /// <summary>Replaces the file with the bytes as a whole: a crash leaves the old file or the new one.</summary>
    void WriteFile(string path, byte[] data);
    void Move(string from, string to);
    /// <summary>What a write cut short left whole-or-not under the temporary name, when it is newer than the file; else null.</summary>
    byte[]? ReadNewerTemp(string path);
    /// <summary>Puts the temporary file of <see cref="ReadNewerTemp"/> in place of the file.</summary>
    void PromoteTemp(string path);
}

/// <summary>Where the backup copy lives: the engine's stored settings.</summary>
internal interface ISaveBackup
{
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    /// <summary>Writes the stored settings to disk now; throws when that failed.</summary>
    void Save();
}

internal sealed class DiskSaveFiles : ISaveFiles
{
    public static readonly DiskSaveFiles Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path)
    {
        // The store is the player's own: keep the folder private.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The engine's one safe writer: flushed temporary file, one rename, folder flushed, owner-only, links written through.</summary>
    public void WriteFile(string path, byte[] data) => SafeFile.Replace(path, data);

    public byte[]? ReadNewerTemp(string path)
    {
        var temp = SafeFile.TempOf(path);
        if (!File.Exists(temp)) return null;
        var target = new FileInfo(SafeFile.WriteTarget(path));
        if (target.Exists && target.LastWriteTimeUtc > File.GetLastWriteTimeUtc(temp)) return null;
        return File.ReadAllBytes(temp);
    }

    public void PromoteTemp(string path) => SafeFile.PromoteTemp(path, olderPath: null);

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);
}

internal sealed class StoredSettingsBackup : ISaveBackup
{
    public static readonly StoredSettingsBackup Instance = new();

    public string GetString(string key, string defaultValue) => StoredSettings.GetString(key, defaultValue);
    public void SetString(string key, string value) => StoredSettings.SetString(key, value);

    public void Save()
    {
        if (!StoredSettings.TrySave()) throw new StoredSettingsNotWrittenException();
    }
}

/// <summary>The stored settings (which hold the backup) did not reach the disk; the engine has already said why.</summary>
internal sealed class StoredSettingsNotWrittenException() : IOException("the stored settings could not be written");
