using Mossling.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Pixels ready for upload: RGBA, 8 bits a channel, not premultiplied, rows from the top. Pictures made for
/// the texture cache live in native memory, freed the moment they are uploaded (<see cref="Dispose"/>), so
/// a tour of many boards leaves no large arrays for the collector.
/// </summary>
public sealed unsafe class RasterImage : IDisposable
{
    byte[]? _rgba;
    byte* _native;
    readonly long _length;

    public RasterImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
        _length = rgba.Length;
    }

    /// <summary>Takes ownership of <paramref name="length"/> bytes of native memory from <see cref="System.Runtime.InteropServices.NativeMemory.Alloc(nuint)"/>.</summary>
    internal RasterImage(int width, int height, byte* native, long length)
    {
        Width = width;
        Height = height;
        _native = native;
        _length = length;
    }

    ~RasterImage() => FreeNative();

    public int Width { get; }
    public int Height { get; }
    public bool IsNative => _native != null;

    /// <summary>The pixels, row after row.</summary>
    public Span<byte> Pixels => _native != null ? new Span<byte>(_native, checked((int)_length)) : _rgba;

    /// <summary>The pixels as an array (a copy for native pixels: tests and rare uses).</summary>
    public byte[] Rgba => _rgba ?? Pixels.ToArray();

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var p = Pixels;
        var i = (y * Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void Dispose()
    {
        FreeNative();
        GC.SuppressFinalize(this);
    }

    void FreeNative()
    {
        if (_native == null) return;
        System.Runtime.InteropServices.NativeMemory.Free(_native);
        _native = null;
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

    /// <summary>
    /// What the texture cache uploads: the picture (grey when asked) at <paramref name="pixelWidth"/> by
    /// <paramref name="pixelHeight"/>, in native memory the caller disposes. A PNG or JPEG is decoded at its
    /// own size when no size is given (0), else scaled smoothly to it (a smaller copy). Null (and a log line)
    /// when it can't be read.
    /// </summary>
    public static unsafe RasterImage? RasterizeForUpload(string path, int pixelWidth, int pixelHeight, bool gray)
    {
        SKPicture? picture = null;
        SKSvg? svg = null;
        SKBitmap? decoded = null;
        try
        {
            if (!File.Exists(path))
            {
                EngineLog.Warning($"picture '{path}' is missing");
                return null;
            }
            int w, h;
            if (IsVector(path))
            {
                svg = new SKSvg();
                picture = svg.Load(path);
                if (picture == null) { EngineLog.Warning($"picture '{path}' is not a readable SVG"); return null; }
                var cull = picture.CullRect;
                if (cull.Width <= 0 || cull.Height <= 0) { EngineLog.Warning($"picture '{path}' has no size"); return null; }
                w = Math.Clamp(pixelWidth, 1, MaxSide);
                h = Math.Clamp(pixelHeight, 1, MaxSide);
            }
            else
            {
                decoded = SKBitmap.Decode(path);
                if (decoded == null) { EngineLog.Warning($"picture '{path}' is not a readable PNG or JPEG"); return null; }
                w = pixelWidth > 0 ? Math.Clamp(pixelWidth, 1, MaxSide) : decoded.Width;
                h = pixelHeight > 0 ? Math.Clamp(pixelHeight, 1, MaxSide) : decoded.Height;
            }
            var total = (long)w * h * 4;
            var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)total);
            var image = new RasterImage(w, h, pixels, total);
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using (var target = new SKBitmap())
            {
                target.InstallPixels(info, (IntPtr)pixels, info.RowBytes);
                using var canvas = new SKCanvas(target);
                if (picture != null)
                {
                    var cull = picture.CullRect;
                    canvas.Scale(w / cull.Width, h / cull.Height);
                    canvas.Translate(-cull.Left, -cull.Top);
                    canvas.DrawPicture(picture);
                }
                else
                {
                    using var source = SKImage.FromBitmap(decoded!);
                    if (w == decoded!.Width && h == decoded.Height) canvas.DrawImage(source, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
                    else canvas.DrawImage(source, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                canvas.Flush();
            }
            if (gray) ToGray(new Span<byte>(pixels, w * h * 4));
            return image;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"picture '{path}' could not be read: {e.Message}");
            return null;
        }
        finally
        {
            picture?.Dispose();
            svg?.Dispose();
            decoded?.Dispose();
        }
    }

    /// <summary>The grayed look: each pixel turned to its brightness, alpha kept.</summary>
    public static void ToGray(Span<byte> p)
    {
        for (var i = 0; i + 3 < p.Length; i += 4)
        {
            var l = (byte)((p[i] * 299 + p[i + 1] * 587 + p[i + 2] * 114) / 1000);
            p[i] = p[i + 1] = p[i + 2] = l;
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
