using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Mossling.Engine;
using Mossling.Game;

namespace Mossling.Desktop;

/// <summary>One frame as the benchmark measures it.</summary>
public readonly record struct FrameSample(double CpuMs, double WallMs, long Bytes, bool Tick = false, bool Step = false, double SwapCpuMs = 0);

/// <summary>
/// The frame benchmark (<c>--bench main,level3,all</c>): plays the game as a player moves through it, a
/// scene at a time, and reports per scene: main-thread CPU per frame (the thread's own CPU time) and the
/// whole loop's wall time including the buffer swap, median and p99; bytes allocated on the main thread
/// per steady frame; the longest frame from the scene's choice to its first complete picture (nothing
/// left waiting for its picture); texture memory; resident memory. A bare window (clear only) measured in
/// the same process before the game starts gives each figure a ratio.
/// </summary>
public sealed class Benchmark
{
    public const int DefaultFrames = 300;
    const int BareWarmup = 30;
    const int SettleFrames = 120;     // after the first complete picture: opening tweens end
    const int TimeoutFrames = 60 * 15;
    const int AfterLoadFrames = 5;    // the title card comes off a few frames after the load

    enum Phase { Reach, Settle, Steady, Done }

    sealed record Target(string Label, string Scene, Action? Choose);

    readonly Queue<Target> _targets = new();
    readonly int _frames;
    readonly List<FrameSample> _samples;
    // Bare frames run between the scene's steady frames: a yardstick taken at the same moments, so a
    // machine that gets busier or quieter during a long run moves both alike.
    readonly List<FrameSample> _beside;
    Action? _bareFrame;
    readonly List<string> _report = new();
    Target? _current;
    Phase _phase = Phase.Done;
    int _phaseFrames;
    int _loadedAt = -1;
    double _choiceToComplete;
    double _loadMaxCpu, _loadMaxWall;
    int _loadFrames;
    FrameSample _bareMedian, _bareP99;
    long _bareRss;
    int _drawn, _culled;
    long _drawnTextures = -1, _glyphs;
    double _bareAlloc;
    long _lastTick = -1;
    List<FrameSample> _ticks = new();
    List<FrameSample> _steps = new();
    int _lastAnimations = -1, _lastDelayed = -1, _lastPictures = -1;
    long _lastLogged = -1;
    // The choice runs inside a counted frame, as a tap on a tile runs inside the frame that handles it.
    Action? _choose;
    bool _choiceFrame;
    double _choiceCpu, _choiceWall;

    public Benchmark(IReadOnlyList<string> scenes, int frames)
    {
        _frames = frames > 0 ? frames : DefaultFrames;
        _samples = new List<FrameSample>(_frames);
        _beside = new List<FrameSample>(_frames);
        Scenes = scenes;
    }

    public IReadOnlyList<string> Scenes { get; }
    public bool Finished => _phase == Phase.Done && _targets.Count == 0 && _current != null;
    /// <summary>Frames from a choice to the settled scene run at the game's pace (so a title card lasts its time).</summary>
    public bool Paced => _phase is Phase.Reach or Phase.Settle;
    /// <summary>The last steady frame of a scene: the report wants the drawn-texture figure (a walk over the cache).</summary>
    public bool WantsTextureDetail => _phase == Phase.Steady && _samples.Count == _frames - 1;

    /// <summary>The scene list: "main", "levelN", "all" (main, the forty levels, main), comma-separated.</summary>
    public static List<string> ParseScenes(string text)
    {
        var list = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = part.ToLowerInvariant();
            if (p == "all")
            {
                list.Add("main");
                for (var n = 1; n <= 40; n++) list.Add("level" + n);
                list.Add("main");
            }
            else if (p == "main") list.Add(p);
            else if (p.StartsWith("level", StringComparison.Ordinal) && int.TryParse(p.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 40)
                list.Add("level" + n);
            else throw new ArgumentException($"--bench: unknown scene '{part}' (main, level1 … level40, all)");
        }
        if (list.Count == 0) throw new ArgumentException("--bench needs a scene list (main, levelN, all)");
        return list;
    }

    // ---------- the bare window ----------

    /// <summary>Measures the bare window: a clear a frame, nothing else, the same way game frames are measured.</summary>
    public void MeasureBareWindow(Action frame)
    {
        _bareFrame = frame;
        var samples = new List<FrameSample>();
        for (var i = 0; i < BareWarmup + _frames; i++)
        {
            var s = Measure(frame);
            if (i >= BareWarmup) samples.Add(s);
        }
        _bareMedian = new FrameSample(Pct(samples, x => x.CpuMs, 0.5), Pct(samples, x => x.WallMs, 0.5), 0);
        _bareP99 = new FrameSample(Pct(samples, x => x.CpuMs, 0.99), Pct(samples, x => x.WallMs, 0.99), 0);
        _bareAlloc = samples.Average(x => (double)x.Bytes);
        _bareRss = Resident("VmRSS");
        Console.WriteLine("benchmark: the bare window (one clear a frame), then the game as a player moves through it");
        Console.WriteLine(Format("bare window", _bareMedian, _bareP99, _bareAlloc, 0, null, 0, _bareRss));
        Console.WriteLine($"  (cpu = main thread's own CPU time{(ThreadCpuAvailable ? "" : " — not available here, wall time instead")}; loop = wall time of the whole frame including the swap)");
    }

    // ---------- the game ----------

    /// <summary>Starts the tour; the game itself is on its way to the main screen.</summary>
    public void Start()
    {
        // The game opens on its logo and goes to the main screen by itself: that is the first choice.
        if (Scenes[0] != "main") _targets.Enqueue(new Target("", GameController.MainScene, null));
        for (var i = 0; i < Scenes.Count; i++)
        {
            var name = Scenes[i];
            if (name == "main")
                _targets.Enqueue(new Target("main", GameController.MainScene, i == 0 ? null : () => { LeaveLevel(); GameController.inst?.ChangeSceneToMain(); }));
            else
            {
                var level = name.Substring(5);
                _targets.Enqueue(new Target(name, name, () => { LeaveLevel(); GameController.inst?.ChangeSceneToLevel(level); }));
            }
        }
        Mossling.Engine.Scenes.Loaded += OnLoaded;
        Next(0);
    }

    /// <summary>A level is left the way its ending screens leave it: its board goes before the next scene is chosen.</summary>
    static void LeaveLevel() => Mossling.Engine.Scenes.FindFirst<Mossling.Levels.LevelController>()?.DisposeCurrentLevel?.Invoke();

    void OnLoaded(string scene)
    {
        if (_current != null && scene == SceneOf(_current)) _loadedAt = _phaseFrames;
    }

    static string SceneOf(Target t) =>
        t.Scene.StartsWith("level", StringComparison.Ordinal) && GameController.inst is { } gc
            ? gc.getLevelScenesName(t.Scene.Substring(5)) is { Length: > 0 } s ? s : t.Scene
            : t.Scene;

    void Next(int frame)
    {
        _current = _targets.Count > 0 ? _targets.Dequeue() : _current;
        if (_current == null) { _phase = Phase.Done; return; }
        _phase = Phase.Reach;
        _phaseFrames = 0;
        _loadedAt = Mossling.Engine.Scenes.ActiveName == SceneOf(_current) && _current.Choose == null ? 0 : -1;
        _choiceToComplete = _loadMaxCpu = _loadMaxWall = 0;
        _loadFrames = 0;
        _samples.Clear();
        _beside.Clear();
        _choiceCpu = _choiceWall = 0;
        _choose = _current.Choose;
    }

    /// <summary>At the start of a frame, inside its clock: the scene chosen last runs its choice now.</summary>
    public void BeginFrame()
    {
        if (_choose is not { } choose) return;
        _choose = null;
        _choiceFrame = true;
        choose();
    }

    /// <summary>After each game frame: <paramref name="waiting"/> pictures were skipped as not ready.</summary>
    public void AfterFrame(FrameSample s, int waiting, long textureBytes, int drawn = 0, int culled = 0, long drawnTextureBytes = -1, long glyphBytes = 0,
        int picturesMade = 0)
    {
        _glyphs = glyphBytes;
        _drawnTextures = drawnTextureBytes;
        _drawn = drawn;
        _culled = culled;
        // The game's one-second clock (stamina, the countdown on screen) changes what is shown once a
        // second: such a frame is not a steady one, and is counted apart.
        var tick = DataController.inst?.lifeTime ?? -1;
        if (tick != _lastTick && _lastTick >= 0) s = s with { Tick = true };
        _lastTick = tick;
        // A board's own timed step (an animation starting or ending, a delayed call running: level 1's
        // page turning by itself) changes what is shown too, and so does a picture arriving (one shown
        // larger or smaller than before, made again); a frame that writes to the log does one-off work (the
        // banner's 30-second refresh): such frames are counted apart the same way.
        var animations = Mossling.Toolkit.UiRuntime.PendingAnimations;
        var delayed = Pending.DelayedCalls;
        var logged = EngineLog.Written;
        if (!s.Tick && _lastAnimations >= 0 &&
            (animations != _lastAnimations || delayed != _lastDelayed || picturesMade != _lastPictures || logged != _lastLogged))
            s = s with { Step = true };
        _lastAnimations = animations;
        _lastDelayed = delayed;
        _lastPictures = picturesMade;
        _lastLogged = logged;
        if (_choiceFrame)
        {
            _choiceFrame = false;
            _choiceCpu = s.CpuMs;
            _choiceWall = s.WallMs;
        }
        if (_current == null || _phase == Phase.Done) return;
        _phaseFrames++;
        switch (_phase)
        {
            case Phase.Reach:
                _loadFrames++;
                _choiceToComplete += Math.Max(s.WallMs, 1000.0 / 60);
                _loadMaxCpu = Math.Max(_loadMaxCpu, s.CpuMs);
                _loadMaxWall = Math.Max(_loadMaxWall, s.WallMs);
                var loaded = _loadedAt >= 0 && _phaseFrames - _loadedAt >= AfterLoadFrames;
                if ((loaded && waiting == 0) || _phaseFrames > TimeoutFrames)
                {
                    if (!loaded || waiting > 0) _choiceToComplete = double.NaN;
                    _phase = Phase.Settle;
                    _phaseFrames = 0;
                }
                break;
            case Phase.Settle:
                if (_phaseFrames >= SettleFrames) { _phase = Phase.Steady; _phaseFrames = 0; }
                break;
            case Phase.Steady:
                _samples.Add(s);
                if (_bareFrame != null) _beside.Add(Measure(_bareFrame));
                if (_samples.Count >= _frames)
                {
                    if (_current.Label.Length > 0) Report(textureBytes);
                    _phase = Phase.Done;
                    if (_targets.Count > 0) Next(0);
                }
                break;
        }
    }

    void Report(long textureBytes)
    {
        var median = new FrameSample(Pct(_samples, x => x.CpuMs, 0.5), Pct(_samples, x => x.WallMs, 0.5), 0);
        var p99 = new FrameSample(Pct(_samples, x => x.CpuMs, 0.99), Pct(_samples, x => x.WallMs, 0.99), 0);
        var steady = _samples.Where(x => !x.Tick && !x.Step).ToList();
        var alloc = steady.Count > 0 ? steady.Average(x => (double)x.Bytes) : 0;
        _ticks = _samples.Where(x => x.Tick).ToList();
        _steps = _samples.Where(x => x.Step).ToList();
        var line = Format(_current!.Label, median, p99, alloc, steady.Count(x => x.Bytes > 0),
            (_loadMaxCpu, _loadMaxWall, _choiceToComplete, _loadFrames), textureBytes, Resident("VmRSS"));
        if (ThreadCpuAvailable)
            line += string.Format(CultureInfo.InvariantCulture, " | of the cpu, the buffer swap: median {0:F3} ms; the rest: median {1:F3} ms p99 {2:F3} ms",
                Pct(_samples, x => x.SwapCpuMs, 0.5), Pct(_samples, x => x.CpuMs - x.SwapCpuMs, 0.5), Pct(_samples, x => x.CpuMs - x.SwapCpuMs, 0.99));
        if (_beside.Count > 0)
        {
            var bareCpu = Pct(_beside, x => x.CpuMs, 0.5);
            var bareWall = Pct(_beside, x => x.WallMs, 0.5);
            line += string.Format(CultureInfo.InvariantCulture, " | bare frames beside it: cpu median {0:F3} ms (the scene {1}), loop median {2:F3} ms (the scene {3})",
                bareCpu, Ratio(median.CpuMs, bareCpu), bareWall, Ratio(median.WallMs, bareWall));
        }
        _report.Add(line);
        Console.WriteLine(line);
    }

    public void PrintSummary()
    {
        var peak = Resident("VmHWM");
        Console.WriteLine($"peak resident memory: {Mb(peak)} MB = bare window + {Mb(peak - _bareRss)} MB (bare window {Mb(_bareRss)} MB)");
    }

    string Format(string label, FrameSample median, FrameSample p99, double alloc, int allocatingFrames,
        (double Cpu, double Wall, double ToComplete, int Frames)? load, long textures, long rss)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = string.Format(inv, "{0,-12} cpu median {1:F3} ms ({2}) p99 {3:F3} ms ({4}) | loop median {5:F3} ms ({6}) p99 {7:F3} ms ({8}) | {9:F0} B/frame",
            label, median.CpuMs, Ratio(median.CpuMs, _bareMedian.CpuMs), p99.CpuMs, Ratio(p99.CpuMs, _bareP99.CpuMs),
            median.WallMs, Ratio(median.WallMs, _bareMedian.WallMs), p99.WallMs, Ratio(p99.WallMs, _bareP99.WallMs), alloc);
        if (allocatingFrames > 0) text += string.Format(inv, " ({0} of {1} frames allocate)", allocatingFrames, _samples.Count - _ticks.Count - _steps.Count);
        if (_ticks.Count > 0) text += string.Format(inv, " (and {0} frames of the one-second clock's tick, {1:F0} B each, apart)", _ticks.Count, _ticks.Average(x => (double)x.Bytes));
        if (_steps.Count > 0) text += string.Format(inv, " (and {0} frames of the board's own timed steps, a picture arriving or a line in the log, {1:F0} B each, apart)", _steps.Count, _steps.Average(x => (double)x.Bytes));
        if (load is { } l)
            text += string.Format(inv, " | choice to first complete picture: {0} in {1} frames, longest frame cpu {2:F1} ms loop {3:F1} ms, the choice's own frame cpu {4:F1} ms loop {5:F1} ms",
                double.IsNaN(l.ToComplete) ? "never" : l.ToComplete.ToString("F0", inv) + " ms", l.Frames, l.Cpu, l.Wall, _choiceCpu, _choiceWall);
        if (textures > 0) text += string.Format(inv, " | textures {0} MB", Mb(textures));
        if (textures > 0 && _drawnTextures >= 0 && load != null)
            text += string.Format(inv, " (glyph pages {0} MB; pictures {1} MB, {2} MB of them drawn in the last second)", Mb(_glyphs), Mb(textures - _glyphs), Mb(_drawnTextures));
        if (load != null) text += string.Format(inv, " | objects drawn {0}, outside the window {1}", _drawn, _culled);
        text += string.Format(inv, " | resident {0} MB (bare + {1} MB; managed heap {2} MB committed)", Mb(rss), Mb(rss - _bareRss),
            Mb(GC.GetGCMemoryInfo().TotalCommittedBytes));
        return text;
    }

    static string Ratio(double v, double bare) => bare > 0 ? (v / bare).ToString("F1", CultureInfo.InvariantCulture) + "x" : "-";

    static long Mb(long bytes) => (long)Math.Round(bytes / (1024.0 * 1024.0));

    static double Pct(List<FrameSample> s, Func<FrameSample, double> pick, double p)
    {
        if (s.Count == 0) return 0;
        var v = s.Select(pick).OrderBy(x => x).ToList();
        return v[Math.Clamp((int)Math.Ceiling(p * v.Count) - 1, 0, v.Count - 1)];
    }

    // ---------- measuring ----------

    public static FrameSample Measure(Action frame)
    {
        var clock = FrameClock.Start();
        frame();
        return clock.Stop();
    }

    /// <summary>Started before a frame and stopped after it; allocates nothing itself.</summary>
    public readonly struct FrameClock
    {
        readonly long _bytes, _wall;
        readonly double _cpu;

        FrameClock(long bytes, double cpu, long wall) { _bytes = bytes; _cpu = cpu; _wall = wall; }

        public static FrameClock Start() => new(GC.GetAllocatedBytesForCurrentThread(), ThreadCpuMs(), Stopwatch.GetTimestamp());

        public long StartTimestamp => _wall;

        public FrameSample Stop()
        {
            var wallMs = Stopwatch.GetElapsedTime(_wall).TotalMilliseconds;
            var cpuMs = ThreadCpuAvailable ? ThreadCpuMs() - _cpu : wallMs;
            return new FrameSample(cpuMs, wallMs, GC.GetAllocatedBytesForCurrentThread() - _bytes);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    static readonly bool ThreadCpuAvailable = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try { return ClockGetTime(3, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>This thread's CPU time (CLOCK_THREAD_CPUTIME_ID): what the frame cost the main thread, sleeping and waiting left out.</summary>
    public static double ThreadCpuMs()
    {
        if (!ThreadCpuAvailable) return 0;
        ClockGetTime(3, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>A line of /proc/self/status in bytes (VmRSS now, VmHWM the peak); 0 where there is none.</summary>
    public static long Resident(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Environment.WorkingSet;
    }
}
