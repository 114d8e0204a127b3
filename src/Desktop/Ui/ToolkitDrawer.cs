using System.Numerics;
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Text;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Desktop.Ui;

/// <summary>
/// Draws the toolkit's tree each frame in its draw order: pictures, texts, graphs, movie clips and
/// loaders, each with its world transform, alpha, tint and grayed look. Objects wholly outside the window
/// are left out (a board's pages not in view cost nothing). Pictures come from the texture cache, which
/// makes them off the main thread: one not ready yet is skipped and drawn the frame it is.
/// </summary>
public sealed class ToolkitDrawer : IFrameDrawer, IDisposable
{
    static readonly Color MissingPicture = new(160, 160, 160, 120);
    const int MaxGraphTextures = 512;

    readonly Dictionary<GraphLook, Texture2D> _graphs = new();
    readonly Dictionary<string, FontChain> _fontFiles = new(StringComparer.Ordinal);

    /// <summary>How many objects the last frame drew (for the benchmark and tests).</summary>
    public int LastDrawn { get; private set; }
    /// <summary>How many objects the last frame left out because they lay outside the window.</summary>
    public int LastCulled { get; private set; }
    /// <summary>How many pictures the last frame skipped because they were still being made.</summary>
    public int LastWaiting { get; private set; }

    int _drawn, _culled, _waiting;
    readonly List<string> _waitingFor = new(8);
    /// <summary>Some of the pictures the last frame skipped (a test's explanation).</summary>
    public IReadOnlyList<string> LastWaitingFor => _waitingFor;

    public void Draw(DrawContext c)
    {
        var root = UiRoot.Instance;
        if (root.Width != DesignFit.DesignW || root.Height != DesignFit.DesignH) root.SetSize(DesignFit.DesignW, DesignFit.DesignH);
        var toWindow = Quads.DesignToWindow(c.Fit);
        _drawn = _culled = _waiting = 0;
        _waitingFor.Clear();
        foreach (var o in root.DrawList())
        {
            var alpha = o.WorldAlpha;
            if (alpha <= 0.001f) continue;
            var m = o.WorldMatrix * toWindow;
            try { DrawOne(c, o, m, alpha, WorldTint(o), o.WorldGrayed); }
            catch (Exception e) { EngineLog.Error($"drawing {o} failed", e); }
        }
        LastDrawn = _drawn;
        LastCulled = _culled;
        LastWaiting = _waiting;
    }

    /// <summary>
    /// Whether the local rectangle, mapped to the window, meets the part of the window the design shows.
    /// Each object is tested on its own (what it holds may reach beyond it), so a holder off screen never
    /// hides a child carried into view.
    /// </summary>
    public static bool Meets(Rectangle view, float x, float y, float w, float h, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + w, y), m);
        var d = Vector2.Transform(new Vector2(x, y + h), m);
        var e = Vector2.Transform(new Vector2(x + w, y + h), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));
        // An edge lying exactly on the border covers no pixel of the view (the page beside the one shown).
        return maxX > view.X && minX < view.X + view.Width && maxY > view.Y && minY < view.Y + view.Height;
    }

    /// <summary>
    /// Whether this frame draws the object under <paramref name="m"/> (its world matrix to the window):
    /// false when what it would draw lies wholly outside the window's design area.
    /// </summary>
    internal bool Shows(DrawContext c, UiObject o, Matrix3x2 m)
    {
        var view = c.ViewRect;
        switch (o)
        {
            case UiImage or UiMovieClip or UiGraph: return Meets(view, 0, 0, o.Width, o.Height, m);
            case UiLoader l: return Meets(view, l.ContentPosition.X, l.ContentPosition.Y, l.ContentSize.X, l.ContentSize.Y, m);
            case UiTextField t:
                var r = TextBounds(c.Text.Layout(Request(c, t)), t);
                return Meets(view, r.X, r.Y, r.W, r.H, m);
            default: return true;
        }
    }


    /// <summary>A holder's tint colours everything it holds (a transition tints a whole prop).</summary>
    static UiColor WorldTint(UiObject o)
    {
        var t = o.Tint;
        for (var h = o.Container; h != null; h = h.Container)
        {
            var ht = h.Tint;
            if (ht == UiColor.White) continue;
            t = new UiColor((byte)(t.R * ht.R / 255), (byte)(t.G * ht.G / 255), (byte)(t.B * ht.B / 255), (byte)(t.A * ht.A / 255));
        }
        return t;
    }

    void DrawOne(DrawContext c, UiObject o, Matrix3x2 m, float alpha, UiColor tint, bool gray)
    {
        if (o is UiLoader { Texture: null, Picture: null }) return; // a holder of a component: that draws itself
        if (o is UiImage or UiMovieClip or UiLoader or UiTextField or UiGraph)
        {
            if (!Shows(c, o, m)) { _culled++; return; }
            _drawn++;
        }
        switch (o)
        {
            case UiImage image:
                DrawPicture(c, image.Picture, 0, 0, o.Width, o.Height, m, Mix(image.Color, tint, alpha, gray), gray);
                break;
            case UiMovieClip clip:
                DrawPicture(c, clip.CurrentFrame, 0, 0, o.Width, o.Height, m, Mix(UiColor.White, tint, alpha, gray), gray);
                break;
            case UiLoader loader:
                var shade = Mix(UiColor.White, tint, alpha, gray);
                if (loader.Texture is { } t)
                {
                    if (c.Textures.ForPicture(t.Source) is { } tex)
                        Quads.DrawWhole(tex, loader.ContentPosition.X, loader.ContentPosition.Y, loader.ContentSize.X, loader.ContentSize.Y, m, shade);
                }
                else if (loader.Picture != null)
                {
                    DrawPicture(c, loader.Picture, loader.ContentPosition.X, loader.ContentPosition.Y, loader.ContentSize.X, loader.ContentSize.Y, m, shade, gray);
                }
                break;
            case UiTextField text:
                DrawText(c, text, m, alpha, tint, gray);
                break;
            case UiGraph graph:
                DrawGraph(c, graph, m, alpha, tint, gray);
                break;
        }
    }

    void DrawPicture(DrawContext c, UiPicture? picture, float x, float y, float w, float h, Matrix3x2 m, Color tint, bool gray)
    {
        if (picture == null || w <= 0 || h <= 0) return;
        // Sharp at the size shown, and never below the window's own scale (a shrinking tween reuses it).
        var pw = picture.Width > 0 ? picture.Width : w;
        var ph = picture.Height > 0 ? picture.Height : h;
        // Each axis on its own: a box stretched one way (a button scaled 2 by 5) needs the picture no
        // sharper than its sharper axis does.
        var (sx, sy) = Quads.PixelsPerUnitXY(m);
        var shown = Math.Max(w * sx / pw, h * sy / ph);
        var ratio = Math.Max(shown, Math.Max(w / pw, h / ph) * c.Fit.Scale);
        var path = PathOf(picture);
        var tex = c.Textures.ForFile(path, pw, ph, ratio, gray, c.WaitForPictures, shown);
        if (tex is { } t) Quads.DrawWhole(t, x, y, w, h, m, tint);
        else if (c.Textures.IsFailed(path, gray)) Quads.Outline(x, y, w, h, m, MissingPicture); // unreadable: an empty box, never a crash
        else
        {
            _waiting++; // still being made: drawn the frame it is ready
            if (_waitingFor.Count < 8) _waitingFor.Add(Path.GetFileName(path));
        }
    }

    static string PathOf(UiPicture p) =>
        Path.IsPathRooted(p.File) ? p.File : Path.Combine(GameResources.AssetsRoot, "UI", p.Package, "pictures", p.File);

    void DrawText(DrawContext c, UiTextField t, Matrix3x2 m, float alpha, UiColor tint, bool gray)
    {
        var focused = t is UiInputField { Editable: true } && ReferenceEquals(UiRoot.Instance.FocusedObject, t);
        if (t.Text.Length == 0 && !focused) return;
        var request = Request(c, t);
        var block = c.Text.Layout(request);
        if (t is UiInputField && block.TextWidth > t.Width && t.Width > 0)
        {
            // A typed line longer than its field shows its end (where the caret is); the start is cut off.
            block = c.Text.Layout(request with { Align = TextAlign.Right });
            var visible = new TextBlock();
            foreach (var g in block.Glyphs) if (g.X >= 0) visible.Glyphs.Add(g);
            block = visible;
        }
        var color = Mix(t.Color, tint, alpha, gray);
        c.Text.Draw(block, t.FontSize, m, color);
        if (focused && (int)(GameClock.RealTime * 2) % 2 == 0)
        {
            // The caret after the last character.
            var end = block.Glyphs.Count == 0 ? StartX(t, block) : block.Glyphs[^1].Next;
            var top = block.Glyphs.Count == 0 ? (t.Height - t.FontSize) / 2 : block.Glyphs[^1].Baseline - t.FontSize * 0.85f;
            FillRect(end + 1, top, Math.Max(1.5f, t.FontSize / 14f), t.FontSize, m, color);
        }
    }

    TextRequest Request(DrawContext c, UiTextField t) =>
        new(t.Text, FontFor(c, FontOf(t)).Name, t.FontSize, t.Width, t.Height,
            (TextAlign)(int)t.Align, (TextVAlign)(int)t.VerticalAlign, Wrap: t is not UiInputField);

    /// <summary>The field's box and its glyphs' reach (a line may run past its box), in local units.</summary>
    static (float X, float Y, float W, float H) TextBounds(TextBlock block, UiTextField t)
    {
        float x0 = 0, y0 = 0, x1 = t.Width, y1 = t.Height;
        var size = t.FontSize;
        foreach (var g in block.Glyphs)
        {
            x0 = MathF.Min(x0, g.X - size);
            x1 = MathF.Max(x1, MathF.Max(g.Next, g.X) + size);
            y0 = MathF.Min(y0, g.Baseline - size * 1.5f);
            y1 = MathF.Max(y1, g.Baseline + size);
        }
        return (x0, y0, x1 - x0, y1 - y0);
    }

    static float StartX(UiTextField t, TextBlock b) => t.Align switch
    {
        UiAlign.Center => t.Width / 2,
        UiAlign.Right => t.Width,
        _ => 0,
    };

    UiFont? _bareDefault;

    /// <summary>The field's font as <see cref="UiTextField.ResolvedFont"/> gives it, without making a font object each frame.</summary>
    UiFont FontOf(UiTextField t)
    {
        var name = t.Font;
        if (!string.IsNullOrEmpty(name) && UiFonts.IsRegistered(name)) return UiFonts.Get(name);
        var d = UiFonts.Default;
        if (UiFonts.IsRegistered(d)) return UiFonts.Get(d);
        if (_bareDefault?.Name != d) _bareDefault = new UiFont(d);
        return _bareDefault;
    }

    FontChain FontFor(DrawContext c, UiFont font)
    {
        if (font.File == null) return c.Text.Fonts.Resolve(font.Name);
        if (_fontFiles.TryGetValue(font.File, out var known)) return known;
        // A font file of the game's own, with the bundled font behind it for characters it lacks.
        var path = Path.IsPathRooted(font.File) ? font.File : GameResources.AssetPath(font.File);
        var face = path == null ? null : FontFace.Load(path);
        var chain = face == null
            ? c.Text.Fonts.Resolve(font.Name)
            : new FontChain(font.Name, new[] { face }.Concat(c.Text.Fonts.Default.Faces).ToArray());
        c.Text.Fonts.Register(font.Name, chain);
        _fontFiles[font.File] = chain;
        return chain;
    }

    void DrawGraph(DrawContext c, UiGraph g, Matrix3x2 m, float alpha, UiColor tint, bool gray)
    {
        if (g.Shape == UiShape.Empty || g.Width <= 0 || g.Height <= 0) return;
        var fill = Mix(g.FillColor, tint, alpha, gray);
        var line = g.LineColor is { } lc && g.LineSize > 0 ? Mix(lc, tint, alpha, gray) : (Color?)null;
        if (fill.A == 0 && (line == null || line.Value.A == 0)) return; // an invisible input blocker
        if (g.Shape == UiShape.Rect && line == null)
        {
            FillRect(0, 0, g.Width, g.Height, m, fill);
            return;
        }
        // Other shapes are rasterised at their shown size; alpha and tint are baked into the look.
        var ppu = Quads.PixelsPerUnit(m);
        var look = new GraphLook(g.Shape == UiShape.Ellipse ? GraphShape.Ellipse : GraphShape.Rect,
            Step(g.Width * ppu), Step(g.Height * ppu), Pack(fill), line is { } l ? Pack(l) : null, g.LineSize * ppu);
        if (!_graphs.TryGetValue(look, out var tex))
        {
            if (_graphs.Count >= MaxGraphTextures) ClearGraphs();
            tex = TextureCache.Upload(GraphRasterizer.Rasterize(look));
            _graphs[look] = tex;
        }
        Quads.DrawWhole(tex, 0, 0, g.Width, g.Height, m, Color.White);
    }

    static int Step(float px) => Math.Max(1, (int)MathF.Ceiling(px));

    static uint Pack(Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>A solid rectangle in local units.</summary>
    public static void FillRect(float x, float y, float w, float h, Matrix3x2 m, Color color) =>
        Quads.Draw(Renderer.Solid, new Rectangle(0, 0, 1, 1), x, y, w, h, m, color);

    /// <summary>An object's colour times its tint, at its alpha down the tree; its brightness when grayed.</summary>
    public static Color Mix(UiColor color, UiColor tint, float alpha, bool gray = false)
    {
        var r = color.R * tint.R / 255;
        var g = color.G * tint.G / 255;
        var b = color.B * tint.B / 255;
        var a = (byte)Math.Clamp(color.A * tint.A / 255f * alpha, 0, 255);
        if (!gray) return new Color((byte)r, (byte)g, (byte)b, a);
        var l = (byte)((r * 299 + g * 587 + b * 114) / 1000);
        return new Color(l, l, l, a);
    }

    void ClearGraphs()
    {
        foreach (var t in _graphs.Values) Renderer.Unload(t);
        _graphs.Clear();
    }

    public void Dispose()
    {
        ClearGraphs();
    }
}
