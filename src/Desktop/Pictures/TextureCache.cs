using Mossling.Engine;
using Mossling.Desktop.Pictures;
using Raylib_cs;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Textures of picture files, made on first use and kept while they are drawn. A picture that can't be
/// read is remembered as missing so it is logged once and never retried. Textures not drawn for a while
/// are released (a long run through forty levels would otherwise hold every picture of the game).
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is released (20 seconds at 60 frames a second).</summary>
    public const int IdleFrames = 60 * 20;
    /// <summary>Above this many bytes of textures the least recently drawn go first.</summary>
    public const long BudgetBytes = 512L * 1024 * 1024;

    readonly Func<RasterImage, bool, Texture2D> _upload;
    readonly Action<Texture2D> _unload;
    readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    readonly Dictionary<Picture, CodeEntry> _fromCode = new(ReferenceEqualityComparer.Instance);
    long _frame;

    sealed class Entry
    {
        public Texture2D? Texture;
        public float Ratio;      // raster pixels per picture unit (SVG)
        public bool Failed;
        public long LastUsed;
    }

    sealed class CodeEntry
    {
        public int Version;
        public Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>Uploads through Raylib unless a test gives its own pair.</summary>
    public TextureCache(Func<RasterImage, bool, Texture2D>? upload = null, Action<Texture2D>? unload = null)
    {
        _upload = upload ?? ((image, mipmaps) => Upload(image, mipmaps));
        _unload = unload ?? Raylib.UnloadTexture;
    }

    public int Count => _files.Count(e => e.Value.Texture != null) + _fromCode.Count;
    public long Bytes { get; private set; }
    /// <summary>How many times a picture file was rasterised or decoded (for tests and the benchmark).</summary>
    public int Rasterisations { get; private set; }

    /// <summary>
    /// Texture of a picture file whose own size is <paramref name="naturalWidth"/> by
    /// <paramref name="naturalHeight"/>, needed at <paramref name="ratio"/> window pixels per picture unit.
    /// An SVG is drawn once at the largest ratio needed so far (in steps of an eighth) and scaled down
    /// from there with mipmaps, so shrinking and growing tweens don't rasterise it again every frame.
    /// A ratio more than 15 % above the drawn one rasterises it once more.
    /// </summary>
    public Texture2D? ForFile(string path, float naturalWidth, float naturalHeight, float ratio, bool gray = false)
    {
        var key = gray ? path + "\0gray" : path;
        if (!_files.TryGetValue(key, out var e)) _files[key] = e = new Entry();
        if (e.Failed) return null;
        e.LastUsed = _frame;
        if (!PictureRasterizer.IsVector(path))
        {
            if (e.Texture != null) return e.Texture;
            return Load(e, Gray(PictureRasterizer.Rasterize(path, 0, 0), gray), 1f);
        }
        // Up to 15 % of upscaling is accepted: an overshooting tween doesn't rasterise again.
        if (e.Texture != null && e.Ratio * 1.15f >= ratio) return e.Texture;
        var want = MathF.Ceiling(Math.Max(0.05f, ratio) * 8f) / 8f;
        var w = (int)MathF.Ceiling(Math.Max(1f, naturalWidth) * want);
        var h = (int)MathF.Ceiling(Math.Max(1f, naturalHeight) * want);
        if (w > PictureRasterizer.MaxSide || h > PictureRasterizer.MaxSide)
        {
            if (e.Texture != null) return e.Texture; // as sharp as it gets
            var k = PictureRasterizer.MaxSide / (float)Math.Max(w, h);
            w = Math.Max(1, (int)(w * k));
            h = Math.Max(1, (int)(h * k));
        }
        var image = Gray(PictureRasterizer.Rasterize(path, w, h), gray);
        if (image == null && e.Texture != null) return e.Texture;
        return Load(e, image, want);
    }

    /// <summary>The grayed look: each pixel turned to its brightness, alpha kept.</summary>
    public static RasterImage? Gray(RasterImage? image, bool gray)
    {
        if (image == null || !gray) return image;
        var p = image.Rgba;
        for (var i = 0; i < p.Length; i += 4)
        {
            var l = (byte)((p[i] * 299 + p[i + 1] * 587 + p[i + 2] * 114) / 1000);
            p[i] = p[i + 1] = p[i + 2] = l;
        }
        return image;
    }

    Texture2D? Load(Entry e, RasterImage? image, float ratio)
    {
        Rasterisations++;
        if (image == null)
        {
            e.Failed = true;
            return null;
        }
        if (e.Texture is { } old) Unload(old);
        var t = _upload(image, true);
        Bytes += SizeOf(t);
        e.Texture = t;
        e.Ratio = ratio;
        return t;
    }

    /// <summary>Texture of a picture made by code; uploaded again whenever its pixels change.</summary>
    public Texture2D? ForPicture(Picture picture)
    {
        if (_fromCode.TryGetValue(picture, out var known))
        {
            known.LastUsed = _frame;
            if (known.Version == picture.Version) return known.Texture;
            Unload(known.Texture);
            _fromCode.Remove(picture);
        }
        var texture = _upload(new RasterImage(picture.Width, picture.Height, picture.Rgba), false);
        Bytes += SizeOf(texture);
        _fromCode[picture] = new CodeEntry { Version = picture.Version, Texture = texture, LastUsed = _frame };
        return texture;
    }

    public static unsafe Texture2D Upload(RasterImage image, bool mipmaps = false)
    {
        fixed (byte* data = image.Rgba)
        {
            var raw = new Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(raw);
            if (mipmaps && image.Width > 1 && image.Height > 1)
            {
                Raylib.GenTextureMipmaps(&texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    static long SizeOf(Texture2D t) => (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;

    void Unload(Texture2D t)
    {
        Bytes -= SizeOf(t);
        _unload(t);
    }

    /// <summary>Call once a frame after drawing: releases textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0 && Bytes <= BudgetBytes) return;
        var idle = _frame - IdleFrames;
        foreach (var e in _files.Values)
            if (e.Texture is { } t && e.LastUsed < idle) { Unload(t); e.Texture = null; e.Ratio = 0; }
        foreach (var (p, e) in _fromCode.ToArray())
            if (e.LastUsed < idle) { Unload(e.Texture); _fromCode.Remove(p); }
        if (Bytes <= BudgetBytes) return;
        // Still too much: the least recently drawn go first, never what this frame drew.
        foreach (var e in _files.Values.Where(e => e.Texture != null && e.LastUsed < _frame - 1).OrderBy(e => e.LastUsed).ToList())
        {
            Unload(e.Texture!.Value);
            e.Texture = null;
            e.Ratio = 0;
            if (Bytes <= BudgetBytes * 3 / 4) break;
        }
    }

    public void Dispose()
    {
        foreach (var e in _files.Values) if (e.Texture is { } tex) _unload(tex);
        foreach (var e in _fromCode.Values) _unload(e.Texture);
        _files.Clear();
        _fromCode.Clear();
        Bytes = 0;
    }
}
