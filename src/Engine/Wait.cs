namespace Mossling.Engine;

/// <summary>Something a routine can wait on, such as a web request.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    internal abstract bool IsOver(Routine routine);
    internal virtual void Begin(Routine routine) { }
    /// <summary>Game seconds until a wait on game time is over; null for every other wait.</summary>
    internal virtual double? GameSecondsLeft => null;

    // The frame waits keep nothing of their own (the routine keeps the frame it began waiting in), so one of
    // each serves every routine and a routine yielding them every frame allocates nothing.
    internal static readonly FrameWait OneFrame = new();
    static readonly EndOfFrameWait AtEndOfFrame = new();

    public static Wait Seconds(float gameSeconds) => new GameWait(gameSeconds);
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);
    public static Wait NextFrame => OneFrame;
    public static Wait EndOfFrame => AtEndOfFrame;
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);
    public static Wait For(IPendingOperation operation) => new ConditionWait(() => operation.IsDone);

    sealed class GameWait(float seconds) : Wait
    {
        double _due;
        internal override void Begin(Routine r) => _due = GameClock.Time + seconds;
        internal override bool IsOver(Routine r) => GameClock.Time + 1e-7 >= _due;
        internal override double? GameSecondsLeft => _due - GameClock.Time;
    }

    sealed class RealWait(float seconds) : Wait
    {
        double _due;
        internal override void Begin(Routine r) => _due = GameClock.RealTime + seconds;
        internal override bool IsOver(Routine r) => GameClock.RealTime + 1e-7 >= _due;
    }

    internal sealed class FrameWait : Wait
    {
        internal override void Begin(Routine r) => r.WaitBegan = GameClock.FrameCount;
        internal override bool IsOver(Routine r) => GameClock.FrameCount > r.WaitBegan;
    }

    internal sealed class EndOfFrameWait : Wait
    {
        internal override bool IsOver(Routine r) => Scheduler.InEndOfFrame;
    }

    sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(Routine r) => condition();
    }
}

/// <summary>A resumable routine owned by a component.</summary>
public sealed class Routine
{
    readonly IEnumerator<Wait?> _body;
    Wait? _current;
    bool _started;

    /// <summary>The frame the routine began its current frame wait in.</summary>
    internal long WaitBegan;

    internal Routine(SceneComponent owner, IEnumerator<Wait?> body) { Owner = owner; _body = body; }

    public SceneComponent Owner { get; }
    public bool IsFinished { get; private set; }

    internal bool WaitsForEndOfFrame => _current is Wait.EndOfFrameWait;

    internal double? GameSecondsLeft => IsFinished ? null : _current?.GameSecondsLeft;

    /// <summary>Runs the routine until its next wait that is not over yet.</summary>
    internal void Step()
    {
        if (IsFinished) return;
        if (Owner.IsDestroyed) { IsFinished = true; return; }
        if (_started && _current != null && !_current.IsOver(this)) return;
        _started = true;
        try
        {
            if (!_body.MoveNext()) { IsFinished = true; return; }
            _current = _body.Current ?? Wait.OneFrame; // a bare yield waits a frame
            _current.Begin(this);
        }
        catch (Exception e)
        {
            IsFinished = true;
            EngineLog.Error($"routine of {Owner.GetType().Name} failed", e);
        }
    }
}
