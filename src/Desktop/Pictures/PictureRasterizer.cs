using Mossling.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Mossling.Desktop.Pictures;

/// <summary>Pixels ready for upload: RGBA, 8 bits a channel, not premultiplied, rows from the top.</summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Turns picture files into pixels without a window: SVG drawn by Svg.Skia at the size it will be shown
/// (so it stays sharp at any window scale), PNG and JPEG decoded as they are.
/// </summary>
public static class PictureRasterizer
{
    public const int MaxSide = 4096;

    public static bool IsVector(string path) => path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The picture's own size in design units (an SVG's view box, a bitmap's pixels); null when unreadable.</summary>
    public static (float Width, float Height)? NaturalSize(string path)
    {
        try
        {
            if (IsVector(path))
            {
                using var svg = new SKSvg();
                using var picture = svg.Load(path);
                if (picture == null) return null;
                var r = picture.CullRect;
                return (r.Width, r.Height);
            }
            using var codec = SKCodec.Create(path);
            if (codec == null) return null;
            return (codec.Info.Width, codec.Info.Height);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"picture '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Pixels of the picture file. An SVG is drawn to fill <paramref name="pixelWidth"/> by
    /// <paramref name="pixelHeight"/>; a bitmap keeps its own size. Null (and a log line) when it can't be read.
    /// </summary>
    public static RasterImage? Rasterize(string path, int pixelWidth, int pixelHeight)
    {
        try
        {
            if (!File.Exists(path))
            {
                EngineLog.Warning($"picture '{path}' is missing");
                return null;
            }
            return IsVector(path) ? RasterizeSvg(path, pixelWidth, pixelHeight) : Decode(File.ReadAllBytes(path), path);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"picture '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    static RasterImage? RasterizeSvg(string path, int pixelWidth, int pixelHeight)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path);
        if (picture == null)
        {
            EngineLog.Warning($"picture '{path}' is not a readable SVG");
            return null;
        }
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0)
        {
            EngineLog.Warning($"picture '{path}' has no size");
            return null;
        }
        var w = Math.Clamp(pixelWidth, 1, MaxSide);
        var h = Math.Clamp(pixelHeight, 1, MaxSide);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return new RasterImage(w, h, bitmap.Bytes);
    }

    public static RasterImage? Decode(byte[] bytes, string what)
    {
        using var decoded = SKBitmap.Decode(bytes);
        if (decoded == null)
        {
            EngineLog.Warning($"picture '{what}' is not a readable PNG or JPEG");
            return null;
        }
        return FromBitmap(decoded);
    }

    internal static RasterImage FromBitmap(SKBitmap source)
    {
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var converted = new SKBitmap(info);
        using (var canvas = new SKCanvas(converted))
        {
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(source);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        }
        return new RasterImage(info.Width, info.Height, converted.Bytes);
    }
}
