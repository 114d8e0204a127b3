/*
 * Tests the file writer on real temporary folders, mostly through StoredSettings and once by
 * calling SafeFile.Replace directly. Each test first plants a file or a symbolic link, then saves,
 * and looks at what stands under the name, in the older generation and at the link's target. The
 * host must be open on the folder while settings are changed and saved.
 */
namespace Mossling.Engine.Tests;

/// <summary>The one writer both stores use: owner-only files, a link written through, the name never empty.</summary>
public class SafeFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-writer-" + Guid.NewGuid().ToString("N"));
    readonly string _elsewhere = Path.Combine(Path.GetTempPath(), "mossling-synced-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Each folder has its own try, so one that was never created does not stop the other from
        // being deleted: the missing-folder exception is an IOException.
        foreach (var d in new[] { _folder, _elsewhere })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void Progress_files_are_the_owners_alone_even_when_the_file_before_was_not()
    {
        if (OperatingSystem.IsWindows()) return; // the folder's rights apply there
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, StoredSettings.FileName);
        File.WriteAllText(path, "{\"version\":1,\"ints\":{\"stamina\":70},\"strings\":{}}");
        // Starts from a file that group and others can read, so a save that merely carried the old
        // mode over would fail the checks.
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetInt("stamina", 65);
            Assert.True(StoredSettings.TrySave());
        }
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path + StoredSettings.OlderSuffix));
        // There is no space after the colon, as in the planted text, whereas the store writes one.
        // The older generation is thus the earlier content as it was, though under the tighter
        // mode.
        Assert.Contains("\"stamina\":70", File.ReadAllText(path + StoredSettings.OlderSuffix));
    }

    [Fact]
    public void A_settings_file_that_is_a_link_is_written_through_to_its_target_and_stays_a_link()
    {
        Directory.CreateDirectory(_folder);
        Directory.CreateDirectory(_elsewhere);
        var target = Path.Combine(_elsewhere, "mossling-save.json");
        File.WriteAllText(target, "{\"version\":1,\"ints\":{\"stamina\":70},\"strings\":{}}");
        var link = Path.Combine(_folder, StoredSettings.FileName);
        File.CreateSymbolicLink(link, target);
        using (new HeadlessHost(_folder))
        {
            Assert.Equal(70, StoredSettings.GetInt("stamina"));
            StoredSettings.SetInt("stamina", 65);
            Assert.True(StoredSettings.TrySave());
            // The second save moves 65 into the older generation and puts 60 in the target. The
            // older file is expected beside the link, not beside the target.
            StoredSettings.SetInt("stamina", 60);
            Assert.True(StoredSettings.TrySave());
        }
        // Renaming a new file over the link would leave a plain file here, and LinkTarget would be
        // null.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("\"stamina\": 60", File.ReadAllText(target));
        Assert.Contains("\"stamina\": 65", File.ReadAllText(Path.Combine(_folder, StoredSettings.FileName + StoredSettings.OlderSuffix)));
        Assert.Empty(Directory.EnumerateFiles(_elsewhere, "*" + SafeFile.TempSuffix));
        using (new HeadlessHost(_folder)) Assert.Equal(60, StoredSettings.GetInt("stamina"));
    }

    [Fact]
    public void A_relative_link_is_followed_from_its_own_folder()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "synced"));
        var path = Path.Combine(_folder, "save.json");
        // The target does not exist yet, so Replace has to create it. Its relative path counts
        // from the folder of the link, not from the current directory of the process.
        File.CreateSymbolicLink(path, Path.Combine("synced", "real.json"));
        SafeFile.Replace(path, "new"u8);
        Assert.Equal("new", File.ReadAllText(Path.Combine(_folder, "synced", "real.json")));
        Assert.NotNull(new FileInfo(path).LinkTarget);
    }
}
