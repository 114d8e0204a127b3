/*
 * Drives the engine through a headless host and checks which component callbacks run, and in what
 * order. Objects come either from a scene defined and started by name or straight from
 * SceneObject.Create; the test then runs frames or sends window events through the host. Probe
 * components write each callback into the static Probe.Journal, which is compared with an expected
 * list. The journal outlives a test, so it is emptied before each one, and the host is disposed
 * after it.
 */
namespace Mossling.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but the journal is static. Without this, entries
    /// from an earlier test would break the exact list comparisons.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_creation_of_a_scene_runs_before_any_first_frame()
    {
        Scenes.Define("s", s =>
        {
            s.Object("a").With<Probe>(p => p.Tag = "a");
            s.Object("b").With<Probe>(p => p.Tag = "b");
        });
        _host.Start("s");
        _host.Frame();
        // One frame gives both objects their first-frame callback before either gets its frame
        // callback, and within each phase they go in definition order. The tag in "a:create" also
        // shows that the With settings ran before OnCreate.
        Assert.Equal(new[] { "a:create", "b:create", "a:first", "b:first", "a:frame", "b:frame" }, Probe.Journal);
    }

    [Fact]
    public void Settings_apply_before_creation_and_find_first_sees_components_not_created_yet()
    {
        Scenes.Define("s", s =>
        {
            // The finder is defined ahead of the probe, so its OnCreate comes first. A non-null
            // result therefore means the lookup reaches a component that is attached but not yet
            // created.
            s.Object("finder").With<Finder>();
            s.Object("probe").With<Probe>(p => p.Tag = "late");
        });
        _host.Start("s");
        var finder = Scenes.FindFirst<Finder>()!;
        Assert.NotNull(finder.FoundAtCreate);
        Assert.Equal("late", finder.FoundAtCreate!.Tag);
    }

    [Fact]
    public void Add_component_creates_before_returning_and_first_frame_follows_later()
    {
        var o = SceneObject.Create("x");
        var p = o.AddComponent<Probe>();
        // No frame has run, so AddComponent itself called OnCreate. The tag was not set, hence the
        // bare colon.
        Assert.Equal(new[] { ":create" }, Probe.Journal);
        _host.Frame();
        Assert.Equal(new[] { ":create", ":first", ":frame" }, Probe.Journal);
        Assert.Same(p, o.GetComponent<Probe>());
        // The existing component is returned, not a second one.
        Assert.Same(p, o.GetOrAddComponent<Probe>());
    }

    [Fact]
    public void A_component_that_destroys_its_object_in_creation_gets_nothing_more()
    {
        var o = SceneObject.Create("copy");
        var p = o.AddComponent<SelfDestroying>();
        // SelfDestroying inherits the Probe callbacks, so a frame, pause, focus or quit that still
        // reached it would add an entry and break the two-entry list below.
        _host.Frame();
        _host.Minimise();
        _host.Quit();
        Assert.True(p.IsDestroyed);
        Assert.True(o.IsDestroyed);
        Assert.False(Alive.Of(p));
        Assert.Equal(new[] { ":create", ":destroyed" }, Probe.Journal);
        Assert.Null(Scenes.FindFirst<Probe>());
    }

    [Fact]
    public void Scene_load_waits_for_the_end_of_the_frame_and_keeps_only_kept_objects()
    {
        Scenes.Define("one", s =>
        {
            s.Object("kept").With<Probe>(p => p.Tag = "kept").Keep();
            s.Object("local").With<Probe>(p => p.Tag = "local");
        });
        Scenes.Define("two", s => s.Object("new").With<Probe>(p => p.Tag = "new"));
        _host.Start("one");
        _host.Frame();
        Probe.Journal.Clear();

        Scenes.Load("two");
        // Load only asks for the change: until a frame ends, the old scene stays active and its
        // objects can still be found.
        Assert.Equal("one", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("local"));

        _host.Frame();
        Assert.Equal("two", Scenes.ActiveName);
        Assert.Null(SceneObject.Find("local"));
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.Contains("local:destroyed", Probe.Journal);
        Assert.DoesNotContain("kept:destroyed", Probe.Journal);

        Probe.Journal.Clear();
        _host.Frame();
        // "new:create" is missing because creation fell in the frame before the clear. The kept
        // object gets no second first-frame callback, and comes ahead of the new one in the frame
        // pass.
        Assert.Equal(new[] { "new:first", "kept:frame", "new:frame" }, Probe.Journal);
    }

    [Fact]
    public void Renamed_objects_receive_messages_by_their_new_name()
    {
        var o = SceneObject.Create("[Singleton]Thing");
        o.AddComponent<Probe>().Tag = "t";
        o.Name = "Renamed";
        HostMessages.Deliver("Renamed", "Ping");
        // The frame runs before the check, so the test holds whether the message arrives at once
        // or within the next frame.
        _host.Frame();
        // Only the start is compared, because a ping entry ends with the game time.
        Assert.Contains(Probe.Journal, l => l.StartsWith("t:ping"));
    }

    [Fact]
    public void Window_life_arrives_in_desktop_order_and_quit_writes_settings()
    {
        SceneObject.Create("p").AddComponent<Probe>().Tag = "p";
        _host.Minimise();
        _host.Restore();
        _host.LoseFocus();
        StoredSettings.SetInt("k", 3);
        _host.Quit();
        // Minimising pauses and then takes focus; restoring undoes this in reverse order; losing
        // focus alone does not pause. The first entry has no tag because the tag was set after
        // AddComponent, and no frame entries appear because no frame ran.
        Assert.Equal(new[] { ":create", "p:pause:True", "p:focus:False", "p:focus:True", "p:pause:False", "p:focus:False", "p:quit" }, Probe.Journal);
        Assert.Contains("\"k\": 3", File.ReadAllText(StoredSettings.FilePath!));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var o = SceneObject.Create("bad");
        // The throwing component is added ahead of the probe. Two ":frame" entries after two
        // frames show that its exception stops neither its neighbour nor the following frame.
        o.AddComponent<Throwing>();
        var p = o.AddComponent<Probe>();
        _host.Frame();
        _host.Frame();
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom in frame") && l.Text.Contains("InvalidOperationException"));
        Assert.Equal(2, Probe.Journal.Count(l => l == ":frame"));
    }

    class Throwing : SceneComponent
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom in frame");
    }

    [Fact]
    public void The_end_of_a_run_happens_once_however_many_ways_it_is_ended()
    {
        Scenes.Define("s", s => s.Object("a").With<Probe>(p => p.Tag = "a"));
        _host.Start("s");
        _host.Frame();
        StoredSettings.SetInt("stamina", 60);
        Assert.False(EngineRuntime.QuitRequested);
        EngineRuntime.RequestQuit(); // a signal, from its own thread
        Assert.True(EngineRuntime.QuitRequested);
        // The request alone did not end the run: SendQuit returns true for the call that ends it
        // and false afterwards.
        Assert.True(EngineRuntime.SendQuit());
        Assert.False(EngineRuntime.SendQuit()); // the window's close, after the signal
        // This overload counts the entries equal to "a:quit", so a second delivery would fail
        // here.
        Assert.Single(Probe.Journal, "a:quit");
        Assert.Contains("\"stamina\": 60", File.ReadAllText(StoredSettings.FilePath!));
    }
}
