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

    public void WriteFile(string path, byte[] data)
    {
        var temp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);
}

internal sealed class StoredSettingsBackup : ISaveBackup
{
    public static readonly StoredSettingsBackup Instance = new();

    public string GetString(string key, string defaultValue) => StoredSettings.GetString(key, defaultValue);
    public void SetString(string key, string value) => StoredSettings.SetString(key, value);

    public void Save()
    {
        if (!StoredSettings.TrySave()) throw new IOException("the stored settings could not be written");
    }
}
