/*
 * Tests how AppFacts settles on the data folder, by two routes. The table test passes
 * DataFolderFrom a dictionary lookup and a home path, so the process's own variables play no part.
 * The other test changes the real environment and working directory, plays a short run and then
 * restores both. They share a temporary home folder, made by the constructor and removed by
 * Dispose.
 */
namespace Mossling.Engine.Tests;

/// <summary>Where the data folder is: only ever an absolute path; with no usable home the game runs without storing.</summary>
public class DataFolderTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "mossling-home-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    /// <summary>
    /// The two variables treat a relative path differently: in MOSSLING_DATA_DIR it ends the search
    /// with a reason, even though the home folder is usable, while in XDG_DATA_HOME it is passed
    /// over and the home folder decides.
    /// </summary>
    public static TheoryData<string?, string?, string, string?, string?> Cases => new()
    {
        // MOSSLING_DATA_DIR, XDG_DATA_HOME, home ("<home>": a real folder), the folder (under <home>), the reason
        { "/srv/mossling", null, "<home>", "/srv/mossling", null },
        { "saves", null, "<home>", null, "MOSSLING_DATA_DIR ('saves') is not an absolute path" },
        { null, "/data/xdg", "<home>", "/data/xdg/Mossling", null },
        { null, "relative/xdg", "<home>", "<home>/.local/share/Mossling", null },
        { null, null, "<home>", "<home>/.local/share/Mossling", null },
        { null, null, "", null, "there is no home folder (HOME is not set)" },
        { null, null, "<home>/gone", null, "the home folder '<home>/gone' does not exist" },
        { null, null, "home", null, "the home folder 'home' is not an absolute path" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_absolute_folders_are_used(string? own, string? xdg, string home, string? folder, string? reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the cases spell out Linux's folders
        // Null becomes an empty string here, so the assertions test folder and reason for null
        // before calling it.
        string Real(string? s) => s?.Replace("<home>", _home) ?? "";
        var env = new Dictionary<string, string?> { ["MOSSLING_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg };
        var (path, problem) = AppFacts.DataFolderFrom(k => env.GetValueOrDefault(k), () => Real(home));
        Assert.Equal(folder == null ? null : Real(folder), path);
        Assert.Equal(reason == null ? null : Real(reason), problem);
    }

    [Fact]
    public void With_no_usable_home_the_game_says_so_once_and_runs_without_writing_anywhere()
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = new[] { "MOSSLING_DATA_DIR", "XDG_DATA_HOME", "HOME" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        var workDir = Directory.GetCurrentDirectory();
        try
        {
            Environment.SetEnvironmentVariable("MOSSLING_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative");
            Environment.SetEnvironmentVariable("HOME", Path.Combine(_home, "gone"));
            // Any file written through a relative path would now land in _home, where the check
            // for an empty folder finds it.
            Directory.SetCurrentDirectory(_home);
            // The folder is forgotten after the variables change, so that it is worked out again
            // from the new values; the finally block does the same once the old values are back.
            AppFacts.ForgetDataFolder();
            EngineLog.EchoToConsole = false;
            EngineLog.Clear();
            EngineRuntime.Reset();

            Assert.False(AppFacts.StoresProgress);
            Assert.True(Path.IsPathFullyQualified(AppFacts.PersistentDataPath));
            var line = Assert.Single(EngineLog.Lines, l => l.Level >= LogLevel.Warning);
            Assert.Contains("progress is not stored this run: the home folder", line.Text);
            StoredSettings.SetInt("stamina", 60);
            Assert.Equal(60, StoredSettings.GetInt("stamina"));
            Assert.False(StoredSettings.TrySave());
            // Three seconds in one frame outlast the two-second wait before a changed setting is
            // saved, and quitting follows; neither may add a file or a second warning.
            EngineRuntime.RunFrame(3f);
            EngineRuntime.SendQuit();
            Assert.Null(StoredSettings.FilePath);
            Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
            Assert.Single(EngineLog.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            // The working directory moves out of _home before Dispose deletes that folder.
            Directory.SetCurrentDirectory(workDir);
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
            AppFacts.ForgetDataFolder();
        }
    }
}
