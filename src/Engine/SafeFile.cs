using System.Runtime.InteropServices;

namespace Mossling.Engine;

/// <summary>
/// The one way the game replaces a file that holds the player's progress. The new bytes go to a
/// temporary file beside the real one and are flushed; the file in place is copied to the older
/// generation (when one is asked for) while it still stands under its name; then one rename puts the new
/// file over it and the folder is flushed. At no moment is the name empty: a crash leaves the old file
/// or the new one, whole. Files are made readable by the owner alone (they are the player's own). A name
/// that is a symbolic link (a save kept in a synced folder) is written through: its target is replaced
/// and the link stays.
/// </summary>
public static class SafeFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Where each step of a replacement ends; a test seam can stop after any of them, as a power cut would.</summary>
    public enum Step { TempCreated, TempWritten, OlderKept, NewInPlace }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, keeping the file now in
    /// place as <paramref name="olderPath"/> first when that is given and the file exists. Throws the file
    /// system's exception when a step fails; nothing on disk but the temporary file has been touched by then
    /// (or, when only the last rename failed, the older generation holds a copy of the current file).
    /// Answers false only when <paramref name="stopAfter"/> stopped it, leaving the disk as it was at that step.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> bytes, string? olderPath = null, Func<Step, bool>? stopAfter = null)
    {
        var target = WriteTarget(path);
        var temp = target + TempSuffix;
        try
        {
            using (var fs = OpenOwnerOnly(temp))
            {
                if (stopAfter?.Invoke(Step.TempCreated) == true) return false;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (stopAfter?.Invoke(Step.TempWritten) == true) return false;
            if (olderPath != null && File.Exists(target)) KeepCopy(target, olderPath);
            if (stopAfter?.Invoke(Step.OlderKept) == true) return false;
            File.Move(temp, target, overwrite: true);
            if (stopAfter?.Invoke(Step.NewInPlace) == true) return true;
            FlushFolder(Path.GetDirectoryName(target)!);
            return true;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Puts a temporary file left by a replacement that was cut short (see <see cref="TempOf"/>) in place
    /// of the file, keeping the file in place as <paramref name="olderPath"/> first when that is given.
    /// The caller has checked that the temporary file is whole and newer.
    /// </summary>
    public static void PromoteTemp(string path, string? olderPath)
    {
        var target = WriteTarget(path);
        if (olderPath != null && File.Exists(target)) KeepCopy(target, olderPath);
        File.Move(target + TempSuffix, target, overwrite: true);
        FlushFolder(Path.GetDirectoryName(target)!);
    }

    /// <summary>The temporary file a replacement of <paramref name="path"/> writes first (beside a link's target).</summary>
    public static string TempOf(string path) => WriteTarget(path) + TempSuffix;

    /// <summary>
    /// The file a write of <paramref name="path"/> replaces: the path itself, or for a symbolic link the
    /// file it finally points to, so the rename lands beside that file and the link keeps pointing at it.
    /// </summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException) { return path; } // a loop of links: written as a plain name, as before
        catch (UnauthorizedAccessException) { return path; }
    }

    /// <summary>Copies a file to <paramref name="to"/> by way of its own temporary file, so the older generation is never cut either.</summary>
    static void KeepCopy(string from, string to)
    {
        var temp = to + TempSuffix;
        try
        {
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var copy = OpenOwnerOnly(temp))
            {
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }
            File.Move(temp, to, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Creates (or empties) a file readable and writable by its owner alone.</summary>
    public static FileStream OpenOwnerOnly(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
            // An existing file keeps its mode when it is opened; one left with wider rights is narrowed.
            if (File.Exists(path)) TryNarrow(path);
        }
        return new FileStream(path, options);
    }

    static void TryNarrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, OwnerOnly); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Makes renames in the folder durable where the platform lets a folder be flushed.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Posix.open(folder, 0);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
