using System.Runtime.InteropServices;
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
    readonly Dictionary<(string Path, int W, int H), Texture2D?> _files = new();
    readonly Dictionary<Picture, (int Version, Texture2D Texture)> _fromCode = new(ReferenceEqualityComparer.Instance);

    public int Count => _files.Count + _fromCode.Count;

    /// <summary>
    /// Texture for a picture file shown at the given pixel size. SVG sizes are rounded up to a step of
    /// 8 pixels so that small layout changes don't rasterise again.
    /// </summary>
    public Texture2D? ForFile(string path, float pixelWidth, float pixelHeight)
    {
        var vector = PictureRasterizer.IsVector(path);
        var w = vector ? Step(pixelWidth) : 0;
        var h = vector ? Step(pixelHeight) : 0;
        var key = (path, w, h);
        if (_files.TryGetValue(key, out var known)) return known;
        var image = PictureRasterizer.Rasterize(path, w, h);
        Texture2D? texture = image == null ? null : Upload(image);
        _files[key] = texture;
        return texture;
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

    static int Step(float pixels) => Math.Clamp(((int)MathF.Ceiling(Math.Max(1f, pixels)) + 7) / 8 * 8, 8, PictureRasterizer.MaxSide);

    public static unsafe Texture2D Upload(RasterImage image)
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
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var t in _files.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var (_, t) in _fromCode.Values) Raylib.UnloadTexture(t);
        _files.Clear();
        _fromCode.Clear();
    }
}
