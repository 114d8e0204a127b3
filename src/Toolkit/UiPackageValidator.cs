/*
 * Checks a UI package on disk and gathers what is wrong as text lines. Validate walks the
 * package's items and, for each description file that ItemFiles finds, reads it and passes it to
 * CheckKeys for unknown JSON keys, CheckItem for broken references and CheckBinding for the
 * matching class. The helpers share one problems list and append to it instead of stopping, so a
 * single run reports many faults. Binding classes are matched to items through their constant URL
 * field, and a last pass reports classes whose URL belongs to this package but resolves to no
 * item.
 */
using System.Reflection;
using System.Text.Json;

namespace Mossling.Toolkit;

/// <summary>
/// Checks a package's item files against the binding classes (element names, kinds, classes and order) and
/// every picture and item reference. Returns one line per problem; empty when all is well.
/// </summary>
public static class UiPackageValidator
{
    /// <summary>
    /// Exceptions named in the catch filter become problem lines and the run goes on; others, such
    /// as an IOException while reading a file, reach the caller. Without binding types the class
    /// checks are skipped.
    /// </summary>
    public static IReadOnlyList<string> Validate(UiPackage package, IEnumerable<Type>? bindingTypes = null)
    {
        var problems = new List<string>();
        // Types without a URL constant are left out. If two types carry the same URL, the later
        // one is used.
        var byUrl = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in bindingTypes ?? System.Array.Empty<Type>())
            if (UrlOf(t) is { } u) byUrl[u] = t;

        if (package.Id.Length != 8) problems.Add($"package {package.Name}: id \"{package.Id}\" is not 8 characters (URLs could not name its items)");
        // Ignores case because "Panel.json" and "panel.json" are one file on a case-insensitive
        // file system.
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var descs = new Dictionary<UiPackageItem, ItemDesc>();
        foreach (var item in package.Items)
        {
            // A picture item has no description file, so its picture is the one thing to check.
            if (item.Kind == UiItemKind.Picture)
            {
                if (item.PictureSource == null || !PictureExists(package, item.PictureSource))
                    problems.Add($"picture item \"{item.Name}\": missing picture \"{item.PictureSource}\"");
                continue;
            }
            if (files.TryGetValue(item.FileName, out var other))
                problems.Add($"items \"{other}\" and \"{item.Name}\" share the file name {item.FileName}.json");
            // Overwritten even after a clash, so a third item with the same file name is reported
            // against the second.
            files[item.FileName] = item.Name;
            bool hasMain = false;
            foreach (var (branch, file) in ItemFiles(package, item))
            {
                // Set before reading, so a default file that exists but cannot be parsed is
                // reported as unreadable and not also as missing.
                if (branch == UiPackages.DefaultBranch) hasMain = true;
                ItemDesc d;
                try { d = DescriptionReader.ReadItem(File.ReadAllText(file), file); }
                catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or IndexOutOfRangeException or KeyNotFoundException)
                {
                    problems.Add($"item \"{item.Name}\" ({branch}): unreadable: {e.Message}");
                    // The remaining checks need the parsed description, so they are skipped for
                    // this file; the item's other branches are still checked.
                    continue;
                }
                if (branch == UiPackages.DefaultBranch) descs[item] = d;
                // Works on the raw text because the parsed description no longer shows which keys
                // the reader ignored.
                CheckKeys(File.ReadAllText(file), branch == UiPackages.DefaultBranch ? $"item \"{item.Name}\"" : $"item \"{item.Name}\" ({branch})", problems);
                CheckItem(package, item, d, branch, problems);
                // Runs for each branch as well, since one class serves them all: a branch variant
                // must keep the same elements in the same order as the class's fields.
                if (byUrl.TryGetValue(item.Url, out var type)) CheckBinding(package, item, d, type, branch, problems);
            }
            if (!hasMain) problems.Add($"item \"{item.Name}\": no items/{item.FileName}.json");
        }
        // URLs that do not start with this package's id are passed over, so the caller can hand in
        // binding classes of several packages at once.
        foreach (var (url, type) in byUrl)
            if (url.StartsWith("ui://" + package.Id, StringComparison.Ordinal) && UiBuilder.ResolveItem(package, url) == null)
                problems.Add($"{type.FullName}: its URL {url} names no item of {package.Name}");
        return problems;
    }

    /// <summary>
    /// The key sets are compared with exact case, so "Name" is unknown where "name" is allowed. A
    /// key newly taught to the reader must be added to its set here too, or valid files will be
    /// reported.
    /// </summary>
    static readonly HashSet<string> ItemKeys = new() { "name", "size", "pivot", "anchor", "opaque", "controllers", "children", "transitions", "slider", "progress" };
    static readonly HashSet<string> ControllerKeys = new() { "name", "pages", "selected" };
    /// <summary>
    /// Used for children and also for the entries of a child's "items", so it must hold the keys of
    /// both.
    /// </summary>
    static readonly HashSet<string> ChildKeys = new()
    {
        "name", "kind", "item", "xy", "size", "scale", "rotation", "pivot", "anchor", "alpha", "visible", "touchable", "grayed",
        "group", "gears", "src", "color", "text", "font", "fontSize", "align", "valign", "shape", "fill", "stroke", "strokeWidth",
        "frames", "count", "interval", "loop", "playing", "frame", "url", "autoSize", "layout", "columns", "gap", "cell", "default",
        "items", "controllers", "icon", "title", "value",
    };
    static readonly HashSet<string> GearKeys = new() { "visible", "xy", "alpha", "rotation", "tween" };
    static readonly HashSet<string> TransitionKeys = new() { "name", "autoPlay", "times", "delay", "steps" };

    // a misspelt key would silently be ignored by the reader, so it is reported here
    static void CheckKeys(string json, string at, List<string> problems)
    {
        // The elements handed out below are views into this document and must be used before it is
        // disposed, so the whole walk stays inside this method.
        using var doc = JsonDocument.Parse(json, DescriptionReader.Options);
        var r = doc.RootElement;
        Keys(r, ItemKeys, at, problems);
        foreach (var c in Array(r, "controllers")) Keys(c, ControllerKeys, $"{at} controller", problems);
        foreach (var t in Array(r, "transitions")) Keys(t, TransitionKeys, $"{at} transition", problems);
        foreach (var c in Array(r, "children")) Child(c);

        // Calls itself for the entries of "items", so list entries get the same key and gear
        // checks at any depth.
        void Child(JsonElement c)
        {
            // TryGetProperty throws on anything that is not an object, so such values are passed
            // over here.
            if (c.ValueKind != JsonValueKind.Object) return;
            var name = c.TryGetProperty("name", out var n) ? n.ToString() : "?";
            Keys(c, ChildKeys, $"{at} child \"{name}\"", problems);
            if (c.TryGetProperty("gears", out var gs) && gs.ValueKind == JsonValueKind.Object)
                foreach (var g in gs.EnumerateObject()) Keys(g.Value, GearKeys, $"{at} child \"{name}\" gear {g.Name}", problems);
            foreach (var it in Array(c, "items")) Child(it);
        }
    }

    /// <summary>
    /// A missing key, a value that is not an array and a parent that is not an object all give an
    /// empty sequence, so callers can loop without checks. The method's name hides System.Array
    /// within this class, hence the qualified name.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().ToArray() : System.Array.Empty<JsonElement>();

    static void Keys(JsonElement e, HashSet<string> allowed, string at, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) problems.Add($"{at}: unknown key \"{p.Name}\"");
    }

    /// <summary>
    /// Yields the default file first, then one per branch folder that has its own version, with the
    /// folder name as the branch name. A branch without the file yields nothing, which is no
    /// problem. The sort keeps the report order stable, as GetDirectories promises none.
    /// </summary>
    static IEnumerable<(string branch, string file)> ItemFiles(UiPackage pkg, UiPackageItem item)
    {
        var main = Path.Combine(pkg.Folder, "items", item.FileName + ".json");
        if (File.Exists(main)) yield return (UiPackages.DefaultBranch, main);
        var branches = Path.Combine(pkg.Folder, "branches");
        if (!Directory.Exists(branches)) yield break;
        foreach (var dir in Directory.GetDirectories(branches).OrderBy(d => d, StringComparer.Ordinal))
        {
            var f = Path.Combine(dir, "items", item.FileName + ".json");
            if (File.Exists(f)) yield return (Path.GetFileName(dir), f);
        }
    }

    /// <summary>
    /// A path that IsSafeRelative rejects counts as missing and is not looked up on disk. Branch
    /// descriptions use the same pictures folder as the default ones.
    /// </summary>
    static bool PictureExists(UiPackage pkg, string path) =>
        UiPackage.IsSafeRelative(path) && File.Exists(Path.Combine(pkg.Folder, "pictures", path));

    static void CheckItem(UiPackage pkg, UiPackageItem item, ItemDesc d, string branch, List<string> problems)
    {
        string at = branch == UiPackages.DefaultBranch ? $"item \"{item.Name}\"" : $"item \"{item.Name}\" ({branch})";
        if (d.Name != item.Name) problems.Add($"{at}: file names the item \"{d.Name}\"");
        foreach (var c in d.Children)
        {
            string where = $"{at} child \"{c.Name}\"";
            if (c.Src != null && !PictureExists(pkg, c.Src)) problems.Add($"{where}: missing picture \"{c.Src}\"");
            if (c.Kind == "image" && c.Src == null) problems.Add($"{where}: image without src");
            foreach (var f in c.Frames) if (!PictureExists(pkg, f)) problems.Add($"{where}: missing frame \"{f}\"");
            // A child without a kind is built from another item, so that item has to resolve.
            if (c.Kind == null && UiBuilder.ResolveItem(pkg, c.Item) == null) problems.Add($"{where}: missing item \"{c.Item}\"");
            foreach (var url in new[] { c.Url, c.Icon, c.Default })
            {
                if (url == null) continue;
                bool ours = !url.StartsWith("ui://", StringComparison.Ordinal)
                            || url.StartsWith("ui://" + pkg.Id, StringComparison.Ordinal)
                            || url.StartsWith("ui://" + pkg.Name + "/", StringComparison.Ordinal);
                if (ours && UiBuilder.ResolveItem(pkg, url) == null) problems.Add($"{where}: \"{url}\" names no item");
            }
            foreach (var li in c.Items)
                if (!string.IsNullOrEmpty(li.Item) && UiBuilder.ResolveItem(pkg, li.Item) == null) problems.Add($"{where}: list item \"{li.Item}\" missing");
            // Controllers and groups are looked up in this same description, so a branch file must
            // define the ones its children use.
            foreach (var g in c.Gears)
                if (!d.Controllers.Any(k => k.Name == g.Controller)) problems.Add($"{where}: gear names no controller \"{g.Controller}\"");
            if (c.Group != null && !d.Children.Any(x => x.Name == c.Group && x.Kind == "group")) problems.Add($"{where}: no group \"{c.Group}\"");
        }
        foreach (var t in d.Transitions)
            foreach (var s in t.Steps)
            {
                // These two targets are not child paths, so they are not looked up.
                if (s.Target is "-" or ".") continue;
                if (!PathExists(pkg, d, s.Target)) problems.Add($"{at} transition \"{t.Name}\": target \"{s.Target}\" not found");
            }
    }

    /// <summary>
    /// Follows a slash-separated path through nested items. For "panel/title", "panel" must be a
    /// child here that is built from an item, and "title" a child in that item's description. The
    /// last part may be of any kind, but a path cannot pass through a built-in kind such as an
    /// image. If names repeat, the first match is followed.
    /// </summary>
    static bool PathExists(UiPackage pkg, ItemDesc d, string path)
    {
        var parts = path.Split('/');
        var cur = d;
        for (int i = 0; i < parts.Length; i++)
        {
            var c = cur.Children.FirstOrDefault(x => x.Name == parts[i]);
            if (c == null) return false;
            if (i == parts.Length - 1) return true;
            var item = c.Kind == null ? UiBuilder.ResolveItem(pkg, c.Item) : null;
            var next = item?.Description();
            if (next == null) return false;
            cur = next;
        }
        return true;
    }

    static void CheckBinding(UiPackage pkg, UiPackageItem item, ItemDesc d, Type type, string branch, List<string> problems)
    {
        string at = $"{type.FullName} / item \"{item.Name}\"" + (branch == UiPackages.DefaultBranch ? "" : $" ({branch})");
        var expectedBase = item.Kind switch
        {
            UiItemKind.Button => typeof(UiButton),
            UiItemKind.Slider => typeof(UiSlider),
            UiItemKind.ProgressBar => typeof(UiProgressBar),
            _ => typeof(UiComponent),
        };
        if (!expectedBase.IsAssignableFrom(type)) problems.Add($"{at}: class does not derive from {expectedBase.Name}");
        // Inherited fields are left out, and so are fields without the "m_" prefix, which a class
        // may add freely. GetFields promises no order, so the metadata token is used to restore
        // the order of declaration that the checks below depend on.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.Name.StartsWith("m_", StringComparison.Ordinal))
            .OrderBy(f => f.MetadataToken).ToList();
        var ctrls = fields.Where(f => f.FieldType == typeof(UiController)).ToList();
        var trans = fields.Where(f => f.FieldType == typeof(UiTransition)).ToList();
        // Whatever is neither a controller nor a transition is taken for a child.
        var kids = fields.Where(f => f.FieldType != typeof(UiController) && f.FieldType != typeof(UiTransition)).ToList();
        // the three runs must stand in this order
        var order = ctrls.Concat(kids).Concat(trans).ToList();
        // Regrouping keeps the order within each run, so the result equals the original list just
        // when the runs already stood in order. Controller a, child b, controller c regroups to a,
        // c, b and is reported.
        if (!order.SequenceEqual(fields)) problems.Add($"{at}: fields are not in the order controllers, children, transitions");

        // Elements are turned into field names first, so an element "Buy now" must match a field
        // m_Buy_now.
        Compare(at, "controller", ctrls.Select(f => f.Name).ToList(), d.Controllers.Select(c => FieldOf(c.Name)).ToList(), problems);
        Compare(at, "transition", trans.Select(f => f.Name).ToList(), d.Transitions.Select(t => FieldOf(t.Name)).ToList(), problems);
        Compare(at, "child", kids.Select(f => f.Name).ToList(), d.Children.Select(c => FieldOf(c.Name)).ToList(), problems);
        // Stops at the shorter list; Compare has already reported a difference in length.
        for (int i = 0; i < Math.Min(kids.Count, d.Children.Count); i++)
        {
            var f = kids[i]; var c = d.Children[i];
            if (c.Kind != null)
            {
                var want = KindType(c.Kind);
                // The field must have exactly the type for its kind; a derived type is reported
                // too. A kind that KindType does not know gives null and is also reported here.
                if (want == null || f.FieldType != want) problems.Add($"{at}: child {i} \"{c.Name}\" is {c.Kind}, field {f.Name} is {f.FieldType.Name}");
            }
            else
            {
                var childItem = UiBuilder.ResolveItem(pkg, c.Item);
                // For a child built from an item, the field's class is recognised by its URL
                // constant, which must equal the URL of the item the description names.
                var url = UrlOf(f.FieldType);
                if (childItem == null) continue; // reported with the item
                if (url == null) problems.Add($"{at}: child {i} \"{c.Name}\" is item \"{childItem.Name}\", field {f.Name} is {f.FieldType.Name} (no binding class)");
                else if (url != childItem.Url) problems.Add($"{at}: child {i} \"{c.Name}\" is item \"{childItem.Name}\" ({childItem.Url}), field {f.Name} binds {url}");
            }
        }
    }

    /// <summary>
    /// Matches by position, not by name, so one missing field can give several lines: elements a,
    /// b, c against fields a, c report the count and then a mismatch at index 1.
    /// </summary>
    static void Compare(string at, string what, List<string> fields, List<string> elements, List<string> problems)
    {
        if (fields.Count != elements.Count)
            problems.Add($"{at}: {fields.Count} {what} fields, {elements.Count} {what} elements");
        for (int i = 0; i < Math.Min(fields.Count, elements.Count); i++)
            if (fields[i] != elements[i]) problems.Add($"{at}: {what} {i} is \"{elements[i]}\", field is {fields[i]}");
    }

    /// <summary>Field name of an element: "m_" + name with blanks and '+' as '_'.</summary>
    public static string FieldOf(string elementName) => "m_" + elementName.Replace(' ', '_').Replace('+', '_');

    static Type? KindType(string kind) => kind switch
    {
        "image" => typeof(UiImage),
        "text" => typeof(UiTextField),
        "input" => typeof(UiInputField),
        "clip" => typeof(UiMovieClip),
        "group" => typeof(UiGroup),
        "graph" => typeof(UiGraph),
        "loader" => typeof(UiLoader),
        "list" => typeof(UiList),
        _ => null,
    };

    /// <summary>
    /// Accepts a public const declared on the type itself; a static readonly field or an inherited
    /// constant gives null, as does a constant that is not a string. Reading the raw constant does
    /// not run the class's static initialisers.
    /// </summary>
    static string? UrlOf(Type t) =>
        t.GetField("URL", BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } f ? f.GetRawConstantValue() as string : null;
}
