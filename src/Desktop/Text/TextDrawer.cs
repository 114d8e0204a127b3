using System.Numerics;

namespace Mossling.Desktop.Text;

/// <summary>What a text field asks for; equal requests share one layout.</summary>
public readonly record struct TextRequest(string Text, string? Font, float Size, float BoxWidth, float BoxHeight,
    TextAlign Align, TextVAlign VAlign, bool Wrap, float LineGap = TextLayout.DefaultLineGap, float LetterSpacing = 0f);

/// <summary>
/// Draws texts: lays them out (cached), rasterises each glyph at the size it is shown the first time it
/// is needed, keeps the atlas pages as textures and draws one quad per glyph.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    const int MaxCachedLayouts = 4096;

    readonly Dictionary<TextRequest, TextBlock> _layouts = new();
    readonly List<Texture2D> _pageTextures = new();
    // The page each texture holds now: a page made after the atlas was emptied is uploaded whole.
    readonly List<AtlasPage> _pageShown = new();
    readonly List<(GlyphSprite Sprite, PlacedGlyph Glyph)> _pending = new();
    int _generation;

    public TextDrawer(FontBook fonts)
    {
        Fonts = fonts;
    }

    public FontBook Fonts { get; }
    public GlyphAtlas Atlas { get; } = new();

    float _scale = 1f;

    /// <summary>The window's scale this frame: glyphs are never rasterised smaller than the text's size at it.</summary>
    public void BeginFrame(float scale) { _scale = scale; }

    /// <summary>
    /// The pixel size to rasterise at: the shown size, but not below half the size at the window's scale
    /// (a text shrinking away reuses glyphs), in coarser steps for large sizes (a growing text doesn't
    /// rasterise at every pixel).
    /// </summary>
    public static int PixelSize(float size, float shownPixelsPerUnit, float windowScale)
    {
        var px = (int)MathF.Round(size * Math.Max(shownPixelsPerUnit, windowScale * 0.5f));
        if (px > 64) return (px + 7) / 8 * 8;
        if (px > 24) return (px + 3) / 4 * 4;
        return Math.Max(1, px);
    }

    public TextBlock Layout(in TextRequest r)
    {
        if (_layouts.TryGetValue(r, out var block)) return block;
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        block = TextLayout.Layout(r.Text, Fonts.Resolve(r.Font), r.Size, r.BoxWidth, r.BoxHeight, r.Align, r.VAlign,
            r.Wrap, r.LineGap, r.LetterSpacing);
        _layouts[r] = block;
        return block;
    }

    /// <summary>Draws a laid-out text whose box's top-left is local (0,0) under <paramref name="toWindow"/>.</summary>
    public void Draw(TextBlock block, float size, Matrix3x2 toWindow, Color color)
    {
        if (color.A == 0 || block.Glyphs.Count == 0) return;
        var pixels = PixelSize(size, Quads.PixelsPerUnit(toWindow), _scale);
        var perUnit = pixels / size;

        _pending.Clear();
        foreach (var g in block.Glyphs)
        {
            var sprite = Atlas.Get(g.Face, g.Glyph, pixels);
            if (!sprite.IsEmpty) _pending.Add((sprite, g));
        }
        // A full atlas starts afresh; sprites fetched before that point are void, so fetch them again. The
        // textures stay: the quads this frame queued before are drawn from them first (the renderer hands its
        // queue on before a texture's pixels change).
        if (Atlas.Generation != _generation)
        {
            _generation = Atlas.Generation;
            _pending.Clear();
            foreach (var g in block.Glyphs)
            {
                var sprite = Atlas.Get(g.Face, g.Glyph, pixels);
                if (!sprite.IsEmpty) _pending.Add((sprite, g));
            }
        }
        SyncTextures();

        // Upright text shown at the size it was rasterised: each glyph lands on whole pixels, crisp.
        var upright = toWindow.M12 == 0 && toWindow.M21 == 0 && toWindow.M11 > 0 && toWindow.M22 > 0
                      && MathF.Abs(toWindow.M11 * size - pixels) < 0.5f && MathF.Abs(toWindow.M22 * size - pixels) < 0.5f;
        foreach (var (s, g) in _pending)
        {
            var tex = _pageTextures[s.Page];
            var src = new Rectangle(s.X, s.Y, s.Width, s.Height);
            if (upright)
            {
                var at = Vector2.Transform(new Vector2(g.X, g.Baseline), toWindow);
                Quads.Draw(tex, src, MathF.Round(at.X) + s.OffsetX, MathF.Round(at.Y) + s.OffsetY, s.Width, s.Height,
                    Matrix3x2.Identity, color);
                continue;
            }
            Quads.Draw(tex, src,
                g.X + s.OffsetX / perUnit, g.Baseline + s.OffsetY / perUnit, s.Width / perUnit, s.Height / perUnit,
                toWindow, color);
        }
    }

    void SyncTextures()
    {
        var pages = Atlas.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (i >= _pageTextures.Count)
            {
                _pageTextures.Add(Renderer.Upload(page.Rgba, AtlasPage.Size, AtlasPage.Size));
                _pageShown.Add(page);
                page.TakeDirty();
            }
            else if (!ReferenceEquals(_pageShown[i], page))
            {
                // A new page in an old texture's place (the atlas was emptied): all of it.
                Renderer.Update(_pageTextures[i], 0, 0, AtlasPage.Size, AtlasPage.Size, page.Rgba, AtlasPage.Size * 4);
                _pageShown[i] = page;
                page.TakeDirty();
            }
            else if (page.Dirty)
            {
                // Only the rows and columns new glyphs touched: a glyph costs its own pixels, not the page's 4 MB.
                var (x, y, w, h) = page.TakeDirty();
                Renderer.Update(_pageTextures[i], x, y, w, h, page.Rgba.AsSpan((y * AtlasPage.Size + x) * 4), AtlasPage.Size * 4);
            }
        }
    }

    void DropTextures()
    {
        foreach (var t in _pageTextures) Renderer.Unload(t);
        _pageTextures.Clear();
        _pageShown.Clear();
    }

    public void Dispose()
    {
        DropTextures();
        Atlas.Dispose();
    }
}
