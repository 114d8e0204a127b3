namespace Mossling.Engine.Tests;

/// <summary>
/// Saves on a disk that can't be written: tried again with a growing wait and at quit, one Warning per
/// cause without a stack trace, nothing on disk touched, one line when a save goes through again.
/// </summary>
public class FailingSaveTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-failing-" + Guid.NewGuid().ToString("N"));
    int _failing, _recovered;

    public FailingSaveTests()
    {
        SaveHealth.Failing += OnFailing;
        SaveHealth.Recovered += OnRecovered;
    }

    void OnFailing(SaveTrouble _) => _failing++;
    void OnRecovered() => _recovered++;

    public void Dispose()
    {
        SaveHealth.Failing -= OnFailing;
        SaveHealth.Recovered -= OnRecovered;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static int Lines(LogLevel level) => EngineLog.Lines.Count(l => l.Level == level);
    static int LinesWith(string text) => EngineLog.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>The progress files with their bytes; the log and the lock aside.</summary>
    static Dictionary<string, string> Progress(string folder) => Directory.EnumerateFiles(folder)
        .Where(f => Path.GetFileName(f).StartsWith(StoredSettings.FileName, StringComparison.Ordinal))
        .ToDictionary(Path.GetFileName, f => Convert.ToBase64String(File.ReadAllBytes(f)))!;

    static void SaveTwice()
    {
        StoredSettings.SetInt("stamina", 70);
        Assert.True(StoredSettings.TrySave());
        StoredSettings.SetInt("stamina", 65);
        Assert.True(StoredSettings.TrySave());
    }

    /// <summary>Plays on with a change made and waits, as a player idling on a screen does; answers the attempts made.</summary>
    static int ChangeThenPlay(HeadlessHost host, float seconds)
    {
        var before = SaveHealth.FailedAttempts(StoredSettings.FilePath!);
        StoredSettings.SetInt("stamina", 60);
        host.Advance(seconds);
        return SaveHealth.FailedAttempts(StoredSettings.FilePath!) - before;
    }

    static void AssertOneWarningWithoutStackTrace(string what)
    {
        Assert.Equal(1, Lines(LogLevel.Warning));
        Assert.Equal(0, Lines(LogLevel.Error));
        var line = Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains(what, line);
        Assert.Contains(StoredSettings.FilePath!, line);
        Assert.DoesNotContain("   at ", line);
    }

    [Fact]
    public void A_folder_that_refuses_the_save_is_retried_less_and_less_often_and_told_once()
    {
        using var host = new HeadlessHost(_folder);
        SaveTwice();
        var before = Progress(_folder);
        // Something the player's account may not replace sits where the save's temporary file goes.
        var squatter = Directory.CreateDirectory(StoredSettings.FilePath + SafeFile.TempSuffix);
        EngineLog.Clear();

        // Two minutes of play: attempts 2 s after the change, then 2, 4, 8, 16, 32 and 60 s apart.
        var attempts = ChangeThenPlay(host, 130f);
        Assert.InRange(attempts, 6, 8);
        Assert.Equal(60, StoredSettings.RetryDelay);
        AssertOneWarningWithoutStackTrace("no permission to write there");
        Assert.Equal(1, _failing);
        Assert.Equal(before, Progress(_folder));

        // Quitting tries once more, whatever the wait, and says nothing new.
        host.Quit();
        Assert.Equal(attempts + 1, SaveHealth.FailedAttempts(StoredSettings.FilePath!));
        Assert.Equal(1, Lines(LogLevel.Warning));

        // The way is clear again: within the longest wait the save goes through, and one line says so.
        squatter.Delete();
        StoredSettings.SetInt("stamina", 55);
        host.Advance(61f);
        Assert.Contains("\"stamina\": 55", File.ReadAllText(StoredSettings.FilePath!));
        Assert.Equal(1, LinesWith("progress is being saved again"));
        Assert.Null(SaveHealth.Trouble);
        Assert.Equal(1, _recovered);
        Assert.Equal(0, StoredSettings.RetryDelay);
    }

    [DiskFact]
    public void On_a_read_only_disk_saves_fail_quietly_and_nothing_on_it_changes()
    {
        using var disk = TestDisk.Mount();
        using (new HeadlessHost(disk.Folder)) SaveTwice();
        var before = Progress(disk.Folder);
        disk.MakeReadOnly();

        using var host = new HeadlessHost(disk.Folder);
        Assert.Equal(65, StoredSettings.GetInt("stamina"));
        // 520 frames, as a player who changed something and looks at the screen for nine seconds.
        var attempts = ChangeThenPlay(host, 520 * HeadlessHost.FrameSeconds);
        Assert.InRange(attempts, 2, 3);
        AssertOneWarningWithoutStackTrace("the disk is read-only");
        Assert.Equal(before, Progress(disk.Folder));

        disk.MakeWritable();
        host.Advance(61f);
        Assert.Contains("\"stamina\": 60", File.ReadAllText(StoredSettings.FilePath!));
        Assert.Equal(1, LinesWith("progress is being saved again"));
    }

    [DiskFact]
    public void On_a_full_disk_saves_fail_quietly_the_files_stay_whole_and_the_log_stops_growing()
    {
        using var disk = TestDisk.Mount();
        using var host = new HeadlessHost(disk.Folder);
        SaveTwice();
        var before = Progress(disk.Folder);
        var filler = disk.Fill();
        EngineLog.Clear();
        var logBytes = new FileInfo(EngineLog.FilePath!).Length;

        var attempts = ChangeThenPlay(host, 130f);
        Assert.InRange(attempts, 6, 8);
        AssertOneWarningWithoutStackTrace("the disk is full");
        Assert.Equal(before, Progress(disk.Folder));
        Assert.False(File.Exists(StoredSettings.FilePath + SafeFile.TempSuffix));
        Assert.InRange(new FileInfo(EngineLog.FilePath!).Length - logBytes, 0, 1024);

        File.Delete(filler);
        host.Advance(61f);
        Assert.Contains("\"stamina\": 60", File.ReadAllText(StoredSettings.FilePath!));
        Assert.Equal(1, LinesWith("progress is being saved again"));
    }

    [DiskFact]
    public void A_read_only_folder_without_a_lock_file_still_plays_and_says_the_lock_could_not_be_taken()
    {
        using var disk = TestDisk.Mount();
        disk.MakeReadOnly();
        using var host = new HeadlessHost(disk.Folder);
        Assert.False(InstanceLock.IsHeld(disk.Folder));
        Assert.Equal(1, LinesWith("could not take the data folder's lock"));
        StoredSettings.SetInt("stamina", 1);
        Assert.False(StoredSettings.TrySave());
    }
}
