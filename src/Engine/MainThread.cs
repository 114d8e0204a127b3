using System.Collections.Concurrent;

namespace Mossling.Engine;

/// <summary>
/// The main thread's synchronization context: awaits continue here, pumped once per frame,
/// so a continuation never runs in the middle of an event handler.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    internal int OwnerThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == OwnerThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception e) { failure = e; } finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new InvalidOperationException("main-thread call failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the pump began; work queued meanwhile waits for the next pump.</summary>
    internal void PumpOnce()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.Error("unhandled exception in main-thread work", e); }
        }
    }
}

public static class MainThread
{
    internal static MainThreadContext Context { get; private set; } = new();

    /// <summary>Queues work for the main thread (safe from any thread).</summary>
    public static void Post(Action work) => Context.Post(_ => work(), null);

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Context.OwnerThreadId;

    internal static void Install()
    {
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Makes the calling thread's context the engine's, as hosts do before running game code.</summary>
    public static void MakeCurrent()
    {
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
    }

    internal static void Pump()
    {
        MakeCurrent();
        Context.PumpOnce();
    }
}

/// <summary>Waits on the engine's real clock, never on the wall clock, so tests stay deterministic.</summary>
public static class RealTime
{
    static readonly List<(double Due, TaskCompletionSource Done)> Waiting = new();

    /// <summary>A task that completes once the engine's real clock has moved on by the given time.</summary>
    public static Task Delay(int milliseconds)
    {
        var done = new TaskCompletionSource();
        lock (Waiting) Waiting.Add((GameClock.RealTime + Math.Max(0, milliseconds) / 1000.0, done));
        return done.Task;
    }

    internal static void CompleteDue()
    {
        List<TaskCompletionSource>? due = null;
        lock (Waiting)
        {
            for (var i = 0; i < Waiting.Count; i++)
            {
                if (Waiting[i].Due <= GameClock.RealTime + 1e-9)
                {
                    (due ??= new()).Add(Waiting[i].Done);
                    Waiting.RemoveAt(i--);
                }
            }
        }
        if (due == null) return;
        // Continuations captured the main-thread context, so they run on the pump, not in here.
        foreach (var d in due) d.TrySetResult();
    }

    internal static void Reset() { lock (Waiting) Waiting.Clear(); }
}
