namespace Mossling.Engine;

/// <summary>Builds one object of a scene definition.</summary>
public sealed class ObjectBuilder
{
    internal readonly string Name;
    internal readonly List<(Type Type, Action<SceneComponent>? Configure)> Parts = new();
    internal bool KeepIt;

    internal ObjectBuilder(string name) { Name = name; }

    /// <summary>Adds a component; the settings run before its creation step, like values set in a scene file.</summary>
    public ObjectBuilder With<T>(Action<T>? configure = null) where T : SceneComponent, new()
    {
        Parts.Add((typeof(T), configure == null ? null : c => configure((T)c)));
        return this;
    }

    public ObjectBuilder With(Type type)
    {
        Parts.Add((type, null));
        return this;
    }

    /// <summary>The object survives later scene loads.</summary>
    public ObjectBuilder Keep() { KeepIt = true; return this; }
}

public sealed class SceneBuilder
{
    internal readonly List<ObjectBuilder> Objects = new();

    public ObjectBuilder Object(string name)
    {
        var b = new ObjectBuilder(name);
        Objects.Add(b);
        return b;
    }
}

/// <summary>Scenes are defined in code and loaded by name.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action<SceneBuilder>> Definitions = new(StringComparer.Ordinal);
    static readonly List<string> Requests = new();

    public static string ActiveName { get; private set; } = "";

    /// <summary>Raised before a load destroys the old scene's objects, with the old scene's name.</summary>
    public static event Action<string>? Unloading;
    /// <summary>Raised after the new scene's objects are created, with its name.</summary>
    public static event Action<string>? Loaded;
    /// <summary>Raised when the game has chosen the scene it will load next (while a title or loading card shows), with its name.</summary>
    public static event Action<string>? Upcoming;

    /// <summary>Tells the host which scene comes next, ahead of its load (it can get its pictures ready). Draws nothing.</summary>
    public static void Announce(string name)
    {
        if (Definitions.ContainsKey(name)) Raise(Upcoming, name, "Upcoming");
    }

    public static void Define(string name, Action<SceneBuilder> build) => Definitions[name] = build;
    public static bool IsDefined(string name) => Definitions.ContainsKey(name);
    /// <summary>Forgets a scene definition (a loaded scene keeps running).</summary>
    public static bool Undefine(string name) => Definitions.Remove(name);
    public static IReadOnlyCollection<string> DefinedNames => Definitions.Keys;

    /// <summary>The component classes a scene's definition puts on its objects, in order; nothing is created.</summary>
    public static IReadOnlyList<Type> ComponentTypesOf(string name)
    {
        if (!Definitions.TryGetValue(name, out var build)) return Array.Empty<Type>();
        var builder = new SceneBuilder();
        build(builder);
        return builder.Objects.SelectMany(o => o.Parts).Select(p => p.Type).ToList();
    }

    /// <summary>Asks for a scene; the load happens at the end of the current frame.</summary>
    public static void Load(string name)
    {
        if (!Definitions.ContainsKey(name))
        {
            EngineLog.Error($"scene '{name}' is not defined");
            return;
        }
        Requests.Add(name);
    }

    /// <summary>Carries out the loads asked for, in order (two requests both run in full).</summary>
    internal static void RunRequestedLoads()
    {
        while (Requests.Count > 0)
        {
            var name = Requests[0];
            Requests.RemoveAt(0);
            LoadNow(name);
        }
    }

    /// <summary>Loads a scene at once: used by hosts at start and by the end-of-frame step.</summary>
    public static void LoadNow(string name)
    {
        if (!Definitions.TryGetValue(name, out var build)) { EngineLog.Error($"scene '{name}' is not defined"); return; }
        var old = ActiveName;
        if (old != "") Raise(Unloading, old, "Unloading");
        foreach (var o in World.Objects.ToArray())
            if (!o.Persistent) o.Destroy();
        ActiveName = name;

        var builder = new SceneBuilder();
        build(builder);

        // Every component exists (and can be found) before any of them is created.
        var made = new List<SceneComponent>();
        foreach (var ob in builder.Objects)
        {
            var o = SceneObject.Create(ob.Name);
            if (ob.KeepIt) o.KeepAcrossLoads();
            foreach (var (type, configure) in ob.Parts) made.Add(o.Attach(type, configure));
        }
        foreach (var c in made) SceneObject.RunCreate(c);

        StoredSettings.Flush();
        Raise(Loaded, name, "Loaded");
    }

    static void Raise(Action<string>? handlers, string name, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
            EngineRuntime.Guard(() => ((Action<string>)h)(name), "scene " + what);
    }

    /// <summary>The first live, active component of the class in creation order, including ones not created yet.</summary>
    public static T? FindFirst<T>() where T : class => FindFirst<T>(null);

    /// <summary>The first live, active component of the class that matches, in creation order.</summary>
    public static T? FindFirst<T>(Predicate<T>? match) where T : class
    {
        // by index: a lookup made every frame allocates no enumerators
        var all = World.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.Active) continue;
            var cs = o.Components;
            for (var j = 0; j < cs.Count; j++)
                if (!cs[j].IsDestroyed && cs[j].Enabled && cs[j] is T t && (match == null || match(t))) return t;
        }
        return null;
    }

    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in World.Objects)
        {
            if (o.IsDestroyed || !o.Active) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c.Enabled && c is T t) list.Add(t);
        }
        return list;
    }

    internal static void Reset(bool keepDefinitions)
    {
        if (!keepDefinitions) Definitions.Clear();
        Requests.Clear();
        ActiveName = "";
        Unloading = null;
        Loaded = null;
        Upcoming = null;
    }
}
