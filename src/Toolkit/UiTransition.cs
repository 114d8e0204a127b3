/*
 * Plays a component's timeline by starting each step once game time reaches it. Play registers the
 * transition with UiRuntime, whose frame tick calls Tick and so Advance; property steps become
 * tweens in UiTweens, while the others act at once. When a pass is over, Advance ends its tweens
 * and either begins the next pass or calls back. Hooks and callbacks may replay, stop or dispose
 * the transition from inside Advance, so _generation changes each time and Advance gives up when
 * it sees a new value.
 */
using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>
/// A timeline of a component, played in game time. Playing it again while it plays first stops it (end values,
/// no callback) and starts over. A disposed transition does nothing and never calls back.
/// </summary>
public sealed class UiTransition
{
    /// <summary>
    /// Sorted by start time. _targets and _started use the same indexes.
    /// </summary>
    readonly StepDesc[] _steps;
    readonly float _length;
    readonly Dictionary<string, Action?> _hooks = new();
    UiObject?[] _targets;
    bool[] _started;
    /// <summary>
    /// Tweens started by the current pass, kept so that a stop or the end of the pass can finish
    /// them.
    /// </summary>
    readonly List<UiTween> _tweens = new();
    /// <summary>
    /// A negative _time means the delay is still running and the targets of this play are not
    /// resolved yet.
    /// </summary>
    float _time, _delayLeft;
    /// <summary>
    /// _timesLeft counts the passes still to finish, the current one included; −1 means endless and
    /// is never counted down.
    /// </summary>
    int _timesLeft, _generation;
    Action? _onComplete;
    /// <summary>
    /// Number of Advance calls nested in each other, through replays or through one pass following
    /// another in the same frame.
    /// </summary>
    int _depth;

    internal UiTransition(UiComponent owner, TransitionDesc desc)
    {
        Owner = owner;
        Name = desc.Name;
        _steps = desc.Steps.OrderBy(s => s.Time).ToArray(); // stable: same-time steps keep file order
        _length = _steps.Length == 0 ? 0 : _steps.Max(s => s.End);
        _targets = new UiObject?[_steps.Length];
        _started = new bool[_steps.Length];
        AutoPlay = desc.AutoPlay; AutoPlayTimes = desc.Times; AutoPlayDelay = desc.Delay;
    }

    public string Name { get; }
    public UiComponent Owner { get; }
    public bool Playing { get; private set; }
    /// <summary>Playing passes without end (a loop that only a stop ends).</summary>
    public bool PlayingEndlessly => Playing && _timesLeft < 0;
    public bool IsDisposed { get; private set; }
    /// <summary>Length of one pass in seconds.</summary>
    public float Length => _length;
    internal bool AutoPlay { get; }
    internal int AutoPlayTimes { get; }
    internal float AutoPlayDelay { get; }

    public void Play() => Play(1, 0, null);
    public void Play(Action? onComplete) => Play(1, 0, onComplete);

    /// <summary>Plays <paramref name="times"/> passes (−1: without end) after <paramref name="delay"/> game seconds.</summary>
    public void Play(int times, float delay, Action? onComplete)
    {
        if (IsDisposed || Owner.IsDisposed) return;
        if (Playing) StopInternal(toEnd: true);
        _generation++;
        Playing = true;
        _onComplete = onComplete;
        // Zero is raised to one pass: 0 gives 1, 3 stays 3, and −5 becomes −1.
        _timesLeft = times < 0 ? -1 : Math.Max(1, times);
        _delayLeft = Math.Max(0, delay);
        UiRuntime.Register(this);
        // Without a delay the first pass begins inside this call, so steps at time 0, hooks
        // included, run before Play returns.
        if (_delayLeft <= 0) BeginPass(0);
        else { _time = -1; Array.Clear(_started); } // waiting for the delay
    }

    /// <summary>Stops: every animated property takes its end value; no completion callback.</summary>
    public void Stop()
    {
        if (IsDisposed || !Playing) return;
        StopInternal(toEnd: true);
    }

    /// <summary>Runs <paramref name="callback"/> when playback reaches the label (null removes it).</summary>
    public void SetHook(string label, Action? callback)
    {
        if (IsDisposed) return;
        _hooks[label] = callback;
    }

    void StopInternal(bool toEnd)
    {
        // Playing and _generation change before any value is written, so an Advance further up the
        // call stack knows it has to return.
        Playing = false;
        _generation++;
        _onComplete = null;
        if (!toEnd) { KillTweens(); return; }
        // Running tweens finish first, then the steps not yet started follow in time order. If
        // alpha goes to 0 at 0 s and to 1 at 1 s, a stop at 0.5 s leaves it at 1.
        EndTweens();
        if (_time < 0) Resolve(); // stopped during its delay: nothing resolved yet
        for (int i = 0; i < _steps.Length; i++)
        {
            if (_started[i]) continue;
            _started[i] = true;
            ApplyEnd(i);
        }
        // nested transitions end with their parent
        for (int i = 0; i < _steps.Length; i++)
            if (_steps[i].Action == "play" && _targets[i] is UiComponent c && !c.IsDisposed)
                c.GetTransition(_steps[i].Text ?? "")?.Stop();
    }

    static readonly PassBuffer<UiTween> TweenPass = new();

    /// <summary>Every tween of this transition still running jumps to its end value.</summary>
    void EndTweens()
    {
        using (var pass = TweenPass.Take(_tweens))
            for (int i = 0; i < pass.Count; i++)
            {
                var tw = pass[i];
                // A tween no longer running is left alone, so its end value cannot overwrite
                // something set since.
                if (tw.IsRunning) { UiTweens.Remove(tw); UiTween.Set(tw.Target, tw.Prop, tw.To); }
            }
        _tweens.Clear();
    }

    /// <summary>
    /// Unlike EndTweens, this writes no end values: the properties stay as they are.
    /// </summary>
    void KillTweens()
    {
        foreach (var tw in _tweens) UiTweens.Remove(tw);
        _tweens.Clear();
    }

    /// <summary>
    /// Repeated for each pass, so children added or replaced in between are found. "-" means the
    /// step has no target, "." the owner itself.
    /// </summary>
    void Resolve()
    {
        for (int i = 0; i < _steps.Length; i++)
        {
            var t = _steps[i].Target;
            _targets[i] = t switch
            {
                "-" => null,
                "." => Owner,
                _ => Owner.GetChildByPath(t),
            };
        }
    }

    /// <summary>
    /// elapsed is the part of the pass already gone by. _tweens is cleared without ending anything,
    /// so callers must have finished the previous pass first.
    /// </summary>
    void BeginPass(float elapsed)
    {
        Resolve();
        Array.Clear(_started);
        _tweens.Clear();
        _time = 0;
        Advance(elapsed);
    }

    internal void Tick(float dt)
    {
        if (!Playing || IsDisposed) return;
        if (_time < 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            // The overrun of the delay counts towards the pass: with 0.05 s left and a frame of
            // 0.08 s, it begins 0.03 s in.
            BeginPass(-_delayLeft);
            return;
        }
        Advance(dt);
    }

    void Advance(float dt)
    {
        // a hook or nested step that replays this transition runs its own pass; a loop of such replays is cut short
        if (_depth > 8) { EngineLog.Warning($"transition {Owner.Name}.{Name}: replays itself without end"); return; }
        _depth++;
        try
        {
            int gen = _generation;
            _time += dt;
            for (int i = 0; i < _steps.Length; i++)
            {
                // The small tolerance keeps float rounding from pushing a step that is due now
                // into the next frame.
                if (_started[i] || _steps[i].Time > _time + 1e-6f) continue;
                // Marked before it runs, so a hook that calls Stop does not get this step applied
                // a second time.
                _started[i] = true;
                Start(i, _time - _steps[i].Time);
                if (gen != _generation || !Playing || IsDisposed) return; // a callback replayed or stopped us
            }
            if (_time + 1e-6f < _length) return;
            // pass done: tweens end exactly now
            EndTweens();
            if (_timesLeft > 0) _timesLeft--;
            if (_timesLeft == 0)
            {
                // State is settled before the callback runs, so the callback can call Play again
                // and nothing here touches the new run afterwards.
                Playing = false;
                var cb = _onComplete;
                _onComplete = null;
                if (cb != null)
                {
                    try { cb(); }
                    catch (Exception e) { EngineLog.Error($"exception in transition {Owner.Name}.{Name} completion", e); }
                }
                return;
            }
            if (_length <= 0) return; // an empty timeline that repeats forever just stays playing
            // Surplus time carries over, but at most one pass of it. With a length of 1 s and
            // _time at 3.5 s, the surplus 2.5 is cut to 1; the next pass finishes at once and the
            // one after starts at 0.
            float over = _time - _length;
            BeginPass(Math.Min(over, _length));
        }
        finally { _depth--; }
    }

    static bool Live(UiObject? o) => o != null && !o.IsDisposed;

    void Start(int i, float overshoot)
    {
        var s = _steps[i];
        var target = _targets[i];
        switch (s.Action)
        {
            // the names for the log are made only when a callback fails
            case "label":
                // Labels, sounds and "end" need no target, so they are handled before the target
                // check. A failing callback is logged and the timeline goes on.
                if (s.Text != null && _hooks.TryGetValue(s.Text, out var hook) && hook != null)
                {
                    try { hook(); }
                    catch (Exception e) { EngineLog.Error($"exception in transition {Name} label {s.Text}", e); }
                }
                return;
            case "sound":
                if (s.Text != null)
                {
                    try { UiConfig.PlaySound?.Invoke(s.Text); }
                    catch (Exception e) { EngineLog.Error("exception in transition sound", e); }
                }
                return;
            case "end":
                return;
        }
        if (!Live(target)) return; // disposed or missing meanwhile: skipped
        switch (s.Action)
        {
            case "show": target!.Visible = true; break;
            case "hide": target!.Visible = false; break;
            case "page": (target is UiComponent pc ? pc.GetController(s.Text ?? "") : null)?.SetFromTransition(s.Int); break;
            // The count follows Play's rules, so a negative number loops until stopped. Stopping
            // this transition stops the nested one too.
            case "play": (target as UiComponent)?.GetTransition(s.Text ?? "")?.Play(s.Int, 0, null); break;
            case "clip": ApplyClip(target as UiMovieClip, s); break;
            default:
            {
                var prop = PropOf(s.Action);
                // Without a start value the tween begins from whatever the property holds now,
                // including what earlier steps have set.
                var from = s.From ?? UiTween.Get(target!, prop);
                if (s.Duration <= 0)
                {
                    // A tween still running on this property would overwrite the value at its next
                    // tick.
                    UiTweens.Kill(target!, prop);
                    UiTween.Set(target!, prop, s.To);
                    break;
                }
                var tw = UiTweens.Start(target!, prop, from, s.To, s.Duration, s.Ease, null);
                // Makes up for a late start: 0.03 s late on a 0.3 s tween begins at a tenth. The
                // value is written at once so this frame already shows it.
                tw.Elapsed = Math.Min(overshoot, s.Duration);
                tw.Write(tw.Elapsed / s.Duration);
                _tweens.Add(tw);
                break;
            }
        }
    }

    /// <summary>
    /// Covers just the actions that leave a lasting state. Labels, sounds and nested plays are not
    /// fired by a stop.
    /// </summary>
    void ApplyEnd(int i)
    {
        var s = _steps[i];
        var target = _targets[i];
        if (!Live(target)) return;
        switch (s.Action)
        {
            case "show": target!.Visible = true; break;
            case "hide": target!.Visible = false; break;
            case "page": (target is UiComponent pc ? pc.GetController(s.Text ?? "") : null)?.SetFromTransition(s.Int); break;
            case "clip": ApplyClip(target as UiMovieClip, s); break;
            case "xy": case "scale": case "alpha": case "rotation": case "tint":
                UiTweens.Kill(target!, PropOf(s.Action));
                UiTween.Set(target!, PropOf(s.Action), s.To);
                break;
        }
    }

    /// <summary>
    /// Does nothing when the target is not a movie clip or the text is none of the three commands.
    /// </summary>
    static void ApplyClip(UiMovieClip? clip, StepDesc s)
    {
        if (clip == null) return;
        if (s.Text == "play") clip.Playing = true;
        else if (s.Text == "stop") clip.Playing = false;
        else if (s.Text == "frame") clip.Frame = s.Int;
    }

    static TweenProp PropOf(string action) => action switch
    {
        "xy" => TweenProp.XY,
        "scale" => TweenProp.Scale,
        "alpha" => TweenProp.Alpha,
        "rotation" => TweenProp.Rotation,
        _ => TweenProp.Tint,
    };

    /// <summary>
    /// Animated properties keep their present values and no callback runs. The new _generation also
    /// ends an Advance in progress when a hook causes the disposal.
    /// </summary>
    internal void DisposeInternal()
    {
        if (IsDisposed) return;
        Playing = false;
        _onComplete = null;
        KillTweens();
        _hooks.Clear();
        IsDisposed = true;
        _generation++;
    }

    public override string ToString() => $"Transition({Name})";
}
