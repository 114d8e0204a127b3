/*
 * Moves a property of a UI object between two values over time. UiTweens.Start puts a UiTween in
 * the shared Running list, and each Tick adds the elapsed time, turns it into a fraction and calls
 * Write, which eases, interpolates and hands the result to Set. A tween leaves the list when it
 * ends, is killed or loses its target to disposal; IsRunning then turns false, which is how a Tick
 * already under way learns of it.
 */
using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

internal enum TweenProp { XY, Alpha, Scale, Rotation, Tint }

/// <summary>A running property tween (game time). A newer tween of the same property of the same object replaces it.</summary>
public sealed class UiTween
{
    internal UiObject Target = null!;
    internal TweenProp Prop;
    /// <summary>
    /// Packed by property, as Get and Set agree: XY and Scale use X and Y, Alpha and Rotation use X
    /// alone, Tint uses all four as 0 to 255 channels.
    /// </summary>
    internal Vector4 From, To;
    internal float Duration, Elapsed;
    internal UiEase Ease;
    internal Action? Completed;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Runs once when the tween reaches its end (not when it is killed or replaced).</summary>
    public UiTween OnComplete(Action callback)
    {
        Completed += callback;
        return this;
    }

    /// <summary>Stops where it is; no completion callback.</summary>
    public void Kill() => UiTweens.Remove(this);

    internal void Write(float t)
    {
        var v = Vector4.Lerp(From, To, UiEases.Apply(Ease, t));
        Set(Target, Prop, v);
    }

    internal static void Set(UiObject o, TweenProp prop, Vector4 v)
    {
        switch (prop)
        {
            case TweenProp.XY: o.SetXY(v.X, v.Y); break;
            case TweenProp.Alpha: o.Alpha = v.X; break;
            case TweenProp.Scale: o.SetScale(v.X, v.Y); break;
            case TweenProp.Rotation: o.Rotation = v.X; break;
            case TweenProp.Tint:
                // Rounded and clamped before the cast, since a byte can't hold values outside 0 to
                // 255: 127.6 becomes 128 and 260 becomes 255.
                o.Tint = new UiColor((byte)Math.Clamp(MathF.Round(v.X), 0, 255), (byte)Math.Clamp(MathF.Round(v.Y), 0, 255),
                                     (byte)Math.Clamp(MathF.Round(v.Z), 0, 255), (byte)Math.Clamp(MathF.Round(v.W), 0, 255));
                break;
        }
    }

    internal static Vector4 Get(UiObject o, TweenProp prop) => prop switch
    {
        TweenProp.XY => new Vector4(o.X, o.Y, 0, 0),
        TweenProp.Alpha => new Vector4(o.Alpha, 0, 0, 0),
        TweenProp.Scale => new Vector4(o.ScaleX, o.ScaleY, 0, 0),
        TweenProp.Rotation => new Vector4(o.Rotation, 0, 0, 0),
        TweenProp.Tint => new Vector4(o.Tint.R, o.Tint.G, o.Tint.B, o.Tint.A),
        _ => Vector4.Zero,
    };
}

/// <summary>All running tweens; advanced by the toolkit's frame tick in game time.</summary>
internal static class UiTweens
{
    static readonly List<UiTween> Running = new();
    static readonly PassBuffer<UiTween> Pass = new();

    public static UiTween Start(UiObject target, TweenProp prop, Vector4 from, Vector4 to, float seconds, UiEase ease, Action? done)
    {
        var tw = new UiTween { Target = target, Prop = prop, From = from, To = to, Duration = seconds, Ease = ease, Completed = done };
        // A disposed target gets a tween that is already stopped and never listed, so its callback
        // doesn't run.
        if (target.IsDisposed) { tw.IsRunning = false; return tw; }
        Kill(target, prop);
        UiRuntime.EnsureTicking();
        if (seconds <= 0)
        {
            // an instant tween still completes on the next tick, like any other
            tw.Duration = 0;
        }
        Running.Add(tw);
        return tw;
    }

    public static void Kill(UiObject target, TweenProp prop)
    {
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip one.
        for (int i = Running.Count - 1; i >= 0; i--)
            if (Running[i].Target == target && Running[i].Prop == prop) { Running[i].IsRunning = false; Running.RemoveAt(i); }
    }

    public static void KillAll(UiObject target)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
            if (Running[i].Target == target) { Running[i].IsRunning = false; Running.RemoveAt(i); }
    }

    public static void Remove(UiTween tw)
    {
        tw.IsRunning = false;
        Running.Remove(tw);
    }

    public static void Tick(float dt)
    {
        if (Running.Count == 0) return;
        // Completion callbacks may start or kill tweens and so change Running, hence the loop
        // reads the pass instead.
        using var pass = Pass.Take(Running);
        for (int i = 0; i < pass.Count; i++)
        {
            var tw = pass[i];
            // Killed earlier in this same pass, for example by another tween's callback.
            if (!tw.IsRunning) continue;
            if (tw.Target.IsDisposed) { Remove(tw); continue; }
            tw.Elapsed += dt;
            // Zero duration counts as finished and avoids dividing by zero; otherwise 0.3 s of 1.2
            // s gives 0.25.
            float t = tw.Duration <= 0 ? 1 : tw.Elapsed / tw.Duration;
            tw.Write(t);
            if (t >= 1)
            {
                // Removed before the callback, which therefore sees IsRunning false and can start
                // a follow-up tween on the same property.
                Remove(tw);
                UiRuntime.Safe(tw.Completed, "tween completion");
            }
        }
    }

    public static int Count => Running.Count;
    public static void Reset() => Running.Clear();
}
