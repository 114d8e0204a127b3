using System.Diagnostics;

namespace Mossling.Engine.Tests;

/// <summary>
/// Small real disks for the failing-save tests: a tmpfs mounted for the test (read-only, or full), which
/// needs the rights to mount. Tests that need one are skipped, with the reason, where it can't be made.
/// </summary>
public sealed class TestDisk : IDisposable
{
    public string Folder { get; }

    TestDisk(string folder) { Folder = folder; }

    static readonly Lazy<string?> WhyNotLazy = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "test disks are made with tmpfs, on Linux";
        var probe = Path.Combine(Path.GetTempPath(), "mossling-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0) return "mounting a tmpfs needs root (or CAP_SYS_ADMIN)";
            Run("umount", probe);
            return null;
        }
        catch (System.ComponentModel.Win32Exception) { return "no mount command"; }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    });

    /// <summary>Why no test disk can be made here; null when it can.</summary>
    public static string? WhyNot => WhyNotLazy.Value;

    /// <summary>A fresh empty disk of the given size, writable until told otherwise.</summary>
    public static TestDisk Mount(int kilobytes = 256)
    {
        var folder = Path.Combine(Path.GetTempPath(), "mossling-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=700", "tmpfs", folder) != 0)
            throw new InvalidOperationException("mount failed");
        return new TestDisk(folder);
    }

    public void MakeReadOnly() => Remount("ro");
    public void MakeWritable() => Remount("rw");

    /// <summary>Fills the disk to the last byte with a file of its own; deleting it frees the room.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Folder, "filler");
        // Unbuffered, so the last refused write leaves nothing waiting to be flushed.
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { while (true) fs.Write(block, 0, 1); }
        catch (IOException) { }
        return filler;
    }

    void Remount(string how)
    {
        if (Run("mount", "-o", "remount," + how, Folder) != 0) throw new InvalidOperationException("remount failed");
    }

    static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder); } catch (IOException) { }
    }
}

/// <summary>A fact that needs a test disk; skipped with the reason where none can be made.</summary>
public sealed class DiskFactAttribute : FactAttribute
{
    public DiskFactAttribute()
    {
        if (TestDisk.WhyNot is { } why) Skip = why;
    }
}
