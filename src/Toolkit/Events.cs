using System.Numerics;
using Mossling.Engine;

namespace Mossling.Toolkit;

public delegate void EventCallback0();
public delegate void EventCallback1(EventContext context);

/// <summary>What a listener is told about one event.</summary>
public sealed class EventContext
{
    internal EventContext(string type, UiObject sender, UiObject initiator, object? data)
    {
        Type = type; Sender = sender; Initiator = initiator; Data = data;
    }

    /// <summary>Event name ("onClick", "onDrop", …).</summary>
    public string Type { get; }
    /// <summary>The object whose listener runs.</summary>
    public UiObject Sender { get; internal set; }
    /// <summary>The object the event started on (the innermost hit object for clicks).</summary>
    public UiObject Initiator { get; }
    public object? Data { get; }
    public int TouchId { get; init; } = -1;
    /// <summary>Pointer position in root coordinates when the event came from the pointer.</summary>
    public Vector2 Position { get; init; }

    public bool IsDefaultPrevented { get; private set; }
    public void PreventDefault() => IsDefaultPrevented = true;
}

/// <summary>
/// The listeners of one event of one object. Adding a delegate equal to one already there (same target and
/// method) changes nothing; a listener removed during a dispatch is not called by it any more.
/// </summary>
public sealed class EventListener
{
    readonly List<Delegate> _callbacks = new();

    internal EventListener(UiObject owner, string type) { Owner = owner; Type = type; }

    public UiObject Owner { get; }
    public string Type { get; }
    public bool IsEmpty => _callbacks.Count == 0;
    public int Count => _callbacks.Count;

    public void Add(EventCallback0 callback) => AddDelegate(callback);
    public void Add(EventCallback1 callback) => AddDelegate(callback);
    public void Remove(EventCallback0 callback) => _callbacks.Remove(callback);
    public void Remove(EventCallback1 callback) => _callbacks.Remove(callback);

    /// <summary>Replaces every listener by this one.</summary>
    public void Set(EventCallback0 callback) { if (Owner.IsDisposed) return; _callbacks.Clear(); AddDelegate(callback); }
    public void Set(EventCallback1 callback) { if (Owner.IsDisposed) return; _callbacks.Clear(); AddDelegate(callback); }

    public void Clear() => _callbacks.Clear();

    /// <summary>Runs the listeners as if the event happened on the owner (no bubbling). Nothing on a disposed owner.</summary>
    public bool Call(object? data = null)
    {
        if (Owner.IsDisposed) return false;
        var ctx = new EventContext(Type, Owner, Owner, data);
        Invoke(ctx);
        return ctx.IsDefaultPrevented;
    }

    void AddDelegate(Delegate d)
    {
        if (Owner.IsDisposed || d == null) return;
        foreach (var c in _callbacks) if (c.Equals(d)) return;
        _callbacks.Add(d);
    }

    internal void Invoke(EventContext ctx)
    {
        if (_callbacks.Count == 0) return;
        var snapshot = _callbacks.ToArray();
        foreach (var d in snapshot)
        {
            if (!_callbacks.Contains(d)) continue; // removed (or owner disposed) meanwhile
            ctx.Sender = Owner;
            try
            {
                if (d is EventCallback1 c1) c1(ctx);
                else if (d is EventCallback0 c0) c0();
            }
            catch (Exception e)
            {
                EngineLog.Error($"exception in {Type} listener of {Owner.Name}", e);
            }
        }
    }
}
