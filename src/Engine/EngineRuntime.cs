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

    /// <summary>Starts afresh: no objects, scenes, schedules or tickers; clocks at zero; settings reopened.</summary>
    public static void Reset(string? dataFolder = null, bool keepSceneDefinitions = false)
    {
        World.Reset();
        Scenes.Reset(keepSceneDefinitions);
        Scheduler.Reset();
        Sequence.Reset();
        RealTime.Reset();
        GameClock.Reset();
        Rng.Reset();
        Tickers.Clear();
        MainThread.Install();
        if (dataFolder != null) AppFacts.PersistentDataPath = dataFolder;
        EngineLog.OpenFile(AppFacts.PersistentDataPath);
        StoredSettings.Open(AppFacts.PersistentDataPath);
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
            Guard(c.OnFirstFrame, c.GetType().Name + ".OnFirstFrame");
        }
        foreach (var c in live)
        {
            if (!c.FirstFrameDone || !c.IsLive) continue;
            Guard(c.OnFrame, c.GetType().Name + ".OnFrame");
        }

        Scheduler.RunDueDelayedCalls();
        Scheduler.StepRoutines();
        Sequence.TickAll(GameClock.Delta);
        foreach (var t in Tickers.ToArray()) Guard(t.Tick, t.GetType().Name + ".Tick");

        Scheduler.StepEndOfFrameRoutines();
        Scenes.RunRequestedLoads();
        StoredSettings.FlushIfIdle();
    }

    public static void SendPause(bool paused)
    {
        foreach (var c in World.LiveComponents()) Guard(() => c.OnAppPause(paused), c.GetType().Name + ".OnAppPause");
    }

    public static void SendFocus(bool focused)
    {
        foreach (var c in World.LiveComponents()) Guard(() => c.OnAppFocus(focused), c.GetType().Name + ".OnAppFocus");
    }

    /// <summary>Quit callbacks first, then the stored settings are written.</summary>
    public static void SendQuit()
    {
        foreach (var c in World.LiveComponents()) Guard(c.OnAppQuit, c.GetType().Name + ".OnAppQuit");
        StoredSettings.Save();
    }

    /// <summary>Runs a callback; whatever escapes it is logged in full and never ends the loop.</summary>
    public static void Guard(Action action, string what)
    {
        try { action(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            EngineLog.Error($"exception in {what}", e.InnerException);
        }
        catch (Exception e)
        {
            EngineLog.Error($"exception in {what}", e);
        }
    }
}
