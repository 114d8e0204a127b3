/*
 * Covers the ways to run code later: delayed calls by name, routines, sequences and awaited
 * real-time delays, together with the bounds of the random numbers. The tests schedule something,
 * move the host on by frames or seconds, and look at what ran. Results are read from Probe.Journal
 * or from local lists and flags that the scheduled code fills. Game time follows GameClock.Scale
 * while real time does not, so the two kinds of wait can part.
 */
namespace Mossling.Engine.Tests;

public class SchedulingTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public SchedulingTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Delayed_calls_by_name_find_private_methods_stack_and_die_with_their_component()
    {
        var o = SceneObject.Create("p");
        var p = o.AddComponent<Probe>();
        p.Tag = "p";
        p.CallLater("Ping", 0.5f);
        // The same call scheduled twice runs twice; the second does not replace the first. Ping is
        // private, so the lookup by name must reach private methods.
        p.CallLater("Ping", 0.5f);
        _host.Advance(0.6f);
        Assert.Equal(2, Probe.Journal.Count(l => l.StartsWith("p:ping")));

        p.CallLater("Ping", 1f);
        // The call is due after 1 s and the clock then moves 2 s, so only the destroyed owner
        // keeps the count at 2.
        o.Destroy();
        _host.Advance(2f);
        Assert.Equal(2, Probe.Journal.Count(l => l.StartsWith("p:ping")));
    }

    [Fact]
    public void An_unknown_method_name_fails_when_scheduled()
    {
        var p = SceneObject.Create("p").AddComponent<Probe>();
        // The error comes from CallLater itself, with no frame run, so a misspelt name shows up
        // where it is written.
        Assert.Throws<ArgumentException>(() => p.CallLater("NoSuchStep", 1f));
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_but_not_real_time()
    {
        var p = SceneObject.Create("p").AddComponent<Probe>();
        p.CallLater("Ping", 0.5f);
        var sequenceRan = false;
        Sequence.Start().Wait(0.5f).Call(() => sequenceRan = true);
        var realWaitOver = false;
        p.StartRoutine(RealWait(() => realWaitOver = true));

        GameClock.Scale = 0;
        // Two seconds pass the 0.5 s game waits and the 1 s real wait alike, but at scale zero
        // only the real one ends.
        _host.Advance(2f);
        Assert.Equal(0, GameClock.Time, 6);
        Assert.True(GameClock.RealTime >= 2);
        Assert.DoesNotContain(Probe.Journal, l => l.Contains("ping"));
        Assert.False(sequenceRan);
        Assert.True(realWaitOver);

        GameClock.Scale = 1;
        // The frozen waits were held, not dropped: 0.6 s of game time now completes both 0.5 s
        // waits.
        _host.Advance(0.6f);
        Assert.Contains(Probe.Journal, l => l.Contains("ping"));
        Assert.True(sequenceRan);
    }

    static IEnumerator<Wait?> RealWait(Action done)
    {
        yield return Wait.RealSeconds(1f);
        done();
    }

    [Fact]
    public void Routines_wait_game_time_frames_and_end_with_their_owner()
    {
        var steps = new List<string>();
        var o = SceneObject.Create("r");
        var p = o.AddComponent<Probe>();
        IEnumerator<Wait?> Body()
        {
            steps.Add("start");
            yield return null;
            steps.Add("next frame");
            yield return Wait.Seconds(1f);
            steps.Add("after 1s");
            yield return Wait.Seconds(5f);
            steps.Add("never");
        }
        p.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns. The null yield then
        // resumes on the next frame.
        Assert.Equal(new[] { "start" }, steps);
        _host.Frame();
        Assert.Equal(new[] { "start", "next frame" }, steps);
        _host.Advance(1.05f);
        Assert.Equal("after 1s", steps[^1]);
        // The routine is inside its 5 s wait here. Advancing 6 s would pass it, so the missing
        // last step shows that the routine ended with its object.
        o.Destroy();
        _host.Advance(6f);
        Assert.Equal("after 1s", steps[^1]);
    }

    [Fact]
    public void Sequences_outlive_scene_loads_and_run_steps_in_order()
    {
        Scenes.Define("a", _ => { });
        Scenes.Define("b", _ => { });
        _host.Start("a");
        var log = new List<string>();
        // A scene load takes effect at the end of a frame, so the short wait lets it finish before
        // the name is read. The waits add up to 1.05 s, inside the 1.2 s advanced.
        Sequence.Start().Wait(1f).Call(() => { log.Add("load b"); Scenes.Load("b"); }).Wait(0.05f).Call(() => log.Add("after " + Scenes.ActiveName));
        _host.Advance(1.2f);
        Assert.Equal(new[] { "load b", "after b" }, log);
    }

    [Fact]
    public void Async_code_continues_on_the_main_thread_on_the_engine_real_clock()
    {
        var marks = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        // An async void method has no task to carry its exception; it is raised on the
        // synchronization context captured at the start, and from there it must reach the log.
        async void Tick()
        {
            marks.Add("step");
            await RealTime.Delay(1000);
            marks.Add(Environment.CurrentManagedThreadId == mainThread ? "on main" : "elsewhere");
            throw new InvalidOperationException("tick failed");
        }
        _host.OnMainThread(Tick);
        Assert.Equal(new[] { "step" }, marks);
        // 0.9 s falls short of the 1000 ms delay; the next 0.2 s brings it to 1.1 s. The extra
        // frame gives work posted meanwhile a turn before the checks.
        _host.Advance(0.9f);
        Assert.Single(marks);
        _host.Advance(0.2f);
        _host.Frame();
        Assert.Equal(new[] { "step", "on main" }, marks);
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("tick failed"));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(3, 4)]
    [InlineData(5, 5)]
    public void Random_ranges_exclude_the_upper_bound(int min, int max)
    {
        Rng.Seed(7);
        for (var i = 0; i < 500; i++)
        {
            var v = Rng.Range(min, max);
            // For (3, 4) only 3 is allowed. For the empty range (5, 5) the bound is Math.Max(5,
            // 4), so the result must be 5, not an error.
            Assert.InRange(v, min, Math.Max(min, max - 1));
        }
    }
}
