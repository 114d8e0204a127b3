/*
 * Checks on real files how the log starts a file per run, appends within a run and stops at its
 * size cap. Run stands for a new start of the program: it makes the log forget which files it has
 * started, then opens a host on the test's own folder. Opening a host without that step counts as
 * the same run. The cap and the started files are static state, so the order of these calls
 * matters.
 */
namespace Mossling.Engine.Tests;

/// <summary>The log keeps the last five runs, each capped in size.</summary>
public class LogFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // One test lowers this static cap to 4000; left so, it would cut short the logs of later
        // tests.
        EngineLog.FileCap = EngineLog.MaxFileBytes;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    string Logs => Path.Combine(_folder, "logs");

    void Run(Action during)
    {
        EngineLog.ForgetStartedFiles(); // a new start of the program
        using var host = new HeadlessHost(_folder);
        during();
    }

    [Fact]
    public void Each_start_moves_the_earlier_runs_down_and_the_sixth_oldest_goes()
    {
        for (var run = 1; run <= 7; run++)
        {
            var n = run;
            Run(() => EngineLog.Info($"this is run {n}"));
        }
        Assert.Equal(EngineLog.KeptRuns, Directory.EnumerateFiles(Logs).Count());
        // Zero steps back is the newest run, 7. With five kept, four steps back is run 3, and runs
        // 1 and 2 are gone. The second check in the loop shows that a file does not also hold the
        // run before its own.
        for (var back = 0; back < EngineLog.KeptRuns; back++)
        {
            var text = File.ReadAllText(Path.Combine(Logs, EngineLog.RunFileName(back)));
            Assert.Contains($"this is run {7 - back}", text);
            Assert.DoesNotContain($"this is run {6 - back}", text);
        }
    }

    [Fact]
    public void A_reopen_within_a_run_appends()
    {
        Run(() => EngineLog.Info("first part"));
        // ForgetStartedFiles is not called here, so this counts as the same run and no file moves
        // down to position 1.
        using (new HeadlessHost(_folder)) EngineLog.Info("second part");
        var text = File.ReadAllText(Path.Combine(Logs, EngineLog.FileName));
        Assert.Contains("first part", text);
        Assert.Contains("second part", text);
        Assert.False(File.Exists(Path.Combine(Logs, EngineLog.RunFileName(1))));
    }

    [Fact]
    public void A_run_that_logs_without_end_stops_at_the_cap_and_says_so()
    {
        EngineLog.FileCap = 4000;
        Run(() =>
        {
            // Each message has at least 28 characters, so 500 of them make 14,000 bytes or more,
            // well over the cap.
            for (var i = 0; i < 500; i++) EngineLog.Warning($"the same fault again, line {i}");
            Assert.Contains(EngineLog.Lines, l => l.Text.EndsWith("line 499", StringComparison.Ordinal)); // the memory keeps them
        });
        var file = Path.Combine(Logs, EngineLog.FileName);
        // The lower bound shows the file really filled up; the 200 bytes over the cap leave room
        // for the closing notice.
        Assert.InRange(new FileInfo(file).Length, 3000, 4000 + 200);
        Assert.Contains("the log file reached its cap of 4000 bytes", File.ReadLines(file).Last());
    }
}
