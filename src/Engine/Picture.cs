/*
 * Keeps an image as one byte array that decoding replaces, SetPixel edits in place and both
 * encoders copy into a temporary Skia bitmap to compress. Width, Height and Rgba are set together,
 * so the array's length stays Width * Height * 4, which the encoders' copy relies on.
 */
using SkiaSharp;

namespace Mossling.Engine;

/// <summary>
/// A picture in memory (RGBA, 8 bits a channel, rows from the top). Decoding sniffs PNG or JPEG from the
/// bytes; bytes that don't decode leave the picture as it was.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        // New bytes are zero, so a fresh picture is fully transparent; 3 by 2 takes 24 bytes.
        Rgba = new byte[Width * Height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// Decode swaps in a new array, so a reference taken earlier goes stale. Writing into the array
    /// directly doesn't raise Version.
    /// </summary>
    public byte[] Rgba { get; private set; }
    /// <summary>Bumped whenever the pixels change, so a host can refresh its texture.</summary>
    public int Version { get; private set; }

    public bool Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return false;
        try
        {
            using var decoded = SKBitmap.Decode(bytes);
            if (decoded == null) return false;
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var converted = new SKBitmap(info);
            // When the direct conversion fails, drawing onto the RGBA bitmap converts the pixels
            // instead.
            if (!decoded.CopyTo(converted, SKColorType.Rgba8888))
            {
                using var canvas = new SKCanvas(converted);
                canvas.DrawBitmap(decoded, 0, 0);
            }
            // Assigned only after conversion has finished, so an exception above leaves size and
            // pixels matching.
            Width = info.Width;
            Height = info.Height;
            Rgba = converted.Bytes;
            Version++;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning("picture bytes could not be decoded: " + e.Message);
            return false;
        }
    }

    public static Picture? FromBytes(byte[]? bytes)
    {
        var p = new Picture(1, 1);
        return p.Decode(bytes) ? p : null;
    }

    public byte[] EncodeJpeg(int quality) => Encode(SKEncodedImageFormat.Jpeg, quality);
    public byte[] EncodePng() => Encode(SKEncodedImageFormat.Png, 100);

    byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Rgba, 0, bitmap.GetPixels(), Rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, Math.Clamp(quality, 1, 100));
        return data.ToArray();
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        // Rows lie end to end: with Width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        var i = (y * Width + x) * 4;
        Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
        Version++;
    }
}
