namespace Mossling.Engine;

/// <summary>What taking the data folder's lock found.</summary>
public enum LockState
{
    /// <summary>This process holds the lock: it alone reads and writes the folder.</summary>
    Held,
    /// <summary>Another running copy of the game holds it: this one must touch no file there.</summary>
    HeldByAnother,
    /// <summary>The lock file could not be made or opened (a read-only or missing folder): nothing to guard.</summary>
    CouldNotCheck,
}

/// <summary>
/// One copy of the game per data folder. Each copy reads the whole store once and writes it whole on every
/// save, so two copies on one folder would silently undo each other's progress. The first copy holds an
/// exclusive lock of the operating system on <see cref="FileName"/> in the folder for as long as it runs
/// (flock on Unix, a share-none handle on Windows): the lock goes with the process, however it ends, so a
/// crash leaves nothing behind that blocks the next start. The file's content (the holder's process id)
/// is for people looking at the folder (the lock keeps .NET readers out on Unix too); only the lock counts.
/// </summary>
public static class InstanceLock
{
    public const string FileName = "mossling.lock";

    /// <summary>The exit code of a copy that found the folder in use (1: set-up failed, 2: bad arguments or scene, 3: no window).</summary>
    public const int AlreadyRunningExitCode = 4;

    static readonly object Gate = new();
    /// <summary>Folders this process holds, by full path; the handles stay open until the process ends.</summary>
    static readonly Dictionary<string, FileStream> HeldFolders = new(StringComparer.Ordinal);

    /// <summary>The last reason a lock could not be checked, for the log.</summary>
    public static string? LastProblem { get; private set; }

    /// <summary>
    /// Takes the lock on <paramref name="dataFolder"/> (creating the folder when needed). Answers
    /// <see cref="LockState.Held"/> also when this process already holds it. Never throws.
    /// </summary>
    public static LockState TryAcquire(string dataFolder)
    {
        string folder;
        try { folder = Path.GetFullPath(dataFolder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            LastProblem = e.Message;
            return LockState.CouldNotCheck;
        }
        lock (Gate)
        {
            if (HeldFolders.ContainsKey(folder)) return LockState.Held;
            var path = Path.Combine(folder, FileName);
            try
            {
                if (!Directory.Exists(folder)) StoredSettings.CreateOwnFolder(folder);
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var handle = new FileStream(path, options);
                HeldFolders[folder] = handle;
                WriteHolder(handle);
                return LockState.Held;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return LockState.HeldByAnother;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder may still hold the lock file from an earlier run: a lock on it for reading still guards.
                if (File.Exists(path))
                {
                    try
                    {
                        var handle = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                        HeldFolders[folder] = handle;
                        return LockState.Held;
                    }
                    catch (IOException again) when (IsHeldElsewhere(again)) { return LockState.HeldByAnother; }
                    catch (Exception again) when (again is IOException or UnauthorizedAccessException) { e = again; }
                }
                LastProblem = $"{path}: {e.Message}";
                return LockState.CouldNotCheck;
            }
        }
    }

    /// <summary>Whether this process holds the lock on the folder.</summary>
    public static bool IsHeld(string dataFolder)
    {
        lock (Gate) return HeldFolders.ContainsKey(Path.GetFullPath(dataFolder));
    }

    /// <summary>Lets the folder go (tests that hand it to another process; the process's end does it otherwise).</summary>
    public static void Release(string dataFolder)
    {
        lock (Gate)
            if (HeldFolders.Remove(Path.GetFullPath(dataFolder), out var handle)) handle.Dispose();
    }

    static void WriteHolder(FileStream handle)
    {
        try
        {
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            handle.SetLength(0);
            handle.Write(text);
            handle.Flush();
        }
        catch (IOException) { } // a full disk: the lock holds without the note
    }

    /// <summary>The lock is taken: EWOULDBLOCK on Unix, a sharing or lock violation on Windows.</summary>
    static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult is 11 or 35; // EAGAIN/EWOULDBLOCK on Linux, on macOS
    }
}

/// <summary>Another running copy of the game holds the data folder; nothing in it was touched.</summary>
public sealed class DataFolderInUseException(string folder)
    : InvalidOperationException($"another copy of the game is using {folder}")
{
    public string Folder { get; } = folder;
}
