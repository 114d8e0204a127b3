/*
 * Start puts a chain in the shared running list, Wait and Call append steps to it, and TickAll
 * advances the listed chains by delta, then drops those with no steps left.
 */
namespace Mossling.Engine;

/// <summary>
/// A chain of "wait game seconds" and "call" steps that starts at once and belongs to no scene object,
/// so it outlives scene loads. Nothing stops it.
/// </summary>
public sealed class Sequence
{
    static readonly List<Sequence> Running = new();

    /// <summary>
    /// A null Call marks a wait step.
    /// </summary>
    readonly List<(float Wait, Action? Call)> _steps = new();
    int _next;
    double _elapsed;
    double _stepStartedAt;

    Sequence() { }

    public static Sequence Start()
    {
        var s = new Sequence();
        Running.Add(s);
        return s;
    }

    public Sequence Wait(float gameSeconds) { _steps.Add((Math.Max(0, gameSeconds), null)); return this; }
    public Sequence Call(Action action) { _steps.Add((0, action)); return this; }

    void Tick(float delta)
    {
        _elapsed += delta;
        while (_next < _steps.Count)
        {
            var (wait, call) = _steps[_next];
            if (call == null)
            {
                if (_elapsed - _stepStartedAt + 1e-7 < wait) return;
                // Adds the nominal wait, so overshoot counts towards the next one: two 1-second
                // waits ticked by 0.75 end at 1.5 and 2.25.
                _stepStartedAt += wait;
                _next++;
            }
            else
            {
                // Advancing first keeps a throwing call from being repeated next tick.
                _next++;
                EngineRuntime.Guard(call, "sequence step");
            }
        }
    }

    static readonly PassBuffer<Sequence> Pass = new();
    /// <summary>
    /// Also true of a chain without steps, so add them before the next TickAll.
    /// </summary>
    static readonly Predicate<Sequence> IsDone = static s => s._next >= s._steps.Count;

    internal static void TickAll(float delta)
    {
        if (Running.Count == 0) return;
        using (var pass = Pass.Take(Running))
            for (var i = 0; i < pass.Count; i++) pass[i].Tick(delta);
        Running.RemoveAll(IsDone);
    }

    internal static int RunningCount => Running.Count;

    internal static void Reset() => Running.Clear();
}
