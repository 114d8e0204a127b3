namespace Mossling.Engine;

/// <summary>Per-frame work of another layer (the UI toolkit's transitions and timers, for instance).</summary>
public interface IFrameTicker
{
    void Tick();
}

/// <summary>
/// The engine's frame loop and its process-wide state. A host calls <see cref="RunFrame"/> once a frame
/// and the application callbacks when the window's life changes.
/// </summary>
public static class EngineRuntime
{
    static readonly List<IFrameTicker> Tickers = new();
    static readonly List<Action> ResetHooks = new();

    /// <summary>
    /// Starts afresh: no objects, scenes, schedules or tickers; clocks at zero; settings reopened. The data
    /// folder's lock is taken first: when another running copy holds it, this throws
    /// <see cref="DataFolderInUseException"/> before any file is touched.
    /// </summary>
    public static void Reset(string? dataFolder = null, bool keepSceneDefinitions = false)
    {
        if (dataFolder != null) AppFacts.PersistentDataPath = dataFolder;
        var folder = AppFacts.PersistentDataPath;
        var storing = AppFacts.StoresProgress;
        var lockState = storing ? InstanceLock.TryAcquire(folder) : LockState.CouldNotCheck;
        if (lockState == LockState.HeldByAnother) throw new DataFolderInUseException(folder);
        Interlocked.Exchange(ref _quitState, 0);
        _quitRequested = false;
        World.Reset();
        Scenes.Reset(keepSceneDefinitions);
        Scheduler.Reset();
        Sequence.Reset();
        RealTime.Reset();
        GameClock.Reset();
        Rng.Reset();
        Tickers.Clear();
        MainThread.Install();
        SaveHealth.Reset();
        if (storing)
        {
            EngineLog.OpenFile(folder);
            if (lockState == LockState.CouldNotCheck)
                EngineLog.Warning($"could not take the data folder's lock ({InstanceLock.LastProblem}); a second copy of the game on it would not be noticed");
            StoredSettings.Open(folder);
        }
        else
        {
            EngineLog.CloseFile();
            EngineLog.Warning($"progress is not stored this run: {AppFacts.NoDataFolderReason}; set HOME, XDG_DATA_HOME or MOSSLING_DATA_DIR to an absolute folder");
            StoredSettings.OpenWithoutFolder();
        }
        foreach (var hook in ResetHooks.ToArray()) Guard(hook, "reset hook");
    }

    /// <summary>Layers with static state of their own register here to be cleared by <see cref="Reset"/>.</summary>
    public static void OnReset(Action hook)
    {
        if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    public static void AddTicker(IFrameTicker ticker)
    {
        if (!Tickers.Contains(ticker)) Tickers.Add(ticker);
    }

    public static void RemoveTicker(IFrameTicker ticker) => Tickers.Remove(ticker);

    static readonly PassBuffer<IFrameTicker> TickerPass = new();

    // The steps are static lambdas (made once), and the name an error log needs is built only on an error,
    // so a frame's calls allocate nothing.
    static readonly Action<SceneComponent> FirstFrameStep = static c => c.OnFirstFrame();
    static readonly Action<SceneComponent> FrameStep = static c => c.OnFrame();
    static readonly Action<SceneComponent> QuitStep = static c => c.OnAppQuit();
    static readonly Action<SceneComponent, bool> PauseStep = static (c, paused) => c.OnAppPause(paused);
    static readonly Action<SceneComponent, bool> FocusStep = static (c, focused) => c.OnAppFocus(focused);
    static readonly Action<IFrameTicker> TickStep = static t => t.Tick();

    /// <summary>One frame: clocks, main-thread work, first frames, per-frame steps, schedules, scene loads.</summary>
    public static void RunFrame(float realDelta)
    {
        GameClock.Advance(realDelta);
        RealTime.CompleteDue();
        MainThread.Pump();

        // One snapshot serves both passes: a component added during the first pass has its first frame
        // next frame, and one destroyed meanwhile fails the IsLive test.
        var live = World.LiveComponents();
        foreach (var c in live)
        {
            if (c.FirstFrameDone || !c.Created || !c.IsLive) continue;
            c.FirstFrameDone = true;
            Guard(c, FirstFrameStep, ".OnFirstFrame");
        }
        foreach (var c in live)
        {
            if (!c.FirstFrameDone || !c.IsLive) continue;
            Guard(c, FrameStep, ".OnFrame");
        }

        Scheduler.RunDueDelayedCalls();
        Scheduler.StepRoutines();
        Sequence.TickAll(GameClock.Delta);
        using (var tickers = TickerPass.Take(Tickers))
            for (var i = 0; i < tickers.Count; i++) Guard(tickers[i], TickStep, ".Tick");

        Scheduler.StepEndOfFrameRoutines();
        Scenes.RunRequestedLoads();
        StoredSettings.FlushIfIdle();
    }

    public static void SendPause(bool paused)
    {
        foreach (var c in World.LiveComponents()) Guard(c, paused, PauseStep, ".OnAppPause");
    }

    public static void SendFocus(bool focused)
    {
        foreach (var c in World.LiveComponents()) Guard(c, focused, FocusStep, ".OnAppFocus");
    }

    static int _quitState;
    static volatile bool _quitRequested;

    /// <summary>
    /// The end of a run: the quit callbacks, then the stored settings written when anything changed (even
    /// while saves fail; a last try). Runs once per run however many ways the game is ended (the window
    /// closed, a signal, the display lost); later calls do nothing and answer false. Call it on the main
    /// thread; from another thread (a signal handler) call <see cref="RequestQuit"/> and let the loop call this.
    /// </summary>
    public static bool SendQuit()
    {
        if (Interlocked.CompareExchange(ref _quitState, 1, 0) != 0) return false;
        foreach (var c in World.LiveComponents()) Guard(c, QuitStep, ".OnAppQuit");
        StoredSettings.Flush(evenWhileFailing: true);
        return true;
    }

    /// <summary>Asks the host's loop to end the run (safe from any thread: a signal handler, a display watcher).</summary>
    public static void RequestQuit() => _quitRequested = true;

    /// <summary>Whether <see cref="RequestQuit"/> was called; the host's loop checks it each frame and then calls <see cref="SendQuit"/>.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Whether the quit of this run has been done.</summary>
    public static bool HasQuit => Volatile.Read(ref _quitState) != 0;

    /// <summary>Runs a callback; whatever escapes it is logged in full and never ends the loop.</summary>
    public static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Report(what, e); }
    }

    /// <summary>
    /// Runs one step of a target the way <see cref="Guard(Action, string)"/> does; the log names it by its
    /// class and <paramref name="step"/> (".OnFrame"), a name made only when something is logged.
    /// </summary>
    internal static void Guard<T>(T target, Action<T> action, string step) where T : class
    {
        try { action(target); }
        catch (Exception e) { Report(target.GetType().Name + step, e); }
    }

    internal static void Guard<T, TArg>(T target, TArg arg, Action<T, TArg> action, string step) where T : class
    {
        try { action(target, arg); }
        catch (Exception e) { Report(target.GetType().Name + step, e); }
    }

    static void Report(string what, Exception e)
    {
        // A method called by reflection reports the real failure inside its wrapper.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        EngineLog.Error($"exception in {what}", e);
    }
}
