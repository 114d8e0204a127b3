using SkiaSharp;

namespace Mossling.Desktop.Text;

/// <summary>Where a rasterised glyph sits in the atlas and how it hangs from the pen on the baseline.</summary>
public readonly record struct GlyphSprite(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>One square of white pixels whose alpha holds glyphs; the host uploads it when it changed.</summary>
public sealed class AtlasPage
{
    public const int Size = 1024;
    public byte[] Rgba { get; } = new byte[Size * Size * 4];
    internal int ShelfX, ShelfY, ShelfHeight;
    int _x0 = Size, _y0 = Size, _x1, _y1;

    /// <summary>Whether pixels changed since the host last took the changed rectangle.</summary>
    public bool Dirty => _x1 > _x0 && _y1 > _y0;

    internal void MarkDirty(int x, int y, int w, int h)
    {
        _x0 = Math.Min(_x0, x);
        _y0 = Math.Min(_y0, y);
        _x1 = Math.Max(_x1, x + w);
        _y1 = Math.Max(_y1, y + h);
    }

    /// <summary>The rectangle that changed since the last call (empty when none), and forgets it.</summary>
    public (int X, int Y, int W, int H) TakeDirty()
    {
        var r = Dirty ? (_x0, _y0, _x1 - _x0, _y1 - _y0) : (0, 0, 0, 0);
        _x0 = _y0 = Size;
        _x1 = _y1 = 0;
        return r;
    }
}

/// <summary>
/// Glyphs rasterised on demand, one per face, glyph and pixel size, packed on shelves into pages.
/// Nothing is drawn here; the host turns the pages into textures.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int MaxPages = 8;
    const int Pad = 1;

    readonly Dictionary<(FontFace Face, ushort Glyph, int Px), GlyphSprite> _sprites = new();
    readonly List<AtlasPage> _pages = new();
    readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };

    public IReadOnlyList<AtlasPage> Pages => _pages;
    /// <summary>Bumped when the atlas was emptied (every sprite handed out before is void).</summary>
    public int Generation { get; private set; }
    public int GlyphCount => _sprites.Count;

    public GlyphSprite Get(FontFace face, ushort glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (face, glyph, pixelSize);
        if (_sprites.TryGetValue(key, out var s)) return s;
        s = Rasterise(face, glyph, pixelSize);
        _sprites[key] = s;
        return s;
    }

    GlyphSprite Rasterise(FontFace face, ushort glyph, int px)
    {
        using var font = new SKFont(face.Typeface, px) { Subpixel = true, Hinting = SKFontHinting.Slight, Edging = SKFontEdging.Antialias };
        using var path = font.GetGlyphPath(glyph);
        if (path == null || path.IsEmpty) return new GlyphSprite(0, 0, 0, 0, 0, 0, 0);
        var b = path.Bounds;
        var left = (int)MathF.Floor(b.Left) - Pad;
        var top = (int)MathF.Floor(b.Top) - Pad;
        var w = (int)MathF.Ceiling(b.Right) + Pad - left;
        var h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (w <= 0 || h <= 0 || w > AtlasPage.Size || h > AtlasPage.Size) return new GlyphSprite(0, 0, 0, 0, 0, 0, 0);

        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, _paint);
        }
        var (page, x, y) = Place(w, h);
        var alpha = bitmap.Bytes;
        var rowBytes = bitmap.RowBytes;
        var target = _pages[page].Rgba;
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * AtlasPage.Size + x) * 4;
            var src = row * rowBytes;
            for (var col = 0; col < w; col++, dst += 4)
            {
                target[dst] = 255;
                target[dst + 1] = 255;
                target[dst + 2] = 255;
                target[dst + 3] = alpha[src + col];
            }
        }
        _pages[page].MarkDirty(x, y, w, h);
        return new GlyphSprite(page, x, y, w, h, left, top);
    }

    (int Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0) _pages.Add(new AtlasPage());
        var p = _pages[^1];
        if (p.ShelfX + w > AtlasPage.Size)
        {
            p.ShelfY += p.ShelfHeight;
            p.ShelfX = 0;
            p.ShelfHeight = 0;
        }
        if (p.ShelfY + h > AtlasPage.Size)
        {
            if (_pages.Count >= MaxPages) Clear();
            _pages.Add(new AtlasPage());
            p = _pages[^1];
        }
        var at = (_pages.Count - 1, p.ShelfX, p.ShelfY);
        p.ShelfX += w;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h);
        return at;
    }

    /// <summary>Drops every glyph (a long run through many window sizes would otherwise fill memory).</summary>
    public void Clear()
    {
        _sprites.Clear();
        _pages.Clear();
        Generation++;
    }

    public void Dispose() => _paint.Dispose();
}
