using System.Reflection;

namespace Mossling.Engine;

/// <summary>
/// A named object of a scene that carries components. The name is also the address of host messages.
/// </summary>
public sealed class SceneObject : IDestroyable
{
    readonly List<SceneComponent> _components = new();

    SceneObject(string name) { Name = name; }

    public string Name { get; set; }
    public bool IsDestroyed { get; private set; }
    public bool Active { get; set; } = true;
    /// <summary>Kept objects survive scene loads.</summary>
    public bool Persistent { get; private set; }
    /// <summary>The scene the object was made in (empty for objects made between loads).</summary>
    public string SceneName { get; internal set; } = "";

    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Makes a new, empty object in the active scene.</summary>
    public static SceneObject Create(string name)
    {
        var o = new SceneObject(name) { SceneName = Scenes.ActiveName };
        World.Add(o);
        return o;
    }

    public static SceneObject? Find(string name)
    {
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].Name == name) return all[i];
        return null;
    }

    public void KeepAcrossLoads() => Persistent = true;

    /// <summary>Adds a component; its creation step has run when this returns.</summary>
    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(typeof(T));

    public SceneComponent AddComponent(Type type)
    {
        var c = Attach(type, null);
        RunCreate(c);
        return c;
    }

    internal SceneComponent Attach(Type type, Action<SceneComponent>? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' is destroyed");
        if (!typeof(SceneComponent).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (SceneComponent)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this, World.NextOrder());
        _components.Add(c);
        World.Changed();
        configure?.Invoke(c);
        return c;
    }

    static readonly Action<SceneComponent> CreateStep = static c => c.OnCreate();

    internal static void RunCreate(SceneComponent c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        EngineRuntime.Guard(c, CreateStep, ".OnCreate");
    }

    /// <summary>The first live component of the class (or implementing the interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : SceneComponent, new() => GetComponent<T>() ?? AddComponent<T>();

    internal void RemoveComponent(SceneComponent c)
    {
        if (!_components.Remove(c)) return;
        World.Changed();
        c.MarkDestroyed();
    }

    /// <summary>Destroys the object and all its components at once; they hear nothing more.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var c in _components.ToArray()) c.MarkDestroyed();
        _components.Clear();
        World.Remove(this);
    }

    /// <summary>Calls the named method (public or not, no parameter or one) on every live component that has it.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (IsDestroyed) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var candidates = c.GetType().GetMethods(flags).Where(m => m.Name == method).ToArray();
            var withArg = candidates.FirstOrDefault(m => m.GetParameters().Length == 1);
            var without = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (arg != null && withArg != null)
                EngineRuntime.Guard(() => withArg.Invoke(c, new[] { arg }), $"{c.GetType().Name}.{method}");
            else if (without != null)
                EngineRuntime.Guard(() => without.Invoke(c, null), $"{c.GetType().Name}.{method}");
            else if (withArg != null)
                EngineRuntime.Guard(() => withArg.Invoke(c, new[] { arg }), $"{c.GetType().Name}.{method}");
        }
    }

    public override string ToString() => $"SceneObject({Name}{(IsDestroyed ? ", destroyed" : "")})";
}

/// <summary>Every object that exists, in creation order.</summary>
internal static class World
{
    static readonly List<SceneObject> All = new();
    static long _order;
    // The live components, sorted, kept until an object or a component comes or goes: a frame where
    // nothing is made or destroyed reuses it. A published array is never written again, so a pass
    // still walking it is not disturbed when a newer one is made.
    static SceneComponent[] _live = Array.Empty<SceneComponent>();
    static bool _stale;

    internal static IReadOnlyList<SceneObject> Objects => All;
    internal static long NextOrder() => _order++;
    internal static void Add(SceneObject o) { All.Add(o); _stale = true; }
    internal static void Remove(SceneObject o) { All.Remove(o); _stale = true; }

    /// <summary>Something that decides which components are live has changed.</summary>
    internal static void Changed() => _stale = true;

    /// <summary>Live components in creation order, a snapshot safe to iterate while things change.</summary>
    internal static SceneComponent[] LiveComponents()
    {
        if (!_stale) return _live;
        var list = new List<SceneComponent>();
        foreach (var o in All)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components) if (!c.IsDestroyed) list.Add(c);
        }
        list.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _live = list.ToArray();
        _stale = false;
        return _live;
    }

    internal static void Reset()
    {
        foreach (var o in All.ToArray()) o.Destroy();
        All.Clear();
        _order = 0;
        _live = Array.Empty<SceneComponent>();
        _stale = false;
    }
}
