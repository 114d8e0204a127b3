/*
 * Loads UI packages from folders, keeps them in one process-wide list and turns their items into
 * live objects. UiPackages.Add leads to UiPackage.Read, which indexes the items of package.json;
 * description files and pictures are opened later, when an object first needs them.
 * UiPackages.Create then fetches the description for the current branch, lets UiFactory pick the
 * class and hands a component to UiBuilder. The list, the branch, the items under construction and
 * the registered classes are static, so UiRuntime.Reset clears them together. Set the branch
 * before creating objects, since it is read at creation time.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using Mossling.Engine;

namespace Mossling.Toolkit;

/// <summary>One item of a package: a component-like item with its description file, or a picture.</summary>
public sealed class UiPackageItem
{
    internal UiPackageItem(UiPackage package, string id, string name, UiItemKind kind, string? src, string? file = null)
    {
        Package = package; Id = id; Name = name; Kind = kind; PictureSource = src; _file = file;
    }

    /// <summary>
    /// Null when the package gives no usable name. Read passes on only a bare file name without
    /// folder separators.
    /// </summary>
    readonly string? _file;

    public UiPackage Package { get; }
    public string Id { get; }
    /// <summary>Item name, blanks kept ("TV control").</summary>
    public string Name { get; }
    public UiItemKind Kind { get; }
    public string Url => "ui://" + Package.Id + Id;
    /// <summary>Name of the item's description file without folder and extension: the package's "file" for
    /// the item when it gives one, else the item name with blanks and '+' turned into '_'.</summary>
    public string FileName => _file ?? Name.Replace(' ', '_').Replace('+', '_');
    /// <summary>Picture items: path under pictures/.</summary>
    public string? PictureSource { get; }

    /// <summary>
    /// Keyed by branch name. Failed reads are not stored, so a missing or broken file is looked up
    /// and logged again at the next call.
    /// </summary>
    readonly Dictionary<string, ItemDesc> _parsed = new();

    /// <summary>The description in force for the current branch (parsed once per branch).</summary>
    internal ItemDesc? Description()
    {
        var branch = UiPackages.Branch;
        if (_parsed.TryGetValue(branch, out var d)) return d;
        var file = Package.ItemFile(this, branch);
        if (file == null)
        {
            EngineLog.Error($"UI package {Package.Name}: no description file for item \"{Name}\"");
            return null;
        }
        try
        {
            // Missing files and malformed content end as a logged null, which makes Create return
            // null too. Exception types outside the filter below reach the caller.
            d = DescriptionReader.ReadItem(File.ReadAllText(file), file);
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or InvalidOperationException or IndexOutOfRangeException)
        {
            EngineLog.Error($"UI package {Package.Name}: item \"{Name}\" unreadable ({file}): {e.Message}");
            return null;
        }
        _parsed[branch] = d;
        return d;
    }

    /// <summary>
    /// Goes through the package's picture cache, so items with the same source share one UiPicture
    /// within a branch.
    /// </summary>
    internal UiPicture? LoadPicture() => PictureSource == null ? null : Package.Picture(PictureSource);

    public override string ToString() => $"{Package.Name}/{Name} ({Url})";
}

/// <summary>A package read from its folder (package.json, items/, pictures/, branches/).</summary>
public sealed class UiPackage
{
    readonly List<UiPackageItem> _items = new();
    /// <summary>
    /// Read fills this together with _byId and _items, so the three hold the same items. Lookup is
    /// by exact case.
    /// </summary>
    readonly Dictionary<string, UiPackageItem> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, UiPackageItem> _byId = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by branch and path. A null value records a picture already found to be missing or
    /// refused.
    /// </summary>
    readonly Dictionary<string, UiPicture?> _pictures = new();

    UiPackage(string name, string id, string folder) { Name = name; Id = id; Folder = folder; }

    public string Name { get; }
    /// <summary>8-character package identifier (the URL prefix after "ui://").</summary>
    public string Id { get; }
    public string Folder { get; }
    public IReadOnlyList<UiPackageItem> Items => _items;

    public UiPackageItem? GetItem(string name) => _byName.GetValueOrDefault(name);
    public UiPackageItem? GetItemById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>Creates the item by name; null when there is no such item.</summary>
    public UiObject? CreateObject(string itemName)
    {
        var item = GetItem(itemName);
        return item == null ? null : UiPackages.Create(item);
    }

    /// <summary>
    /// Looks in the branch first and falls back to the default content, so a branch needs files
    /// only for what differs. Item "TV control" on branch "en" tries
    /// branches/en/items/TV_control.json, then items/TV_control.json; null when neither exists.
    /// </summary>
    internal string? ItemFile(UiPackageItem item, string branch)
    {
        if (branch != UiPackages.DefaultBranch)
        {
            var b = Path.Combine(Folder, "branches", branch, "items", item.FileName + ".json");
            if (File.Exists(b)) return b;
        }
        var f = Path.Combine(Folder, "items", item.FileName + ".json");
        return File.Exists(f) ? f : null;
    }

    /// <summary>A picture by its path under pictures/, taking the branch's replacement when there is one.</summary>
    internal UiPicture? Picture(string path)
    {
        var branch = UiPackages.Branch;
        // The branch is part of the key because one path can lead to different files:
        // "en|icons/a.svg" and "de|icons/a.svg" are separate entries.
        var key = branch + "|" + path;
        if (_pictures.TryGetValue(key, out var p)) return p;
        string? file = null;
        // Must come before the path is combined, since Path.Combine drops the package folder when
        // the second part is rooted.
        if (!IsSafeRelative(path))
            EngineLog.Error($"UI package {Name}: picture path refused: {path}");
        else
        {
            if (branch != UiPackages.DefaultBranch)
            {
                var b = Path.Combine(Folder, "branches", branch, "pictures", path);
                if (File.Exists(b)) file = b;
            }
            if (file == null)
            {
                var f = Path.Combine(Folder, "pictures", path);
                if (File.Exists(f)) file = f;
            }
            if (file == null) EngineLog.Warning($"UI package {Name}: picture missing: {path}");
        }
        if (file != null)
        {
            // An unreadable size comes back as 0 by 0 and the picture is still created, so a
            // non-null picture does not promise a usable size.
            var (w, h) = PictureSize.Read(file);
            p = new UiPicture(Name, path, file, w, h);
        }
        // Null is stored as well, so a missing picture is searched for and logged once per branch.
        // A file added afterwards is not noticed by this package object.
        _pictures[key] = p;
        return p;
    }

    /// <summary>
    /// Accepts "icons/a.png"; refuses "../a.png", "/a.png", "a//b.png" and "icons/", the last two
    /// for their empty segment. Backslashes count as separators on every platform.
    /// </summary>
    internal static bool IsSafeRelative(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) &&
        !path.Replace('\\', '/').Split('/').Any(s => s == ".." || s.Length == 0);

    /// <summary>
    /// Builds the package without adding it to the list; that is left to AddFromFolder. Null means
    /// that package.json is absent or unreadable, and the reason has been logged.
    /// </summary>
    internal static UiPackage? Read(string folder)
    {
        var file = Path.Combine(folder, "package.json");
        if (!File.Exists(file)) { EngineLog.Error($"UI package: no package.json in {folder}"); return null; }
        try
        {
            // The document is disposed on return, which is fine because the package keeps strings
            // taken from it and no JSON elements.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), DescriptionReader.Options);
            var r = doc.RootElement;
            var pkg = new UiPackage(r.GetProperty("name").GetString() ?? "", r.GetProperty("id").GetString() ?? "", folder);
            if (r.TryGetProperty("items", out var items))
                foreach (var it in items.EnumerateArray())
                {
                    var id = it.GetProperty("id").GetString() ?? "";
                    var name = it.GetProperty("name").GetString() ?? "";
                    // A missing kind means component, and so does a text the switch below does not
                    // know.
                    var kindText = it.TryGetProperty("kind", out var k) ? k.GetString() : "component";
                    var kind = kindText switch
                    {
                        "button" => UiItemKind.Button,
                        "slider" => UiItemKind.Slider,
                        "progressbar" => UiItemKind.ProgressBar,
                        "picture" => UiItemKind.Picture,
                        _ => UiItemKind.Component,
                    };
                    var src = it.TryGetProperty("src", out var s) ? s.GetString() : null;
                    var fileName = it.TryGetProperty("file", out var f) ? f.GetString() : null;
                    // ItemFile joins this name to the items folder, so it has to be a bare name. A
                    // refused name becomes null, and FileName then derives one from the item name.
                    if (fileName != null && (!IsSafeRelative(fileName) || fileName.IndexOfAny(new[] { '/', '\\' }) >= 0))
                    {
                        EngineLog.Error($"UI package {pkg.Name}: item \"{name}\" names the unusable file \"{fileName}\"; its name is used instead");
                        fileName = null;
                    }
                    var item = new UiPackageItem(pkg, id, name, kind, src, fileName);
                    // Both keys are checked before anything is stored. An item that clashes in
                    // just one of them is left out entirely, which keeps the list and both lookups
                    // in step.
                    if (pkg._byId.ContainsKey(id) || pkg._byName.ContainsKey(name))
                    {
                        EngineLog.Error($"UI package {pkg.Name}: item id \"{id}\" or name \"{name}\" given twice; the first one counts");
                        continue;
                    }
                    pkg._items.Add(item);
                    pkg._byId[id] = item;
                    pkg._byName[name] = item;
                }
            return pkg;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // One malformed entry, such as an item without an id, rejects the whole package and
            // not just that item.
            EngineLog.Error($"UI package: {file} unreadable: {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Id})";
}

/// <summary>The added packages, creation of objects by name and URL, and the branch.</summary>
public static class UiPackages
{
    /// <summary>The branch that means the default content.</summary>
    public const string DefaultBranch = "主干";

    /// <summary>
    /// Names are unique here because AddFromFolder checks them. Ids are not compared, so GetById
    /// returns the earliest added package with that id.
    /// </summary>
    static readonly List<UiPackage> Added = new();
    /// <summary>
    /// Items whose build is in progress further up the call stack; Create uses it to stop an item
    /// from nesting in itself without end.
    /// </summary>
    static readonly HashSet<UiPackageItem> Building = new();
    static string _branch = DefaultBranch;
    /// <summary>
    /// While null, the default folder is worked out at each read and so follows a change of
    /// GameResources.AssetsRoot.
    /// </summary>
    static string? _root;

    /// <summary>Folder holding one folder per package (default: assets/UI).</summary>
    public static string PackagesRoot
    {
        get => _root ?? Path.Combine(GameResources.AssetsRoot, "UI");
        set => _root = value;
    }

    /// <summary>Per-language content taken by objects created from then on; "主干" (or empty) is the default.</summary>
    public static string Branch
    {
        get => _branch;
        // Null and empty become the default, so the field is never null and can serve as a
        // dictionary key in UiPackageItem.
        set => _branch = string.IsNullOrEmpty(value) ? DefaultBranch : value;
    }

    /// <summary>
    /// This is the live list and not a copy, so don't add or remove packages while looping over it.
    /// </summary>
    public static IReadOnlyList<UiPackage> All => Added;

    /// <summary>Adds the package of that name from <see cref="PackagesRoot"/>; an added package is returned as it is.</summary>
    public static UiPackage? Add(string name)
    {
        // Compares with the name declared in package.json, whereas the path below uses the
        // argument as folder name. When the two differ, the folder is read again before
        // AddFromFolder finds the known package.
        var known = Get(name);
        if (known != null) return known;
        // The name becomes a folder under PackagesRoot, so anything that could lead elsewhere is
        // refused.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains(".."))
        {
            EngineLog.Error($"UI package name refused: {name}");
            return null;
        }
        return AddFromFolder(Path.Combine(PackagesRoot, name));
    }

    /// <summary>Adds the package in a folder; a package of the same name already added is returned instead.</summary>
    public static UiPackage? AddFromFolder(string folder)
    {
        var pkg = UiPackage.Read(folder);
        if (pkg == null) return null;
        // The declared name is known only after reading. If it is taken, the freshly read package
        // is dropped and the earlier one, with its caches, stays in use.
        var known = Get(pkg.Name);
        if (known != null) return known;
        Added.Add(pkg);
        return pkg;
    }

    /// <summary>Removes the package; objects made from it keep working.</summary>
    public static void Remove(string name) => Added.RemoveAll(p => p.Name == name);

    public static UiPackage? Get(string name) => Added.FirstOrDefault(p => p.Name == name);
    public static UiPackage? GetById(string id) => Added.FirstOrDefault(p => p.Id == id);

    /// <summary>Creates an item by package and item name; null when either is missing.</summary>
    public static UiObject? CreateObject(string packageName, string itemName)
    {
        var item = Get(packageName)?.GetItem(itemName);
        return item == null ? null : Create(item);
    }

    /// <summary>Creates the item at "ui://" + package id + item id (or "ui://Package/Item name"); null when missing.</summary>
    public static UiObject? CreateObjectFromUrl(string url)
    {
        var item = ItemByUrl(url);
        return item == null ? null : Create(item);
    }

    public static UiPackageItem? ItemByUrl(string? url)
    {
        if (url == null || !url.StartsWith("ui://", StringComparison.Ordinal)) return null;
        var rest = url.Substring(5);
        int slash = rest.IndexOf('/');
        // Only the first slash separates, so an item name may contain further ones.
        if (slash >= 0) return Get(rest.Substring(0, slash))?.GetItem(rest.Substring(slash + 1));
        // With 8 characters or fewer nothing is left for the item id, and the Substring calls
        // below rely on this check.
        if (rest.Length <= 8) return null;
        return GetById(rest.Substring(0, 8))?.GetItemById(rest.Substring(8));
    }

    /// <summary>Creates an object of the item through the factory and builds it.</summary>
    internal static UiObject? Create(UiPackageItem item)
    {
        // Pictures have no description and bypass UiFactory, so a class registered for a picture's
        // URL is not used here.
        if (item.Kind == UiItemKind.Picture)
        {
            var img = new UiImage { PackageItem = item, Picture = item.LoadPicture() };
            img.Name = item.Name;
            // Without a picture the image object is still returned and keeps the size it was
            // constructed with.
            if (img.Picture != null) img.SetSize(img.Picture.Width, img.Picture.Height);
            return img;
        }
        var desc = item.Description();
        if (desc == null) return null;
        // If building A leads to creating A again, directly or through B, the inner A becomes an
        // empty component and the outer build carries on.
        if (Building.Contains(item))
        {
            EngineLog.Error($"UI package {item.Package.Name}: item \"{item.Name}\" contains itself; left empty there");
            return new UiComponent { Name = item.Name, PackageItem = item };
        }
        // A registered creator may return something that is not a UiComponent; such an object gets
        // its name and item but is not built from the description.
        var obj = UiFactory.New(item);
        obj.Name = item.Name;
        if (obj is UiComponent comp)
        {
            // The finally below matters: if Build threw and the item stayed in the set, each later
            // creation of it would come out empty.
            Building.Add(item);
            try { UiBuilder.Build(comp, item, desc); }
            finally { Building.Remove(item); }
        }
        return obj;
    }

    internal static void Reset()
    {
        Added.Clear();
        Building.Clear();
        _branch = DefaultBranch;
        _root = null;
    }
}

/// <summary>Binding classes by item URL: every creation of a registered item yields its class.</summary>
public static class UiFactory
{
    /// <summary>
    /// Keyed by URL text and independent of the package list, so a class can be registered before
    /// its package is added and outlives the package's removal.
    /// </summary>
    static readonly Dictionary<string, Func<UiObject>> Creators = new(StringComparer.Ordinal);

    /// <summary>One registration per URL; registering again replaces it.</summary>
    public static void Register(string url, Func<UiObject> create) => Creators[url] = create;
    public static void Register<T>(string url) where T : UiObject, new() => Creators[url] = () => new T();
    public static bool IsRegistered(string url) => Creators.ContainsKey(url);
    public static int Count => Creators.Count;

    /// <summary>
    /// A creator that returns null falls through to the plain class for the item's kind. Both paths
    /// set PackageItem before Create starts building.
    /// </summary>
    internal static UiObject New(UiPackageItem item)
    {
        if (Creators.TryGetValue(item.Url, out var make))
        {
            var o = make();
            if (o != null) { o.PackageItem = item; return o; }
        }
        UiObject plain = item.Kind switch
        {
            UiItemKind.Button => new UiButton(),
            UiItemKind.Slider => new UiSlider(),
            UiItemKind.ProgressBar => new UiProgressBar(),
            _ => new UiComponent(),
        };
        plain.PackageItem = item;
        return plain;
    }

    internal static void Reset() => Creators.Clear();
}

/// <summary>Natural size of a picture file from its header (SVG width/height or viewBox, PNG IHDR).</summary>
internal static class PictureSize
{
    /// <summary>
    /// Does not throw for a bad or missing file: failures give (0, 0), and those raised as
    /// exceptions are also logged. Files not ending in .png are parsed as XML.
    /// </summary>
    public static (float, float) Read(string file)
    {
        try
        {
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                using var fs = File.OpenRead(file);
                // In a PNG, 8 signature bytes and 8 bytes of chunk length and type come first, so
                // width sits at 16 to 19 and height at 20 to 23, high byte first: 0, 0, 1, 0 is
                // 256.
                var b = new byte[24];
                if (fs.Read(b, 0, 24) == 24)
                    return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
                return (0, 0);
            }
            var root = XDocument.Load(file).Root;
            if (root == null) return (0, 0);
            float w = Len(root.Attribute("width")?.Value), h = Len(root.Attribute("height")?.Value);
            // If either length is missing or unusable, both are taken from the viewBox, so they
            // share one scale. With width "100%" and viewBox "0 0 24 32" the result is 24 by 32.
            if ((w <= 0 || h <= 0) && root.Attribute("viewBox")?.Value is { } vb)
            {
                var p = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 4) { w = Len(p[2]); h = Len(p[3]); }
            }
            return (w, h);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"picture size unreadable: {file}: {e.Message}");
            return (0, 0);
        }
    }

    /// <summary>
    /// "24" and "24px" give 24; other units such as "2em" or "50%" give 0, which sends Read to the
    /// viewBox. Invariant culture keeps "1.5" the same under any system language.
    /// </summary>
    static float Len(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px")) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
