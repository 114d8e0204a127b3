using Mossling.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Mossling.Desktop.Pictures;

/// <summary>Pixels ready for upload: RGBA, 8 bits a channel, not premultiplied, rows from the top.</summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] rgba, int mipmaps = 1)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Mipmaps = mipmaps;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels; with <see cref="Mipmaps"/> above one, each smaller level follows the one before.</summary>
    public byte[] Rgba { get; }
    /// <summary>Levels in <see cref="Rgba"/>: the picture, then halves down to one pixel.</summary>
    public int Mipmaps { get; }

    /// <summary>
    /// This picture with its smaller levels made here (halving, down to a pixel), so uploading it costs the
    /// main thread no mipmap generation in the driver.
    /// </summary>
    public RasterImage WithMipmaps()
    {
        if (Mipmaps > 1 || Width < 2 || Height < 2) return this;
        var sizes = new List<(int W, int H)>();
        for (int w = Width, h = Height; ; )
        {
            sizes.Add((w, h));
            if (w == 1 && h == 1) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var total = 0L;
        foreach (var (w, h) in sizes) total += (long)w * h * 4;
        var all = new byte[total];
        Buffer.BlockCopy(Rgba, 0, all, 0, Width * Height * 4);
        var offset = Width * Height * 4;
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(all, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var basePtr = handle.AddrOfPinnedObject();
            var prev = new SKPixmap(info, basePtr);
            for (var i = 1; i < sizes.Count; i++)
            {
                var (w, h) = sizes[i];
                var next = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), basePtr + offset);
                prev.ScalePixels(next, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                prev.Dispose();
                prev = next;
                offset += w * h * 4;
            }
            prev.Dispose();
        }
        finally { handle.Free(); }
        return new RasterImage(Width, Height, all, sizes.Count);
    }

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

    const string Sample = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 16 16'><defs><linearGradient id='g'><stop offset='0' stop-color='#fff'/>" +
                          "<stop offset='1' stop-color='#000'/></linearGradient></defs><g opacity='0.5'><path d='M1 1 C 4 8 12 8 15 15 Z' fill='url(#g)' stroke='#123' stroke-width='1'/>" +
                          "<circle cx='8' cy='8' r='4' fill='rgb(10,20,30)'/><rect x='2' y='2' width='4' height='4' rx='1' style='fill:#abc'/></g></svg>";

    /// <summary>
    /// Draws a small sample picture once: the SVG reader's first use compiles a great deal of code, which
    /// can then happen on a spare thread at start-up rather than while the first real picture waits.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Sample));
            using var picture = svg.Load(stream);
            if (picture == null) return;
            using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            canvas.DrawPicture(picture);
        }
        catch (Exception e) { EngineLog.Info("picture warm-up skipped: " + e.Message); }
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
