/*
 * Drives a headless host frame by frame and compares the order of events with an exact list. Probe
 * components and tickers write to the static Probe.Journal, which tests clear between frames to
 * look at one frame alone; scripted actions destroy, add or load things in the middle of a pass.
 * Other tests cover delayed calls, error logging, routines and PassBuffer itself. The last one
 * fills a scene with waiting work and measures the bytes allocated over 120 frames.
 */
using System.Collections;

namespace Mossling.Engine.Tests;

/// <summary>
/// The frame's passes reuse their snapshots from frame to frame: what changes during a pass must still take
/// effect exactly as with a fresh copy, and a frame where nothing changes allocates nothing.
/// </summary>
public class FramePassTests : IDisposable
{
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before this body, so whatever the journal received while the host was
    /// being made is cleared as well.
    /// </summary>
    public FramePassTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>A probe that runs a scripted action in its frame step, once.</summary>
    public class Actor : Probe
    {
        public Action? InFrame, InFirstFrame;

        protected internal override void OnFirstFrame()
        {
            base.OnFirstFrame();
            // The field is emptied before the call, so the action runs once even if it throws, and
            // it may set a new action for a later frame.
            var a = InFirstFrame; InFirstFrame = null; a?.Invoke();
        }

        protected internal override void OnFrame()
        {
            base.OnFrame();
            var a = InFrame; InFrame = null; a?.Invoke();
        }
    }

    /// <summary>
    /// AddComponent runs the create step before Tag is set, which is why components made here are
    /// journalled as ":create" with no name in front.
    /// </summary>
    static Actor Make(string tag, SceneObject? on = null)
    {
        var o = on ?? SceneObject.Create(tag);
        var a = o.AddComponent<Actor>();
        a.Tag = tag;
        return a;
    }

    /// <summary>
    /// Leaves out the create entries, which carry no tag for components built by Make.
    /// </summary>
    static List<string> Frames() => Probe.Journal.Where(l => !l.EndsWith(":create")).ToList();

    [Fact]
    public void Components_destroyed_disabled_or_added_during_a_pass_are_treated_as_with_a_fresh_copy()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        _host.Frame();
        Probe.Journal.Clear();

        // a destroys b's object, switches c off and puts a new component on its own (older) object
        a.InFrame = () => { b.Owner.Destroy(); c.Enabled = false; Make("a2", a.Owner); };
        _host.Frame();
        Assert.Equal(new[] { "a:frame", "b:destroyed", ":create", "d:frame" }, Probe.Journal); // a2 is created at once (its tag comes after)

        // next frame the newcomer has its first frame, and runs after every older component, not with its object
        Probe.Journal.Clear();
        // c has already had its first frame, so switching it on again brings back only its frame
        // step, with no second "c:first".
        c.Enabled = true;
        _host.Frame();
        Assert.Equal(new[] { "a2:first", "a:frame", "c:frame", "d:frame", "a2:frame" }, Frames());
    }

    [Fact]
    public void An_object_made_in_a_first_frame_waits_for_the_next_frame_and_a_component_destroying_itself_stops_at_once()
    {
        var a = Make("a");
        var later = Make("later");
        a.InFirstFrame = () => Make("born");
        later.InFrame = () => later.DestroySelf();
        _host.Frame();
        // "born" appears nowhere in this frame: it missed the first-frame pass that was running
        // and gets no frame step before its own first frame.
        Assert.Equal(new[] { "a:first", "later:first", "a:frame", "later:frame", "later:destroyed" }, Frames());

        Probe.Journal.Clear();
        _host.Frame();
        Assert.Equal(new[] { "born:first", "a:frame", "born:frame" }, Frames());
    }

    [Fact]
    public void A_scene_changed_from_inside_an_update_loads_after_the_rest_of_the_frame()
    {
        Scenes.Define("one", s => { s.Object("x").With<Actor>(p => p.Tag = "x"); s.Object("y").With<Actor>(p => p.Tag = "y"); });
        Scenes.Define("two", s => s.Object("z").With<Actor>(p => p.Tag = "z"));
        _host.Start("one");
        _host.Frame();
        Probe.Journal.Clear();
        Scenes.FindFirst<Actor>()!.InFrame = () => Scenes.Load("two");
        _host.Frame();
        // Load only asks for the change: y still gets its frame step, then the old scene is
        // destroyed and the new one created within the same frame. The create entry reads
        // "z:create" because With sets the tag before the create step, unlike Make.
        Assert.Equal(new[] { "x:frame", "y:frame", "x:destroyed", "y:destroyed", "z:create" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.Frame();
        Assert.Equal(new[] { "z:first", "z:frame" }, Probe.Journal);
    }

    sealed class Ticker(string name, Action? then = null) : IFrameTicker
    {
        /// <summary>
        /// The entry is written before the action runs, so a ticker's own line comes ahead of
        /// anything its action causes.
        /// </summary>
        public void Tick() { Probe.Journal.Add(name + ":tick"); then?.Invoke(); }
    }

    [Fact]
    public void A_ticker_removed_during_the_tick_pass_still_ticks_that_frame_and_one_added_starts_next_frame()
    {
        var second = new Ticker("second");
        var third = new Ticker("third");
        EngineRuntime.AddTicker(new Ticker("first", () => { EngineRuntime.RemoveTicker(second); EngineRuntime.AddTicker(third); }));
        EngineRuntime.AddTicker(second);
        _host.Frame();
        Assert.Equal(new[] { "first:tick", "second:tick" }, Probe.Journal);
        Probe.Journal.Clear();
        // The first ticker's action runs again here and adds third once more, but this pass
        // already has its snapshot, so third ticks once.
        _host.Frame();
        Assert.Equal(new[] { "first:tick", "third:tick" }, Probe.Journal);
    }

    public class Caller : Probe
    {
        public Caller? Victim;
        /// <summary>
        /// The order matters: the call to Now is booked before the victim is destroyed, and b books
        /// one too before a destroys it. Only "a:now" may show up later, which proves that
        /// destroying a component also drops its zero-delay call.
        /// </summary>
        void Early() { Probe.Journal.Add(Tag + ":early"); CallLater(nameof(Now), 0); Victim?.DestroySelf(); }
        void Late() => Probe.Journal.Add(Tag + ":late");
        void Now() => Probe.Journal.Add(Tag + ":now");
    }

    [Fact]
    public void Due_delayed_calls_run_earliest_first_then_in_order_made_and_a_call_made_meanwhile_waits_a_frame()
    {
        // Both callers sit on one object, so destroying b as a component must leave a and its
        // pending calls alone.
        var o = SceneObject.Create("o");
        var a = o.AddComponent<Caller>(); a.Tag = "a";
        var b = o.AddComponent<Caller>(); b.Tag = "b";
        a.Victim = b;
        b.CallLater("Late", 0.2f);
        a.CallLater("Late", 0.2f);
        b.CallLater("Early", 0.1f);
        a.CallLater("Early", 0.1f); // destroys b: b's late call, though due in the same pass, is dropped
        a.CallLater("Late", 5f);    // far ahead: stays pending
        _host.Frame(0.25f);         // one long frame: all but the last are due together
        // Both Early calls are due at 0.1 s and run in the order they were made, b before a. At
        // 0.2 s b's Late was made first, but b is gone, so only a's runs.
        Assert.Equal(new[] { "b:early", "a:early", "b:destroyed", "a:late" }, Calls());
        _host.Frame();
        Assert.Equal(new[] { "b:early", "a:early", "b:destroyed", "a:late", "a:now" }, Calls());
        // The clock now stands past 5.25 s, so the call booked for 5 s is due.
        _host.Frame(5f);
        Assert.Equal("a:late", Calls().Last());

        static List<string> Calls() => Probe.Journal.Where(l => !l.EndsWith(":frame") && !l.EndsWith(":first") && !l.EndsWith(":create")).ToList();
    }

    public class Failing : SceneComponent
    {
        /// <summary>
        /// Names the one step that throws. It is static because OnCreate runs inside AddComponent,
        /// before a test could set anything on the instance, so it must be set before the component
        /// is added and emptied afterwards.
        /// </summary>
        public static string Where = "";
        protected internal override void OnCreate() { if (Where == "OnCreate") throw new InvalidOperationException("x"); }
        protected internal override void OnFirstFrame() { if (Where == "OnFirstFrame") throw new InvalidOperationException("x"); }
        protected internal override void OnFrame() { if (Where == "OnFrame") throw new InvalidOperationException("x"); }
        protected internal override void OnAppPause(bool paused) { if (Where == "OnAppPause") throw new InvalidOperationException("x"); }
        protected internal override void OnAppFocus(bool focused) { if (Where == "OnAppFocus") throw new InvalidOperationException("x"); }
        protected internal override void OnAppQuit() { if (Where == "OnAppQuit") throw new InvalidOperationException("x"); }
        protected internal override void OnDestroyed() { if (Where == "OnDestroyed") throw new InvalidOperationException("x"); }
        void Later() { if (Where == "Later") throw new InvalidOperationException("x"); }
    }

    sealed class FailingTicker : IFrameTicker
    {
        public void Tick() => throw new InvalidOperationException("x");
    }

    [Theory]
    [InlineData("OnCreate", "exception in Failing.OnCreate")]
    [InlineData("OnFirstFrame", "exception in Failing.OnFirstFrame")]
    [InlineData("OnFrame", "exception in Failing.OnFrame")]
    [InlineData("OnAppPause", "exception in Failing.OnAppPause")]
    [InlineData("OnAppFocus", "exception in Failing.OnAppFocus")]
    [InlineData("OnAppQuit", "exception in Failing.OnAppQuit")]
    [InlineData("OnDestroyed", "exception in Failing.OnDestroyed")]
    [InlineData("Later", "exception in Failing.Later (delayed)")]
    [InlineData("Tick", "exception in FailingTicker.Tick")]
    public void A_failing_step_is_logged_under_its_class_and_step(string where, string logged)
    {
        Failing.Where = where;
        try
        {
            var o = SceneObject.Create("f");
            var f = o.AddComponent<Failing>();
            if (where == "Tick") EngineRuntime.AddTicker(new FailingTicker());
            // Booked in each case, but it throws only when Where is "Later".
            f.CallLater("Later", 0);
            _host.Frame();
            _host.Frame();
            _host.Minimise();
            _host.Quit();
            // Destruction comes last, since the pause, focus and quit steps need the component
            // still alive.
            o.Destroy();
            // Only the first line of each error is kept, so that whatever follows it in the log
            // text doesn't spoil the comparison.
            var errors = EngineLog.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text.Split('\n')[0]).ToList();
            Assert.Contains(logged, errors);
            // The same line may occur more than once, as OnFrame throws in both frames, but no
            // other step may log an error.
            Assert.All(errors, e => Assert.Equal(logged, e));
        }
        finally { Failing.Where = ""; }
    }

    [Fact]
    public void A_pass_buffer_taken_inside_a_pass_is_a_copy_of_its_own()
    {
        var buffer = new PassBuffer<string>();
        var list = new List<string> { "a", "b", "c" };
        using (var outer = buffer.Take(list))
        {
            list.Add("d");
            // Taken while outer is still in use, so it must not share outer's storage. It sees the
            // list as it is now, with "d", and leaves out "b".
            using (var inner = buffer.Take(list, static s => s != "b"))
            {
                Assert.Equal(new[] { "a", "c", "d" }, Enumerable.Range(0, inner.Count).Select(i => inner[i]));
                // Sorting in reverse changes the inner copy alone; outer is checked afterwards for
                // its old order and its three items.
                inner.Sort(static (x, y) => string.CompareOrdinal(y, x));
                Assert.Equal("d", inner[0]);
            }
            Assert.Equal(new[] { "a", "b", "c" }, Enumerable.Range(0, outer.Count).Select(i => outer[i]));
        }
        using (var again = buffer.Take(list))
            Assert.Equal(4, again.Count);
    }

    [Fact]
    public void Routines_sharing_the_frame_waits_each_resume_one_frame_after_their_own_wait()
    {
        var seen = new List<string>();
        var p = SceneObject.Create("r").AddComponent<Probe>();
        // Notes the tag and frame number, then yields whatever wait returns. StartRoutine runs the
        // body up to its first yield at once, so a notes "a0" before any frame has run and "a1" in
        // the first.
        IEnumerator<Wait?> Body(string tag, Func<Wait?> wait)
        {
            for (var i = 0; i < 3; i++) { seen.Add($"{tag}{GameClock.FrameCount}"); yield return wait(); }
        }
        p.StartRoutine(Body("a", () => Wait.NextFrame));
        _host.Frame();
        p.StartRoutine(Body("b", () => Wait.NextFrame)); // begins its wait a frame after a's
        p.StartRoutine(Body("n", () => null));
        p.StartRoutine(Body("e", () => Wait.EndOfFrame));
        _host.Frame();
        _host.Frame();
        // The last entries come in frame 3; this fourth frame lets b, n and e run off the end of
        // their loops and must add nothing.
        _host.Frame();
        // every routine resumes each frame, though they all yield the same waits and a resumes before b checks
        Assert.Equal("a0 a1 b1 n1 e1 a2 b2 n2 e2 b3 n3 e3", string.Join(" ", seen));
    }

    /// <summary>Busy the way a board is: a frame step, routines waiting in each way, calls and steps pending.</summary>
    public class Busy : SceneComponent
    {
        public int Frames;
        protected internal override void OnCreate()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Waiting());
            StartRoutine(AtEndOfFrame());
            StartRoutine(NextFrames());
            StartRoutine(OldStyle());
            // A thousand seconds lie far beyond the test's run, so this call and the wait in
            // Waiting stay pending throughout the measurement.
            CallLater(nameof(Never), 1000);
        }

        protected internal override void OnFrame()
        {
            Frames++;
            _ = Scenes.FindFirst<Busy>();
            _ = SceneObject.Find("busy");
            // This object has no CameraView, so the measurement also covers a component lookup
            // that finds nothing.
            _ = GetComponent<CameraView>();
            _ = CameraView.Main;
        }

        IEnumerator<Wait?> EveryFrame() { while (true) yield return null; }
        IEnumerator<Wait?> Waiting() { yield return Wait.Seconds(1000); }
        IEnumerator<Wait?> AtEndOfFrame() { while (true) yield return Wait.EndOfFrame; }
        IEnumerator<Wait?> NextFrames() { while (true) yield return Wait.NextFrame; }
        /// <summary>
        /// Uses the untyped IEnumerator, so routines of that kind are measured too; yielding null
        /// boxes nothing.
        /// </summary>
        IEnumerator OldStyle() { while (true) yield return null; }
        void Never() { }
    }

    sealed class CountingTicker : IFrameTicker
    {
        /// <summary>
        /// Counts instead of journalling, because a growing journal would itself allocate.
        /// </summary>
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        Scenes.Define("busy", s =>
        {
            s.Object("camera").With<CameraView>();
            s.Object("busy").With<Busy>();
            s.Object("other").With<Busy>();
        });
        _host.Start("busy");
        EngineRuntime.AddTicker(new CountingTicker());
        Sequence.Start().Wait(1000).Call(() => { });
        _ = RealTime.Delay(1_000_000);
        // One second of warm-up gets first frames and the growth of reused buffers out of the way
        // before counting starts.
        _host.Advance(1);

        // The counter covers this thread alone, so tests running on other threads don't disturb
        // it. The difference is taken before any assertion, as those may allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) _host.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The warm-up frames come on top of the 120 measured ones, so a higher count shows that
        // the frame steps really ran and the zero doesn't come from an idle scene.
        Assert.True(Scenes.FindFirst<Busy>()!.Frames > 120);
    }
}
