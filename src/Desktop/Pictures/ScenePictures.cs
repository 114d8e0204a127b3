using System.Reflection;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// The pictures a scene will show, found before it loads: the views its components hold (fields and
/// properties of a generated view class, which names its package item by a <c>URL</c> constant), and the
/// pictures those items' descriptions use. Nothing is created; the title card stays on screen meanwhile.
/// </summary>
public static class ScenePictures
{
    static readonly Dictionary<string, IReadOnlyList<UiPackageItem>> Views = new(StringComparer.Ordinal);

    /// <summary>
    /// The package items a scene shows as it opens: each component's first-declared view (a level's board
    /// and its overlay, the main screen; not the dialogs declared after them, which are made when opened).
    /// </summary>
    public static IReadOnlyList<UiPackageItem> ViewsOf(string scene)
    {
        if (Views.TryGetValue(scene, out var known) && known.Count > 0) return known;
        var items = new List<UiPackageItem>();
        foreach (var type in Scenes.ComponentTypesOf(scene))
            foreach (var url in ViewUrls(type).Take(1))
                if (UiPackages.ItemByUrl(url) is { } item && !items.Contains(item)) items.Add(item);
        // Packages are added by the first scene; ask again later when none was there yet.
        Views[scene] = items;
        return items;
    }

    static IEnumerable<string> ViewUrls(Type component)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = component; t != null && t != typeof(SceneComponent); t = t.BaseType)
        {
            var members = t.GetFields(all).Where(f => !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                .OrderBy(f => f.MetadataToken).Select(f => f.FieldType)
                .Concat(t.GetProperties(all).OrderBy(p => p.MetadataToken).Select(p => p.PropertyType));
            foreach (var m in members)
            {
                if (!typeof(UiObject).IsAssignableFrom(m)) continue;
                if (m.GetField("URL", BindingFlags.Public | BindingFlags.Static) is { IsLiteral: true } f && f.GetRawConstantValue() is string url)
                    yield return url;
            }
        }
    }

    /// <summary>
    /// Each picture file the scene shows as it opens, with its own size and the window pixels per unit it
    /// will be shown at (what starts hidden, such as a closed panel or a prop's later state, is
    /// <see cref="Later"/>).
    /// </summary>
    public static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> Of(string scene, float windowScale) =>
        Cached(scene, windowScale, later: false);

    /// <summary>The pictures of what starts hidden in the scene (the ones <see cref="Of"/> leaves out).</summary>
    public static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> Later(string scene, float windowScale) =>
        Cached(scene, windowScale, later: true);

    static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> Cached(string scene, float windowScale, bool later)
    {
        if (Listed.TryGetValue((scene, windowScale, later), out var known)) return known;
        var list = Listing(scene, windowScale, shownAtStart: true);
        if (later)
        {
            var first = new HashSet<string>(list.Select(p => p.Item1), StringComparer.Ordinal);
            list = Listing(scene, windowScale, shownAtStart: false).Where(p => !first.Contains(p.Item1)).ToList();
        }
        if (ViewsOf(scene).Count > 0) Listed[(scene, windowScale, later)] = list;
        return list;
    }

    static readonly Dictionary<(string, float, bool), List<(string, float, float, float)>> Listed = new();

    /// <summary>The pictures package items show as they open (cards and overlays that come up over any scene).</summary>
    public static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> OfItems(IEnumerable<string> urls, float windowScale)
    {
        var items = new List<UiPackageItem>();
        foreach (var url in urls)
            if (UiPackages.ItemByUrl(url) is { } item) items.Add(item);
        return Listing(items, windowScale, shownAtStart: true);
    }

    static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> Listing(string scene, float windowScale, bool shownAtStart) =>
        Listing(ViewsOf(scene), windowScale, shownAtStart);

    static List<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> Listing(IEnumerable<UiPackageItem> items, float windowScale, bool shownAtStart)
    {
        var list = new List<(string, float, float, float)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            IReadOnlyList<UiPictureUse> uses;
            try { uses = UiPictureUses.Of(item, shownAtStart); }
            catch (Exception e) { EngineLog.Warning($"pictures of {item} could not be listed: {e.Message}"); continue; }
            foreach (var u in uses)
            {
                var p = u.Picture;
                if (!seen.Add(p.File)) continue;
                var pw = p.Width > 0 ? p.Width : u.Width;
                var ph = p.Height > 0 ? p.Height : u.Height;
                if (pw <= 0 || ph <= 0) continue;
                var ratio = Math.Max(u.Width / pw, u.Height / ph) * windowScale;
                list.Add((p.File, pw, ph, Math.Max(ratio, windowScale)));
            }
        }
        return list;
    }
}
