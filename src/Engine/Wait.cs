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
    internal virtual void Begin() { }

    public static Wait Seconds(float gameSeconds) => new GameWait(gameSeconds);
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);
    public static Wait NextFrame => new FrameWait();
    public static Wait EndOfFrame => new EndOfFrameWait();
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);
    public static Wait For(IPendingOperation operation) => new ConditionWait(() => operation.IsDone);

    sealed class GameWait(float seconds) : Wait
    {
        double _due;
        internal override void Begin() => _due = GameClock.Time + seconds;
        internal override bool IsOver(Routine r) => GameClock.Time + 1e-7 >= _due;
    }

    sealed class RealWait(float seconds) : Wait
    {
        double _due;
        internal override void Begin() => _due = GameClock.RealTime + seconds;
        internal override bool IsOver(Routine r) => GameClock.RealTime + 1e-7 >= _due;
    }

    internal sealed class FrameWait : Wait
    {
        long _frame;
        internal override void Begin() => _frame = GameClock.FrameCount;
        internal override bool IsOver(Routine r) => GameClock.FrameCount > _frame;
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
    Wait.FrameWait? _nextFrame;
    bool _started;

    internal Routine(SceneComponent owner, IEnumerator<Wait?> body) { Owner = owner; _body = body; }

    public SceneComponent Owner { get; }
    public bool IsFinished { get; private set; }

    internal bool WaitsForEndOfFrame => _current is Wait.EndOfFrameWait;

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
            // A bare yield waits a frame; the routine keeps one such wait for all of them.
            _current = _body.Current ?? (_nextFrame ??= new Wait.FrameWait());
            _current.Begin();
        }
        catch (Exception e)
        {
            IsFinished = true;
            EngineLog.Error($"routine of {Owner.GetType().Name} failed", e);
        }
    }
}
