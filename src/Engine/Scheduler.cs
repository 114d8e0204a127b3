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
    internal static int RoutineCount => Routines.Count(r => !r.IsFinished);

    internal static void AddDelayed(SceneComponent owner, MethodInfo method, float seconds)
    {
        if (owner.IsDestroyed) return;
        DelayedCalls.Add(new Delayed { Owner = owner, Method = method, Due = GameClock.Time + Math.Max(0, seconds), Seq = _seq++ });
    }

    internal static void AddRoutine(Routine routine)
    {
        Routines.Add(routine);
        routine.Step(); // the routine's first stretch runs at once, up to its first wait
    }

    internal static void ForgetOwner(SceneComponent owner)
    {
        DelayedCalls.RemoveAll(d => d.Owner == owner);
        // routines notice their dead owner and finish on their next step
    }

    internal static void RunDueDelayedCalls()
    {
        if (DelayedCalls.Count == 0) return;
        var due = DelayedCalls.Where(d => d.Due <= GameClock.Time + 1e-7).OrderBy(d => d.Due).ThenBy(d => d.Seq).ToList();
        foreach (var d in due)
        {
            DelayedCalls.Remove(d);
            if (d.Owner.IsDestroyed) continue;
            EngineRuntime.Guard(() => d.Method.Invoke(d.Owner, null), $"{d.Owner.GetType().Name}.{d.Method.Name} (delayed)");
        }
    }

    internal static void StepRoutines()
    {
        foreach (var r in Routines.ToArray()) if (!r.WaitsForEndOfFrame) r.Step();
        Routines.RemoveAll(r => r.IsFinished);
    }

    internal static void StepEndOfFrameRoutines()
    {
        InEndOfFrame = true;
        try
        {
            foreach (var r in Routines.ToArray()) if (r.WaitsForEndOfFrame) r.Step();
        }
        finally { InEndOfFrame = false; }
        Routines.RemoveAll(r => r.IsFinished);
    }

    internal static void Reset()
    {
        DelayedCalls.Clear();
        Routines.Clear();
        _seq = 0;
        InEndOfFrame = false;
    }
}
