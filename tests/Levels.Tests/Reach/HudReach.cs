using System.Numerics;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>What one prop the player must use keeps clear of the level's buttons and backpack bar.</summary>
public sealed record PropReach(int Level, int Page, string Prop, int Points, int Covered, string CoveredBy, int ClearSquare, string Where = "")
{
    public float CoveredShare => Points == 0 ? 0 : Covered / (float)Points;
    public override string ToString() =>
        $"level {Level} page {Page} {Prop}: {Covered}/{Points} sample points under {CoveredBy} ({CoveredShare:P0}), largest clear square {ClearSquare} px {Where}";
}

/// <summary>
/// Measures, on the page in view, the part of every prop with a tap or drop listener that a touch reaches
/// (the points where the room's own hit test finds the prop, with the level's buttons out of the way),
/// and how much of it lies under the page arrows, the top buttons and the backpack bar.
/// </summary>
public static class HudReach
{
    /// <summary>Sampling step in design pixels.</summary>
    public const int Step = 4;

    /// <summary>The level's buttons and bar that stand over the room, as root rectangles, by name.</summary>
    public static List<(string Name, RectangleF Rect)> HudRects(UI_UILevel hud)
    {
        var rects = new List<(string, RectangleF)>();
        void Add(string name, UiObject o, float top = 0)
        {
            if (!o.Visible || o.IsDisposed) return;
            var a = o.LocalToRoot(new Vector2(0, top));
            var b = o.LocalToRoot(new Vector2(o.Width, o.Height));
            rects.Add((name, RectangleF.FromLTRB(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y))));
        }
        Add("the left arrow", hud.m_BtnLeft);
        Add("the right arrow", hud.m_BtnRight);
        Add("the pause button", hud.m_BtnPause);
        Add("the hint button", hud.m_BtnQuestion);
        Add("the stamina panel", hud.m_n17);
        Add("the more-games button", hud.m_btnMoreGames);
        Add("the backpack bar", hud.m_n14, top: 10); // the tray's rim starts 10 px into its picture
        Add("the trash can", hud.m_comTrash);
        return rects;
    }

    /// <summary>The prop a touch at this object reaches: the nearest holder with a tap or drop listener inside the room.</summary>
    static UiObject? PropOf(UiObject? hit, UiComponent content)
    {
        for (var o = hit; o != null && o != content; o = o.Parent)
            if (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop")) return o;
        return null;
    }

    public static List<PropReach> Measure(LevelPlay p, int level, int page)
    {
        var hud = p.Hud;
        var content = p.Controller.m_Content!;
        var rects = HudRects(hud);
        var root = UiRoot.Instance;
        var (w, h) = ((int)root.Width / Step, (int)root.Height / Step);
        var points = new Dictionary<UiObject, List<(int X, int Y, string? Under)>>();
        hud.Visible = false; // the room's own hit test
        try
        {
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var at = new Vector2(x * Step + Step / 2f, y * Step + Step / 2f);
                if (PropOf(root.HitAt(at), content) is not { } prop) continue;
                string? under = null;
                foreach (var (name, r) in rects) if (r.Contains(at.X, at.Y)) { under = name; break; }
                if (!points.TryGetValue(prop, out var list)) points[prop] = list = new();
                list.Add((x, y, under));
            }
        }
        finally { hud.Visible = true; }
        var result = new List<PropReach>();
        foreach (var (prop, list) in points) result.Add(Reach(level, page, prop, list));
        return result;
    }

    /// <summary>
    /// The same for the props with a listener that are hidden on the page for now (they show later: a
    /// spray uncovered, a coin handed over): each is shown alone for the measure, over its own rectangle,
    /// where it will stand, then hidden again.
    /// </summary>
    public static List<PropReach> MeasureHidden(LevelPlay p, int level, int page)
    {
        var hud = p.Hud;
        var content = p.Controller.m_Content!;
        var rects = HudRects(hud);
        var root = UiRoot.Instance;
        var result = new List<PropReach>();
        var hidden = new List<UiObject>();
        void Walk(UiComponent c)
        {
            foreach (var o in c.Children)
            {
                if (o.IsDisposed) continue;
                if (!o.Visible)
                {
                    if (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop")) hidden.Add(o);
                    continue; // what a hidden holder holds shows with it
                }
                if (o is UiComponent inner) Walk(inner);
            }
        }
        Walk(content);
        hud.Visible = false;
        try
        {
            foreach (var prop in hidden)
            {
                var touchable = prop.Touchable;
                prop.Visible = true;
                prop.Touchable = true;
                try
                {
                    var a = prop.LocalToRoot(Vector2.Zero);
                    var b = prop.LocalToRoot(new Vector2(prop.Width, prop.Height));
                    var (x0, x1) = ((int)Math.Max(0, Math.Min(a.X, b.X)) / Step, (int)Math.Min(root.Width - 1, Math.Max(a.X, b.X)) / Step);
                    var (y0, y1) = ((int)Math.Max(0, Math.Min(a.Y, b.Y)) / Step, (int)Math.Min(root.Height - 1, Math.Max(a.Y, b.Y)) / Step);
                    var list = new List<(int X, int Y, string? Under)>();
                    for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var at = new Vector2(x * Step + Step / 2f, y * Step + Step / 2f);
                        if (PropOf(root.HitAt(at), content) != prop) continue;
                        string? under = null;
                        foreach (var (name, r) in rects) if (r.Contains(at.X, at.Y)) { under = name; break; }
                        list.Add((x, y, under));
                    }
                    if (list.Count == 0) continue; // on another page, or wholly under the room's other props
                    result.Add(Reach(level, page, prop, list));
                }
                finally
                {
                    prop.Visible = false;
                    prop.Touchable = touchable;
                }
            }
        }
        finally { hud.Visible = true; }
        return result;
    }

    static PropReach Reach(int level, int page, UiObject prop, List<(int X, int Y, string? Under)> list)
    {
        var covered = list.Where(q => q.Under != null).ToList();
        var by = string.Join(", ", covered.GroupBy(q => q.Under).Select(g => g.Key));
        var clear = list.Where(q => q.Under == null).Select(q => (q.X, q.Y)).ToHashSet();
        var cx = covered.Count == 0 ? "" : $"covered x {covered.Min(q => q.X) * Step}-{covered.Max(q => q.X) * Step + Step} y {covered.Min(q => q.Y) * Step}-{covered.Max(q => q.Y) * Step + Step}; prop x {list.Min(q => q.X) * Step}-{list.Max(q => q.X) * Step + Step} y {list.Min(q => q.Y) * Step}-{list.Max(q => q.Y) * Step + Step} ({prop.PackageItemName})";
        return new PropReach(level, page, prop.Name, list.Count, covered.Count, by, LargestSquare(clear) * Step, cx);
    }

    /// <summary>Side, in samples, of the largest square of clear points (a fingertip's room).</summary>
    static int LargestSquare(HashSet<(int X, int Y)> cells)
    {
        if (cells.Count == 0) return 0;
        var (x0, y0) = (cells.Min(c => c.X), cells.Min(c => c.Y));
        var (x1, y1) = (cells.Max(c => c.X), cells.Max(c => c.Y));
        var size = new int[x1 - x0 + 2, y1 - y0 + 2];
        var best = 0;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            if (!cells.Contains((x, y))) continue;
            var (i, j) = (x - x0 + 1, y - y0 + 1);
            size[i, j] = 1 + Math.Min(size[i - 1, j], Math.Min(size[i, j - 1], size[i - 1, j - 1]));
            best = Math.Max(best, size[i, j]);
        }
        return best;
    }
}

public readonly record struct RectangleF(float Left, float Top, float Right, float Bottom)
{
    public static RectangleF FromLTRB(float l, float t, float r, float b) => new(l, t, r, b);
    public bool Contains(float x, float y) => x >= Left && x < Right && y >= Top && y < Bottom;
}
