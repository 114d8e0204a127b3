using System.Xml;
using System.Xml.Linq;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>Global settings of the toolkit.</summary>
public static class UiConfig
{
    /// <summary>While true, controller page changes move gears at once instead of tweening.</summary>
    public static bool GearTweensDisabled { get; set; }
    /// <summary>Colour of the modal layer (no screen opens it).</summary>
    public static UiColor ModalLayerColor { get; set; } = UiColor.FromRgb(0, 0, 0, 0.4f);
    /// <summary>Font used where a text names none (same as <see cref="UiFonts.Default"/>).</summary>
    public static string DefaultFont { get => UiFonts.Default; set => UiFonts.Default = value; }
    /// <summary>Plays a named sound cue of a transition (set by the game; null = silent).</summary>
    public static Action<string>? PlaySound { get; set; }

    internal static void Reset()
    {
        GearTweensDisabled = false;
        ModalLayerColor = UiColor.FromRgb(0, 0, 0, 0.4f);
        PlaySound = null;
    }
}

/// <summary>A font known by name; <see cref="File"/> is what the host loads (null: the host's own font of that name).</summary>
public sealed record UiFont(string Name, string? File = null);

/// <summary>Fonts by name and alias, and the default font.</summary>
public static class UiFonts
{
    static readonly Dictionary<string, UiFont> Known = new(StringComparer.Ordinal);
    // bare fonts handed out for names nobody registered, made once each: every text is resolved every frame
    static readonly Dictionary<string, UiFont> Bare = new(StringComparer.Ordinal);
    static string _default = "Arial";

    public static string Default { get => _default; set => _default = string.IsNullOrEmpty(value) ? "Arial" : value; }

    /// <summary>Registers a font under its own name, and under <paramref name="alias"/> when given.</summary>
    public static void Register(UiFont font, string? alias = null)
    {
        Known[font.Name] = font;
        if (!string.IsNullOrEmpty(alias)) Known[alias] = font;
    }

    /// <summary>The font known under that name (a bare font of that name when none was registered).</summary>
    public static UiFont Get(string name) => Known.TryGetValue(name, out var f) ? f : BareFont(name);

    public static bool IsRegistered(string name) => Known.ContainsKey(name);

    /// <summary>What a text naming <paramref name="name"/> draws with: the registered font, else the default font.</summary>
    public static UiFont Resolve(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Known.TryGetValue(name, out var f)) return f;
        return Known.TryGetValue(_default, out var d) ? d : BareFont(_default);
    }

    static UiFont BareFont(string name)
    {
        if (!Bare.TryGetValue(name, out var f)) Bare[name] = f = new UiFont(name);
        return f;
    }

    internal static void Reset() { Known.Clear(); Bare.Clear(); _default = "Arial"; }
}

/// <summary>
/// The string table: package texts of components created from then on take the table's text for
/// "&lt;item id&gt;-&lt;element name&gt;". Objects already made keep their texts.
/// </summary>
public static class UiStrings
{
    static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal);

    public static int Count => Table.Count;

    /// <summary>Takes a table in XML text; unreadable XML is logged and leaves no table.</summary>
    public static void SetSource(string? xml)
    {
        Table.Clear();
        if (string.IsNullOrWhiteSpace(xml)) return;
        try { Fill(XDocument.Parse(xml)); }
        catch (XmlException e) { EngineLog.Error("UI string table unreadable: " + e.Message); Table.Clear(); }
    }

    public static void SetSource(XDocument? doc)
    {
        Table.Clear();
        if (doc != null) Fill(doc);
    }

    static void Fill(XDocument doc)
    {
        if (doc.Root == null) return;
        foreach (var e in doc.Root.Elements("string"))
        {
            var key = e.Attribute("name")?.Value;
            if (!string.IsNullOrEmpty(key)) Table[key] = e.Value;
        }
    }

    public static string? Get(string key) => Table.TryGetValue(key, out var v) ? v : null;
    public static void Clear() => Table.Clear();
}

/// <summary>
/// The toolkit's timers, in real time. One timer per handler (delegate equality): adding the same handler again
/// re-arms it. Repeat 0 = without end.
/// </summary>
public static class UiTimers
{
    sealed class Entry
    {
        public required Action<object?> Handler;
        public float Interval, Elapsed;
        public int Repeat, Done;
        public object? Param;
    }

    static readonly List<Entry> Entries = new();
    static readonly PassBuffer<Entry> Pass = new();

    public static void Add(float interval, int repeat, Action<object?> handler, object? param = null)
    {
        if (handler == null) return;
        UiRuntime.EnsureTicking();
        var e = Entries.FirstOrDefault(x => x.Handler.Equals(handler));
        if (e == null) Entries.Add(e = new Entry { Handler = handler });
        e.Handler = handler;
        e.Interval = Math.Max(0, interval);
        e.Repeat = Math.Max(0, repeat);
        e.Elapsed = 0; e.Done = 0;
        e.Param = param;
    }

    /// <summary>Runs once on the next tick.</summary>
    public static void CallLater(Action<object?> handler, object? param = null) => Add(0.001f, 1, handler, param);

    public static bool Exists(Action<object?> handler) => Entries.Any(x => x.Handler.Equals(handler));
    public static void Remove(Action<object?> handler) => Entries.RemoveAll(x => x.Handler.Equals(handler));
    public static int Count => Entries.Count;
    /// <summary>Timers that run out by themselves (a set number of repeats).</summary>
    internal static int FiniteCount => Entries.Count(x => x.Repeat > 0);

    internal static void Tick(float realDt)
    {
        if (Entries.Count == 0) return;
        using var pass = Pass.Take(Entries);
        for (int i = 0; i < pass.Count; i++)
        {
            var e = pass[i];
            if (!Entries.Contains(e)) continue;
            e.Elapsed += realDt;
            if (e.Elapsed + 1e-6f < e.Interval) continue;
            e.Elapsed = e.Interval > 0 ? Math.Max(0, e.Elapsed - e.Interval) : 0;
            e.Done++;
            if (e.Repeat > 0 && e.Done >= e.Repeat) Entries.Remove(e);
            var h = e.Handler; var p = e.Param;
            try { h(p); }
            catch (Exception ex) { EngineLog.Error("exception in UI timer", ex); }
        }
    }

    internal static void Reset() => Entries.Clear();
}
