using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>
/// Drives the toolkit from the engine's frame loop (tweens, transitions, gears and clips in game time, timers in
/// real time) and clears its process-wide state whenever the engine runtime is reset.
/// </summary>
public static class UiRuntime
{
    sealed class Ticker : IFrameTicker
    {
        public void Tick() => UiRuntime.Tick(GameClock.Delta, GameClock.RealDelta);
    }

    static readonly Ticker FrameTicker = new();
    static readonly List<UiTransition> PlayingTransitions = new();
    static readonly List<UiMovieClip> Clips = new();
    static readonly HashSet<UiList> Lists = new();
    static bool _hooked, _ticking;
    static readonly PassBuffer<UiTransition> TransitionPass = new();
    static readonly Predicate<UiTransition> TransitionDone = static t => !t.Playing || t.IsDisposed;
    static readonly Predicate<UiMovieClip> ClipGone = static c => c.IsDisposed;
    static readonly Predicate<UiList> ListGone = static l => l.IsDisposed;

    /// <summary>Makes sure the toolkit ticks with the engine (called by everything that animates).</summary>
    internal static void EnsureTicking()
    {
        if (!_hooked) { _hooked = true; EngineRuntime.OnReset(Reset); }
        if (!_ticking) { _ticking = true; EngineRuntime.AddTicker(FrameTicker); }
    }

    internal static void Register(UiTransition t)
    {
        EnsureTicking();
        if (!PlayingTransitions.Contains(t)) PlayingTransitions.Add(t);
    }

    internal static void Register(UiMovieClip clip) { EnsureTicking(); Clips.Add(clip); }
    internal static void Register(UiList list) { EnsureTicking(); Lists.Add(list); }

    /// <summary>One frame of the toolkit: timers (real time), tweens, transitions and clips (game time), list layout.</summary>
    internal static void Tick(float gameDt, float realDt)
    {
        UiTimers.Tick(realDt);
        UiTweens.Tick(gameDt);
        if (PlayingTransitions.Count > 0)
        {
            using (var pass = TransitionPass.Take(PlayingTransitions))
                for (int i = 0; i < pass.Count; i++) pass[i].Tick(gameDt);
            PlayingTransitions.RemoveAll(TransitionDone);
        }
        Clips.RemoveAll(ClipGone);
        foreach (var c in Clips) c.Advance(gameDt);
        Lists.RemoveWhere(ListGone);
        foreach (var l in Lists) l.LayoutIfDirty();
    }

    /// <summary>Animations still running that will end by themselves: tweens, timers with a set number of
    /// repeats, and transitions playing a set number of passes (endless loops, such as a glow, are left out).</summary>
    public static int PendingAnimations =>
        UiTweens.Count + UiTimers.FiniteCount + PlayingTransitions.Count(t => t.Playing && !t.IsDisposed && !t.PlayingEndlessly);

    /// <summary>Forgets every package, registration, object tree, timer, tween and setting.</summary>
    public static void Reset()
    {
        _ticking = false; // the engine drops its tickers when it resets
        PlayingTransitions.Clear();
        Clips.Clear();
        Lists.Clear();
        DragDrop.Discard();
        UiInput.Reset();
        UiTweens.Reset();
        UiTimers.Reset();
        UiPackages.Reset();
        UiFactory.Reset();
        UiStrings.Clear();
        UiFonts.Reset();
        UiConfig.Reset();
        UiRoot.ResetInstance();
        if (!_hooked) { _hooked = true; EngineRuntime.OnReset(Reset); }
    }

    internal static void Safe(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { EngineLog.Error($"exception in {what}", e); }
    }
}
