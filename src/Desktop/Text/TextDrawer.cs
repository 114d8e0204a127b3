using System.Numerics;
using Raylib_cs;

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
        // A full atlas starts afresh; sprites fetched before that point are void, so fetch them again.
        if (Atlas.Generation != _generation)
        {
            DropTextures();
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

    unsafe void SyncTextures()
    {
        var pages = Atlas.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (i >= _pageTextures.Count)
            {
                fixed (byte* data = page.Rgba)
                {
                    var image = new Image { Data = data, Width = AtlasPage.Size, Height = AtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var tex = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    _pageTextures.Add(tex);
                }
                page.Dirty = false;
            }
            else if (page.Dirty)
            {
                fixed (byte* data = page.Rgba) Raylib.UpdateTexture(_pageTextures[i], data);
                page.Dirty = false;
            }
        }
    }

    void DropTextures()
    {
        foreach (var t in _pageTextures) Raylib.UnloadTexture(t);
        _pageTextures.Clear();
    }

    public void Dispose()
    {
        DropTextures();
        Atlas.Dispose();
    }
}
