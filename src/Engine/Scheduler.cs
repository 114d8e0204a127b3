/*
 * Holds the delayed calls and routines that components start, and runs them when the engine asks.
 * SceneComponent.CallLater and StartRoutine fill two static lists; the run and step methods walk a
 * pass taken from a list, so entries may come and go while game code runs. A destroyed component's
 * delayed calls are dropped at once through ForgetOwner, while its routines stay listed until they
 * finish and a step pass sweeps them out.
 */
using System.Reflection;

namespace Mossling.Engine;

/// <summary>Delayed calls by name and routines, each owned by a component.</summary>
internal static class Scheduler
{
    sealed class Delayed
    {
        public required SceneComponent Owner;
        public required MethodInfo Method;
        public double Due;
        public long Seq;
    }

    static readonly List<Delayed> DelayedCalls = new();
    static readonly List<Routine> Routines = new();
    static long _seq;

    internal static bool InEndOfFrame { get; private set; }

    internal static int DelayedCount => DelayedCalls.Count;
    /// <summary>
    /// Finished routines stay in the list until the next sweep, so they are filtered out of the
    /// count.
    /// </summary>
    internal static int RoutineCount => Routines.Count(r => !r.IsFinished);

    /// <summary>Game seconds left of every delayed call and of every routine waiting on game time.</summary>
    internal static IEnumerable<double> GameSecondsLeft() =>
        DelayedCalls.Select(d => d.Due - GameClock.Time)
            .Concat(Routines.Select(r => r.GameSecondsLeft).OfType<double>());

    internal static void AddDelayed(SceneComponent owner, MethodInfo method, float seconds)
    {
        if (owner.IsDestroyed) return;
        // A negative delay counts as zero. A call added while due calls are running is not in that
        // pass, so even a zero delay waits for the next run.
        DelayedCalls.Add(new Delayed { Owner = owner, Method = method, Due = GameClock.Time + Math.Max(0, seconds), Seq = _seq++ });
    }

    internal static void AddRoutine(Routine routine)
    {
        Routines.Add(routine);
        routine.Step(); // the routine's first stretch runs at once, up to its first wait
    }

    internal static void ForgetOwner(SceneComponent owner)
    {
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (var i = DelayedCalls.Count - 1; i >= 0; i--)
            if (DelayedCalls[i].Owner == owner) DelayedCalls.RemoveAt(i);
        // routines notice their dead owner and finish on their next step
    }

    static readonly PassBuffer<Delayed> DuePass = new();
    static readonly PassBuffer<Routine> RoutinePass = new();
    /// <summary>
    /// The tolerance absorbs rounding: a call due at 2.0 already runs when the clock reads
    /// 1.99999995.
    /// </summary>
    static readonly Func<Delayed, bool> IsDue = static d => d.Due <= GameClock.Time + 1e-7;
    static readonly Comparison<Delayed> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    static readonly Action<Delayed> Invoke = static d => d.Method.Invoke(d.Owner, null);
    static readonly Predicate<Routine> IsFinished = static r => r.IsFinished;

    /// <summary>Runs the calls that are due, earliest first (in the order they were made when due together).</summary>
    internal static void RunDueDelayedCalls()
    {
        if (DelayedCalls.Count == 0 || !AnyDue()) return;
        using var due = DuePass.Take(DelayedCalls, IsDue);
        due.Sort(ByDue);
        for (var i = 0; i < due.Count; i++)
        {
            var d = due[i];
            // Removed before it is invoked, so a call that throws is not run again.
            DelayedCalls.Remove(d);
            // An earlier call in this pass may have destroyed the owner; ForgetOwner clears the
            // list, not the pass.
            if (d.Owner.IsDestroyed) continue;
            try { Invoke(d); }
            catch (Exception e)
            {
                // Reflection wraps what the method threw; the log gets the inner exception.
                if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
                EngineLog.Error($"exception in {d.Owner.GetType().Name}.{d.Method.Name} (delayed)", e);
            }
        }
    }

    static bool AnyDue()
    {
        foreach (var d in DelayedCalls) if (IsDue(d)) return true;
        return false;
    }

    internal static void StepRoutines()
    {
        if (Routines.Count == 0) return;
        using (var pass = RoutinePass.Take(Routines))
            for (var i = 0; i < pass.Count; i++)
                if (!pass[i].WaitsForEndOfFrame) pass[i].Step();
        Routines.RemoveAll(IsFinished);
    }

    internal static void StepEndOfFrameRoutines()
    {
        if (Routines.Count == 0) return;
        InEndOfFrame = true;
        try
        {
            using var pass = RoutinePass.Take(Routines);
            for (var i = 0; i < pass.Count; i++)
                if (pass[i].WaitsForEndOfFrame) pass[i].Step();
        }
        finally { InEndOfFrame = false; }
        Routines.RemoveAll(IsFinished);
    }

    internal static void Reset()
    {
        DelayedCalls.Clear();
        Routines.Clear();
        _seq = 0;
        InEndOfFrame = false;
    }
}
