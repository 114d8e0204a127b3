namespace Mossling.Engine;

/// <summary>
/// Read-only counts of the work the engine still has queued: delayed calls, routines (the game's timers are
/// routines) and sequences. Tools that drive the game headless read them to wait for a quiet moment.
/// </summary>
public static class Pending
{
    public static int DelayedCalls => Scheduler.DelayedCount;
    public static int Routines => Scheduler.RoutineCount;
    public static int Sequences => Sequence.RunningCount;

    /// <summary>Game seconds left, shortest first, of each delayed call and each routine waiting on game time
    /// (the game's timed steps): with the counts, what a headless tool needs to tell two busy moments apart.</summary>
    public static List<double> GameSecondsLeft() => Scheduler.GameSecondsLeft().Order().ToList();

    /// <summary>Nothing queued: no delayed call, routine or sequence.</summary>
    public static bool None => DelayedCalls == 0 && Routines == 0 && Sequences == 0;
}
