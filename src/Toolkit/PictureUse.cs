using System.Numerics;

namespace Mossling.Toolkit;

/// <summary>A package picture an item shows, and the largest size (design units, at the item's own scale) it is shown at.</summary>
public readonly record struct UiPictureUse(UiPicture Picture, float Width, float Height);

/// <summary>
/// Which package pictures an item's description shows, read from the description alone (no object is
/// made): its images and movie-clip frames, and those of the items it holds, lists and loads, on every
/// page of its controllers. A host reads it to get pictures ready before the item is first drawn.
/// Reads (and caches) descriptions like building does: call it on the thread that builds objects.
/// </summary>
public static class UiPictureUses
{
    public static IReadOnlyList<UiPictureUse> Of(UiPackageItem item) => Of(item, shownAtStart: false);

    /// <summary>
    /// With <paramref name="shownAtStart"/>, only what shows as the item is built: children hidden by their
    /// description, or by a visibility gear on the page their controller starts at, are left out with all
    /// they hold (a panel that starts hidden is got ready when it opens).
    /// </summary>
    public static IReadOnlyList<UiPictureUse> Of(UiPackageItem item, bool shownAtStart)
    {
        var found = new Dictionary<UiPicture, UiPictureUse>(ReferenceEqualityComparer.Instance);
        Walk(item, Vector2.One, found, new HashSet<UiPackageItem>(), shownAtStart ? new Dictionary<string, int>() : null);
        return found.Values.ToList();
    }

    static void Walk(UiPackageItem item, Vector2 scale, Dictionary<UiPicture, UiPictureUse> found, HashSet<UiPackageItem> open,
        Dictionary<string, int>? startPages = null)
    {
        if (item.Kind == UiItemKind.Picture)
        {
            if (item.LoadPicture() is { } p) Add(found, p, new Vector2(p.Width, p.Height) * scale);
            return;
        }
        if (!open.Add(item)) return; // an item holding itself is refused by building too
        var desc = item.Description();
        if (desc != null)
            foreach (var cd in desc.Children)
                if (startPages == null || ShownAtStart(desc, cd, startPages))
                    Child(item.Package, cd, scale, found, open, startPages != null);
        open.Remove(item);
    }

    /// <summary>Whether a child shows as its holder is built: visible, and on its controllers' start pages.</summary>
    static bool ShownAtStart(ItemDesc holder, ChildDesc cd, Dictionary<string, int> startPages)
    {
        if (!cd.Visible) return false;
        foreach (var g in cd.Gears)
        {
            if (g.Visible == null) continue;
            var page = startPages.TryGetValue(g.Controller, out var p) ? p
                : holder.Controllers.Find(c => c.Name == g.Controller) is { } c ? c.Selected : 0;
            if (!g.Visible.Contains(page)) return false;
        }
        return true;
    }

    static void Child(UiPackage pkg, ChildDesc cd, Vector2 scale, Dictionary<UiPicture, UiPictureUse> found, HashSet<UiPackageItem> open,
        bool shownAtStart = false)
    {
        var s = scale * new Vector2(Math.Abs(cd.Scale.X), Math.Abs(cd.Scale.Y));
        switch (cd.Kind)
        {
            case null:
                var item = UiBuilder.ResolveItem(pkg, cd.Item);
                if (item != null) Walk(item, s, found, open, shownAtStart ? new Dictionary<string, int>(cd.StartPages) : null);
                // An icon goes into the item's icon loader and is fitted to it when that loader fits its content.
                if (item != null && IconLoader(item) is { } icon) Fitted(pkg, cd.Icon, icon.Fill, icon.Size * s, s, found, open);
                else Url(pkg, cd.Icon, s, found, open);
                break;
            case "image":
                if (cd.Src != null && pkg.Picture(cd.Src) is { } p) Add(found, p, Shown(cd, p) * s);
                break;
            case "clip":
                foreach (var f in cd.Frames)
                    if (pkg.Picture(f) is { } frame) Add(found, frame, Shown(cd, frame) * s);
                break;
            case "loader":
                if (cd.LoaderFill != UiFill.None && cd.Size is { } box) Fitted(pkg, cd.Url, cd.LoaderFill, box * s, s, found, open);
                else Url(pkg, cd.Url, s, found, open);
                break;
            case "list":
                Url(pkg, cd.Default, s, found, open);
                foreach (var it in cd.Items)
                {
                    Url(pkg, it.Item, s, found, open);
                    Url(pkg, it.Icon, s, found, open);
                }
                break;
        }
    }

    static void Url(UiPackage pkg, string? nameOrUrl, Vector2 scale, Dictionary<UiPicture, UiPictureUse> found, HashSet<UiPackageItem> open)
    {
        if (UiBuilder.ResolveItem(pkg, nameOrUrl) is { } item) Walk(item, scale, found, open);
    }

    /// <summary>The size of an item's icon loader, where it fits what it shows to itself (null otherwise).</summary>
    static (UiFill Fill, Vector2 Size)? IconLoader(UiPackageItem item)
    {
        if (item.Kind == UiItemKind.Picture) return null;
        var desc = item.Description();
        var icon = desc?.Children.Find(c => c.Kind == "loader" && c.Name == "icon");
        return icon is { LoaderFill: not UiFill.None, Size: { } size } ? (icon.LoaderFill, size) : null;
    }

    /// <summary>A picture loaded into a box that fits it (stretched or scaled) shows at the box's size, whatever its own.</summary>
    static void Fitted(UiPackage pkg, string? nameOrUrl, UiFill fill, Vector2 box, Vector2 scale,
        Dictionary<UiPicture, UiPictureUse> found, HashSet<UiPackageItem> open)
    {
        if (UiBuilder.ResolveItem(pkg, nameOrUrl) is not { } item) return;
        if (item.Kind != UiItemKind.Picture) { Walk(item, scale, found, open); return; }
        if (item.LoadPicture() is not { } p) return;
        // Stretched: the box itself; scaled: the picture's own shape, as large as fits.
        var k = fill == UiFill.Scale && p.Width > 0 && p.Height > 0 ? Math.Min(box.X / p.Width, box.Y / p.Height) : 0;
        Add(found, p, k > 0 ? new Vector2(p.Width, p.Height) * k : box);
    }

    static Vector2 Shown(ChildDesc cd, UiPicture p) => cd.Size ?? new Vector2(p.Width, p.Height);

    static void Add(Dictionary<UiPicture, UiPictureUse> found, UiPicture p, Vector2 size)
    {
        if (found.TryGetValue(p, out var known))
        {
            if (known.Width >= size.X && known.Height >= size.Y) return;
            size = Vector2.Max(size, new Vector2(known.Width, known.Height));
        }
        found[p] = new UiPictureUse(p, size.X, size.Y);
    }
}
