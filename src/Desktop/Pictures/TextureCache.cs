using Mossling.Engine;
using Mossling.Desktop.Pictures;
using Raylib_cs;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Textures of picture files, made on first use and kept: SVGs per shown pixel size, bitmaps once.
/// A picture that can't be read is remembered as missing so it is logged once and never retried.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly Dictionary<string, Entry> _files = new(StringComparer.Ordinal);
    readonly Dictionary<Picture, (int Version, Texture2D Texture)> _fromCode = new(ReferenceEqualityComparer.Instance);

    sealed class Entry
    {
        public Texture2D? Texture;
        public float Ratio;      // raster pixels per picture unit (SVG)
        public bool Failed;
    }

    public int Count => _files.Count + _fromCode.Count;
    /// <summary>How many times a picture file was rasterised or decoded (for tests and the benchmark).</summary>
    public int Rasterisations { get; private set; }

    /// <summary>
    /// Texture of a picture file whose own size is <paramref name="naturalWidth"/> by
    /// <paramref name="naturalHeight"/>, needed at <paramref name="ratio"/> window pixels per picture unit.
    /// An SVG is drawn once at the largest ratio needed so far (in steps of an eighth) and scaled down
    /// from there with mipmaps, so shrinking and growing tweens don't rasterise it again every frame.
    /// </summary>
    public Texture2D? ForFile(string path, float naturalWidth, float naturalHeight, float ratio, bool gray = false)
    {
        var key = gray ? path + "\0gray" : path;
        if (!_files.TryGetValue(key, out var e)) _files[key] = e = new Entry();
        if (e.Failed) return null;
        if (!PictureRasterizer.IsVector(path))
        {
            if (e.Texture != null) return e.Texture;
            return Load(e, Gray(PictureRasterizer.Rasterize(path, 0, 0), gray), 1f);
        }
        var want = MathF.Ceiling(Math.Max(0.05f, ratio) * 8f) / 8f;
        if (e.Texture != null && e.Ratio >= want) return e.Texture;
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
        if (e.Texture is { } old) Raylib.UnloadTexture(old);
        var t = Upload(image, mipmaps: true);
        e.Texture = t;
        e.Ratio = ratio;
        return t;
    }

    /// <summary>Texture of a picture made by code; uploaded again whenever its pixels change.</summary>
    public Texture2D? ForPicture(Picture picture)
    {
        if (_fromCode.TryGetValue(picture, out var known))
        {
            if (known.Version == picture.Version) return known.Texture;
            Raylib.UnloadTexture(known.Texture);
        }
        var texture = Upload(new RasterImage(picture.Width, picture.Height, picture.Rgba));
        _fromCode[picture] = (picture.Version, texture);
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

    public void Dispose()
    {
        foreach (var e in _files.Values) if (e.Texture is { } tex) Raylib.UnloadTexture(tex);
        foreach (var (_, t) in _fromCode.Values) Raylib.UnloadTexture(t);
        _files.Clear();
        _fromCode.Clear();
    }
}
