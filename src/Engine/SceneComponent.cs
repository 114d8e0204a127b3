using System.Collections;
using System.Reflection;

namespace Mossling.Engine;

/// <summary>
/// Base of every component on a scene object. The engine calls the virtual steps; a destroyed
/// component hears nothing more, and its delayed calls and routines end with it.
/// </summary>
public abstract class SceneComponent : IDestroyable
{
    SceneObject? _owner;
    internal bool Created;
    internal bool FirstFrameDone;
    internal long Order;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("component is not on an object yet");
    public string Name => _owner?.Name ?? "";
    public bool IsDestroyed { get; private set; }
    public bool Enabled { get; set; } = true;

    /// <summary>True when the component and its object are alive, enabled and active.</summary>
    public bool IsLive => !IsDestroyed && Enabled && _owner is { IsDestroyed: false, Active: true };

    internal void Attach(SceneObject owner, long order) { _owner = owner; Order = order; }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// <summary>Destroys this component only; its object stays.</summary>
    public void DestroySelf() => _owner?.RemoveComponent(this);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        World.Changed();
        Scheduler.ForgetOwner(this);
        EngineRuntime.Guard(this, DestroyedStep, ".OnDestroyed");
    }

    static readonly Action<SceneComponent> DestroyedStep = static c => c.OnDestroyed();

    /// <summary>
    /// Calls one of this component's own methods (public or not, no parameters) after the given game
    /// seconds. The name is checked now: an unknown name throws here rather than failing silently later.
    /// Calls are never cancelled; scheduling twice runs twice; they end with the component.
    /// </summary>
    public void CallLater(string methodName, float gameSeconds)
    {
        var method = FindOwnMethod(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        Scheduler.AddDelayed(this, method, gameSeconds);
    }

    /// <summary>Starts a routine owned by this component; it ends when the component does.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> body)
    {
        var routine = new Routine(this, body);
        if (!IsDestroyed) Scheduler.AddRoutine(routine);
        return routine;
    }

    /// <summary>Starts a routine from a plain iterator (yield null = next frame, yield a Wait to wait).</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(Adapt(body));

    static IEnumerator<Wait?> Adapt(IEnumerator body)
    {
        while (body.MoveNext()) yield return body.Current as Wait;
    }

    internal static MethodInfo? FindOwnMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 0);
            if (m != null) return m;
        }
        return null;
    }
}
