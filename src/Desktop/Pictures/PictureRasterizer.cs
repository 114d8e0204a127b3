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

    public RasterImage(int width, int height, byte[] rgba, int mipmaps = 1)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
        _length = rgba.Length;
        Mipmaps = mipmaps;
    }

    /// <summary>Takes ownership of <paramref name="length"/> bytes of native memory from <see cref="System.Runtime.InteropServices.NativeMemory.Alloc(nuint)"/>.</summary>
    internal RasterImage(int width, int height, byte* native, long length, int mipmaps)
    {
        Width = width;
        Height = height;
        _native = native;
        _length = length;
        Mipmaps = mipmaps;
    }

    ~RasterImage() => FreeNative();

    public int Width { get; }
    public int Height { get; }
    /// <summary>Levels in the pixels: the picture, then halves down to one pixel.</summary>
    public int Mipmaps { get; }
    public bool IsNative => _native != null;

    /// <summary>The pixels; with <see cref="Mipmaps"/> above one, each smaller level follows the one before.</summary>
    public Span<byte> Pixels => _native != null ? new Span<byte>(_native, checked((int)_length)) : _rgba;

    /// <summary>The pixels as an array (a copy for native pixels: tests and rare uses).</summary>
    public byte[] Rgba => _rgba ?? Pixels.ToArray();

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var p = Pixels;
        var i = (y * Width + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Sizes of the mipmap chain of a picture: halving, down to one pixel.</summary>
    internal static List<(int W, int H)> MipSizes(int width, int height)
    {
        var sizes = new List<(int W, int H)>();
        for (int w = width, h = height; ; )
        {
            sizes.Add((w, h));
            if ((w == 1 && h == 1) || width < 2 || height < 2) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return sizes;
    }

    /// <summary>Fills the levels after the first from the one before, in a buffer laid out as <see cref="MipSizes"/>.</summary>
    internal static void FillMipmaps(byte* basePtr, List<(int W, int H)> sizes)
    {
        long offset = (long)sizes[0].W * sizes[0].H * 4;
        var prev = new SKPixmap(new SKImageInfo(sizes[0].W, sizes[0].H, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)basePtr);
        for (var i = 1; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            var next = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)(basePtr + offset));
            prev.ScalePixels(next, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            prev.Dispose();
            prev = next;
            offset += (long)w * h * 4;
        }
        prev.Dispose();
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

    /// <summary>
    /// This picture with its smaller levels made here (halving, down to a pixel), so uploading it costs the
    /// main thread no mipmap generation in the driver.
    /// </summary>
    public RasterImage WithMipmaps()
    {
        if (Mipmaps > 1 || Width < 2 || Height < 2) return this;
        var sizes = MipSizes(Width, Height);
        var total = 0L;
        foreach (var (w, h) in sizes) total += (long)w * h * 4;
        var all = new byte[total];
        Pixels[..(Width * Height * 4)].CopyTo(all);
        fixed (byte* p = all) FillMipmaps(p, sizes);
        return new RasterImage(Width, Height, all, sizes.Count);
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
    /// What the texture cache uploads: the picture (grey when asked), with its mipmaps when asked (it is to
    /// be drawn well below its size), in native memory the caller disposes. Null (and a log line) when it
    /// can't be read.
    /// </summary>
    public static unsafe RasterImage? RasterizeForUpload(string path, int pixelWidth, int pixelHeight, bool gray, bool mipmaps = true)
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
                w = decoded.Width;
                h = decoded.Height;
            }
            var sizes = mipmaps ? RasterImage.MipSizes(w, h) : new List<(int W, int H)> { (w, h) };
            var total = 0L;
            foreach (var (sw, sh) in sizes) total += (long)sw * sh * 4;
            var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)total);
            var image = new RasterImage(w, h, pixels, total, sizes.Count);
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
                    canvas.DrawImage(source, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
                }
                canvas.Flush();
            }
            if (gray) ToGray(new Span<byte>(pixels, w * h * 4));
            RasterImage.FillMipmaps(pixels, sizes);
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
