/*
 * Turns the JSON text of one item file into plain description objects. ReadItem is the entry: it
 * reads the controllers itself and hands children to ReadChild and transitions to ReadTransition,
 * which go on to ReadGear and ReadStep; ReadChild also calls itself for list entries. The small
 * getters at the end return null when a key is missing or holds another JSON type, and the callers
 * then choose the default. The where text travels down only to name the place in error messages.
 * No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Mossling.Toolkit;

/// <summary>A parsed item file (see assets/UI/README.md).</summary>
internal sealed class ItemDesc
{
    public string Name = "";
    public Vector2 Size;
    public Vector2 Pivot;
    public bool Anchor, Opaque;
    public List<ControllerDesc> Controllers = new();
    public List<ChildDesc> Children = new();
    public List<TransitionDesc> Transitions = new();
    /// <summary>
    /// Null means the file has no such section, which differs from a section that leaves its values
    /// at the defaults.
    /// </summary>
    public (double Min, double Max, double Value)? Slider;
    public (double Max, double Value)? Progress;
}

internal sealed class ControllerDesc
{
    public string Name = "";
    public string[] Pages = Array.Empty<string>();
    public int Selected;
}

internal sealed class ChildDesc
{
    public string Name = "";
    public string? Kind;            // image, text, … (null for item children)
    public string? Item;            // item name or URL
    public Vector2 XY;
    /// <summary>
    /// Null records that the file gave no value, so an explicit [0, 0] stays distinguishable from
    /// an omitted one.
    /// </summary>
    public Vector2? Size, Pivot;
    public bool? Anchor;
    public Vector2 Scale = Vector2.One;
    public float Rotation, Alpha = 1;
    public bool Visible = true, Touchable = true, Grayed;
    public string? Group;
    public List<GearDesc> Gears = new();
    // what it shows
    public string? Src, Text, Font, Url, Icon, Title, Default;
    /// <summary>
    /// ReadChild repeats these defaults when it reads an object; the initializers here take effect
    /// for a list entry written as a bare string. Keep the two in step.
    /// </summary>
    public float FontSize = 24, Interval = 0.1f, StrokeWidth = 1;
    public UiColor? Color, Fill, Stroke;
    public UiAlign? Align;
    public UiVerticalAlign? VAlign;
    public UiShape Shape = UiShape.Rect;
    public UiFill LoaderFill = UiFill.None;
    public bool AutoSize, Loop = true, Playing = true;
    public int Frame, Columns = 1, Count;
    public List<string> Frames = new();
    public UiListLayout Layout = UiListLayout.Column;
    public Vector2 Gap, Cell;
    public List<ChildDesc> Items = new();
    public Dictionary<string, int> StartPages = new();
    public double? Value;
}

internal sealed class GearDesc
{
    public string Controller = "";
    public HashSet<int>? Visible;
    /// <summary>
    /// A null array means the gear does not list that property. A null entry inside an array is
    /// kept, so the later entries hold their index.
    /// </summary>
    public Vector2?[]? XY;
    public float?[]? Alpha, Rotation;
    public float TweenSeconds;
    /// <summary>
    /// Stays in force when the tween gives no easing name. Steps differ: they start from Linear.
    /// </summary>
    public UiEase Ease = UiEase.QuadOut;
}

internal sealed class TransitionDesc
{
    public string Name = "";
    public bool AutoPlay;
    public int Times = 1;
    public float Delay;
    public List<StepDesc> Steps = new();
}

internal sealed class StepDesc
{
    public float Time;
    public string Target = "-";
    public string Action = "";
    public string? Text;            // controller / transition / sound / label / clip command
    public int Int;                 // page index, play times, clip frame
    /// <summary>
    /// Null when the step gives only a target value and no starting one.
    /// </summary>
    public Vector4? From;
    /// <summary>
    /// Packed by action: xy and scale use X and Y, alpha and rotation use X alone, and tint uses
    /// all four as R, G, B, A on the 0–255 scale.
    /// </summary>
    public Vector4 To;
    public float Duration;
    public UiEase Ease = UiEase.Linear;
    /// <summary>
    /// Equals Time for actions that take no duration.
    /// </summary>
    public float End => Time + Duration;
}

/// <summary>Reads item files. Malformed parts throw <see cref="FormatException"/> naming the place.</summary>
internal static class DescriptionReader
{
    /// <summary>
    /// Item files may contain comments and trailing commas, which the JSON parser rejects by
    /// default.
    /// </summary>
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ItemDesc ReadItem(string json, string where)
    {
        // The document is disposed on return, so descriptions must hold only strings and numbers
        // read out of it, never a JsonElement.
        using var doc = JsonDocument.Parse(json, Options);
        var r = doc.RootElement;
        var d = new ItemDesc
        {
            Name = Str(r, "name") ?? "",
            Size = Vec(r, "size") ?? Vector2.Zero,
            Pivot = Vec(r, "pivot") ?? Vector2.Zero,
            Anchor = Bool(r, "anchor") ?? false,
            Opaque = Bool(r, "opaque") ?? false,
        };
        if (r.TryGetProperty("controllers", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var cd = new ControllerDesc { Name = Str(c, "name") ?? "", Selected = (int)(Num(c, "selected") ?? 0) };
                // Pages come as a count or as a list of names: 3 gives "0", "1", "2", and ["off",
                // "on"] gives those two. A count of zero or less still yields one page, "0".
                if (c.TryGetProperty("pages", out var p))
                    cd.Pages = p.ValueKind == JsonValueKind.Number
                        ? Enumerable.Range(0, Math.Max(1, p.GetInt32())).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray()
                        : p.EnumerateArray().Select(x => x.ToString()).ToArray();
                d.Controllers.Add(cd);
            }
        if (r.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) d.Children.Add(ReadChild(c, where));
        if (r.TryGetProperty("transitions", out var ts))
            foreach (var t in ts.EnumerateArray()) d.Transitions.Add(ReadTransition(t, where));
        // The key's presence is enough: an empty object gives the range 0 to 100 with value 0.
        if (r.TryGetProperty("slider", out var s))
            d.Slider = (Num(s, "min") ?? 0, Num(s, "max") ?? 100, Num(s, "value") ?? 0);
        if (r.TryGetProperty("progress", out var pr))
            d.Progress = (Num(pr, "max") ?? 100, Num(pr, "value") ?? 0);
        return d;
    }

    /// <summary>
    /// listItem relaxes the rules for entries of a list's "items": they may be a bare string, and
    /// may omit both kind and item.
    /// </summary>
    static ChildDesc ReadChild(JsonElement c, string where, bool listItem = false)
    {
        // A bare string is the item to show, and everything else keeps the field initializers. A
        // direct child written this way is not accepted and ends in the FormatException below.
        if (listItem && c.ValueKind == JsonValueKind.String) return new ChildDesc { Item = c.GetString() };
        var d = new ChildDesc
        {
            Name = Str(c, "name") ?? "",
            Kind = Str(c, "kind"),
            Item = Str(c, "item"),
            XY = Vec(c, "xy") ?? Vector2.Zero,
            Size = Vec(c, "size"),
            Pivot = Vec(c, "pivot"),
            Anchor = Bool(c, "anchor"),
            Scale = Vec(c, "scale") ?? Vector2.One,
            Rotation = (float)(Num(c, "rotation") ?? 0),
            Alpha = (float)(Num(c, "alpha") ?? 1),
            Visible = Bool(c, "visible") ?? true,
            Touchable = Bool(c, "touchable") ?? true,
            Grayed = Bool(c, "grayed") ?? false,
            Group = Str(c, "group"),
            Src = Str(c, "src"),
            Text = Str(c, "text"),
            Font = Str(c, "font"),
            FontSize = (float)(Num(c, "fontSize") ?? 24),
            Url = Str(c, "url"),
            Icon = Str(c, "icon"),
            Title = Str(c, "title"),
            Default = Str(c, "default"),
            Color = Colour(c, "color", where),
            Fill = Colour(c, "fill", where),
            Stroke = Colour(c, "stroke", where),
            StrokeWidth = (float)(Num(c, "strokeWidth") ?? 1),
            Interval = (float)(Num(c, "interval") ?? 0.1),
            Loop = Bool(c, "loop") ?? true,
            Playing = Bool(c, "playing") ?? true,
            Frame = (int)(Num(c, "frame") ?? 0),
            Columns = (int)(Num(c, "columns") ?? 1),
            Count = (int)(Num(c, "count") ?? 0),
            Gap = Vec(c, "gap") ?? Vector2.Zero,
            Cell = Vec(c, "cell") ?? Vector2.Zero,
            AutoSize = Bool(c, "autoSize") ?? false,
            Value = Num(c, "value"),
        };
        if (d.Kind == null && d.Item == null && listItem) d.Item = ""; // the list's default item
        // Comes after the list fallback, so only direct children can fail here.
        if (d.Kind == null && d.Item == null) throw new FormatException($"{where}: child \"{d.Name}\" has neither kind nor item");
        // Align stays null when the key is missing, while an unrecognised word becomes Left;
        // VAlign likewise falls back to Top.
        if (Str(c, "align") is { } al) d.Align = al switch { "center" => UiAlign.Center, "right" => UiAlign.Right, _ => UiAlign.Left };
        if (Str(c, "valign") is { } va) d.VAlign = va switch { "middle" => UiVerticalAlign.Middle, "bottom" => UiVerticalAlign.Bottom, _ => UiVerticalAlign.Top };
        d.Shape = Str(c, "shape") switch { "ellipse" => UiShape.Ellipse, "empty" => UiShape.Empty, _ => UiShape.Rect };
        // "fill" is read twice, as a colour above and as a mode here. "#ff0000" gives a colour and
        // None; "scale" gives no colour and Scale.
        d.LoaderFill = Str(c, "fill") switch { "scale" => UiFill.Scale, "stretch" => UiFill.Stretch, _ => UiFill.None };
        if (d.Kind == "loader") d.Fill = null; // "fill" is the loader's fill mode there, not a colour
        d.Layout = Str(c, "layout") switch { "row" => UiListLayout.Row, "grid" => UiListLayout.Grid, _ => UiListLayout.Column };
        if (c.TryGetProperty("frames", out var fr))
        {
            if (fr.ValueKind == JsonValueKind.String)
            {
                // Every '#' becomes the frame number, counted from 0: "walk#" with a count of 3
                // gives walk0, walk1, walk2. Without a count the list stays empty.
                var pattern = fr.GetString()!;
                for (int i = 0; i < d.Count; i++) d.Frames.Add(pattern.Replace("#", i.ToString(CultureInfo.InvariantCulture)));
            }
            else foreach (var f in fr.EnumerateArray()) d.Frames.Add(f.GetString() ?? "");
        }
        if (c.TryGetProperty("items", out var items))
            foreach (var it in items.EnumerateArray()) d.Items.Add(ReadChild(it, where, listItem: true));
        // Must follow the frames expansion, which reads Count whatever the kind.
        if (d.Kind != "list" && d.Kind != "clip") d.Count = 0;
        // On a child, "controllers" is an object from controller name to page index, such as
        // {"c1": 2}, unlike the array of definitions at the item's root. A repeated name keeps the
        // last value.
        if (c.TryGetProperty("controllers", out var sp) && sp.ValueKind == JsonValueKind.Object)
            foreach (var p in sp.EnumerateObject()) d.StartPages[p.Name] = p.Value.GetInt32();
        if (c.TryGetProperty("gears", out var gs))
            foreach (var g in gs.EnumerateObject()) d.Gears.Add(ReadGear(g.Name, g.Value, where));
        return d;
    }

    static GearDesc ReadGear(string controller, JsonElement g, string where)
    {
        var d = new GearDesc { Controller = controller };
        if (g.TryGetProperty("visible", out var v)) d.Visible = v.EnumerateArray().Select(x => x.GetInt32()).ToHashSet();
        // [[0, 0], null, [50, 20]] gives three entries with the middle one null, so the third
        // value stays at index 2.
        if (g.TryGetProperty("xy", out var xy))
            d.XY = xy.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? (Vector2?)null : ToVec(e)).ToArray();
        if (g.TryGetProperty("alpha", out var a))
            d.Alpha = a.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? (float?)null : (float)e.GetDouble()).ToArray();
        if (g.TryGetProperty("rotation", out var r))
            d.Rotation = r.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Null ? (float?)null : (float)e.GetDouble()).ToArray();
        // Three forms: true means 0.3 seconds with QuadOut, [0.5] changes only the time, and [0.5,
        // "sineIn"] sets both. Anything else, including false, leaves the time at 0.
        if (g.TryGetProperty("tween", out var t))
        {
            if (t.ValueKind == JsonValueKind.True) d.TweenSeconds = 0.3f;
            else if (t.ValueKind == JsonValueKind.Array)
            {
                var arr = t.EnumerateArray().ToArray();
                if (arr.Length > 0) d.TweenSeconds = (float)arr[0].GetDouble();
                if (arr.Length > 1) d.Ease = UiEases.Parse(arr[1].GetString());
            }
        }
        return d;
    }

    static TransitionDesc ReadTransition(JsonElement t, string where)
    {
        var d = new TransitionDesc
        {
            Name = Str(t, "name") ?? "",
            AutoPlay = Bool(t, "autoPlay") ?? false,
            Times = (int)(Num(t, "times") ?? 1),
            Delay = (float)(Num(t, "delay") ?? 0),
        };
        // The transition's name is added to where, so a bad step's message tells which transition
        // holds it.
        if (t.TryGetProperty("steps", out var steps))
            foreach (var s in steps.EnumerateArray()) d.Steps.Add(ReadStep(s, $"{where} transition \"{d.Name}\""));
        return d;
    }

    /// <summary>
    /// Steps are positional arrays. [0.5, "n1", "alpha", [0, 1], 0.3, "quadOut"] starts at 0.5,
    /// takes X from 0 to 1 over 0.3 and so has an End of 0.8.
    /// </summary>
    static StepDesc ReadStep(JsonElement s, string where)
    {
        var a = s.EnumerateArray().ToArray();
        if (a.Length < 3) throw new FormatException($"{where}: a step needs [time, target, action, …]");
        var d = new StepDesc { Time = (float)a[0].GetDouble(), Target = a[1].GetString() ?? "-", Action = a[2].GetString() ?? "" };
        // Lets trailing arguments be left out: past the end it gives null and the caller's default
        // applies. A written null is not the same; the string arguments accept it, but the numeric
        // ones throw.
        JsonElement? arg(int i) => i < a.Length ? a[i] : null;
        switch (d.Action)
        {
            case "show": case "hide": case "end": break;
            case "page":
                d.Text = arg(3)?.GetString();
                d.Int = arg(4)?.GetInt32() ?? 0;
                break;
            // Same shape as "page", but the omitted number defaults to 1 because it counts plays
            // instead of naming a page.
            case "play":
                d.Text = arg(3)?.GetString();
                d.Int = arg(4)?.GetInt32() ?? 1;
                break;
            case "sound": case "label":
                d.Text = arg(3)?.GetString();
                break;
            case "clip":
                // A number is shorthand for the frame command: 4 is stored as Text "frame" with
                // Int 4. Any string is kept as the command itself.
                if (arg(3) is { } c && c.ValueKind == JsonValueKind.Number) { d.Text = "frame"; d.Int = c.GetInt32(); }
                else d.Text = arg(3)?.GetString();
                break;
            // These actions share one layout: value, duration, easing. The value is required; a
            // missing duration gives 0, and a missing easing is linear.
            case "xy": case "scale": case "alpha": case "rotation": case "tint":
            {
                if (arg(3) is not { } v) throw new FormatException($"{where}: {d.Action} needs a value");
                (d.From, d.To) = ReadValue(d.Action, v, where);
                d.Duration = (float)(arg(4)?.GetDouble() ?? 0);
                d.Ease = UiEases.Parse(arg(5)?.GetString());
                break;
            }
            // Stops a mistyped action name while the file is being read, so it cannot pass as a
            // step that does nothing.
            default: throw new FormatException($"{where}: unknown action \"{d.Action}\"");
        }
        return d;
    }

    /// <summary>
    /// Each value is either a lone target, giving a null from, or a pair of start and target. The
    /// caller has already limited the action, so the default branch means alpha or rotation.
    /// </summary>
    static (Vector4? from, Vector4 to) ReadValue(string action, JsonElement v, string where)
    {
        switch (action)
        {
            case "xy": case "scale":
            {
                var a = v.EnumerateArray().ToArray();
                // A lone point and a pair both have two elements, so the first element decides:
                // [10, 20] is a target, [[0, 0], [10, 20]] a start and a target.
                if (a.Length == 2 && a[0].ValueKind == JsonValueKind.Array)
                    return (V4(ToVec(a[0])), V4(ToVec(a[1])));
                return (null, V4(ToVec(v)));
            }
            case "tint":
            {
                if (v.ValueKind == JsonValueKind.Array)
                {
                    var a = v.EnumerateArray().ToArray();
                    return (C4(a[0].GetString(), where), C4(a[1].GetString(), where));
                }
                return (null, C4(v.GetString(), where));
            }
            default:
                if (v.ValueKind == JsonValueKind.Array)
                {
                    var a = v.EnumerateArray().ToArray();
                    return (new Vector4((float)a[0].GetDouble(), 0, 0, 0), new Vector4((float)a[1].GetDouble(), 0, 0, 0));
                }
                return (null, new Vector4((float)v.GetDouble(), 0, 0, 0));
        }
    }

    static Vector4 V4(Vector2 v) => new(v.X, v.Y, 0, 0);

    /// <summary>
    /// Unlike Colour, throws on text that is no colour, because a tint step has no meaning without
    /// one.
    /// </summary>
    static Vector4 C4(string? s, string where)
    {
        var c = UiColor.TryParse(s) ?? throw new FormatException($"{where}: \"{s}\" is no colour");
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Needs at least two numbers; further elements are ignored.
    /// </summary>
    static Vector2 ToVec(JsonElement e)
    {
        var a = e.EnumerateArray().ToArray();
        return new Vector2((float)a[0].GetDouble(), (float)a[1].GetDouble());
    }

    /// <summary>
    /// TryGetProperty throws on anything but an object, so the kind is tested first here and in the
    /// getters below. A value of the wrong type counts as missing: "alpha": "0.5" leaves a child's
    /// alpha at 1.
    /// </summary>
    static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static double? Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
    static bool? Bool(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : null;
    /// <summary>
    /// Tests only that the value is an array; its contents are left to ToVec, which throws if they
    /// are not numbers.
    /// </summary>
    static Vector2? Vec(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? ToVec(v) : null;
    /// <summary>
    /// Unparsable text gives null instead of an exception. ReadChild depends on this, since "fill"
    /// may hold a mode word such as "stretch".
    /// </summary>
    static UiColor? Colour(JsonElement e, string key, string where)
    {
        var s = Str(e, key);
        if (s == null) return null;
        return UiColor.TryParse(s);
    }
}
