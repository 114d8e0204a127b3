/*
 * Turns a look into raw pixels on the CPU: Rasterize sizes a bitmap, gets one outline from Shape,
 * fills it, strokes the same outline when there is a line, and copies the bytes out. No state is
 * kept between calls, so reuse of equal looks is up to the caller, as ToolkitDrawer does with its
 * dictionary of textures.
 */
#pragma warning disable CS0618 // SKPath builders: the older calls are still the plain way here
using Mossling.Desktop.Pictures;
using SkiaSharp;

namespace Mossling.Desktop.Ui;

public enum GraphShape { Rect, RoundRect, Ellipse, Polygon }

/// <summary>A graph's look; equal looks at equal pixel sizes share one texture.</summary>
public readonly record struct GraphLook(GraphShape Shape, int PixelWidth, int PixelHeight, uint Fill, uint? Line, float LineSize,
    float Corner = 0, string? Points = null);

/// <summary>Draws shapes with Skia (antialiased fill and stroke), in white-based RGBA pixels for upload.</summary>
public static class GraphRasterizer
{
    /// <summary>
    /// Pixels of a shape filling the image. Colours are 0xRRGGBBAA; the line is drawn inside the edge.
    /// Polygon points are "x,y x,y …" in fractions of the size.
    /// </summary>
    public static RasterImage Rasterize(GraphLook look)
    {
        // A zero or negative size becomes one pixel, and the result carries the clamped size,
        // which may differ from the look's.
        var w = Math.Clamp(look.PixelWidth, 1, PictureRasterizer.MaxSide);
        var h = Math.Clamp(look.PixelHeight, 1, PictureRasterizer.MaxSide);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // With no line colour or a negative size the width is 0, so the outline reaches the
            // image's edges.
            var line = look.Line.HasValue ? Math.Max(0f, look.LineSize) : 0f;
            var half = line / 2f;
            // A stroke is centred on its path, so the outline moves in by half the width: a 4
            // pixel line insets it by 2 and covers pixels 0 to 4.
            var rect = new SKRect(half, half, w - half, h - half);
            using var path = Shape(look, rect, w, h);
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = ToSk(look.Fill) };
            canvas.DrawPath(path, fill);
            if (line > 0)
            {
                using var stroke = new SKPaint
                {
                    IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = ToSk(look.Line!.Value),
                    StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawPath(path, stroke);
            }
        }
        return new RasterImage(w, h, bitmap.Bytes);
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it.
    /// </summary>
    static SKPath Shape(GraphLook look, SKRect rect, int w, int h)
    {
        var path = new SKPath();
        switch (look.Shape)
        {
            case GraphShape.Ellipse: path.AddOval(rect); break;
            case GraphShape.RoundRect: path.AddRoundRect(rect, look.Corner, look.Corner); break;
            case GraphShape.Polygon:
                var first = true;
                foreach (var pair in (look.Points ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var xy = pair.Split(',');
                    // Malformed pairs are skipped; the invariant culture keeps "0.5" readable
                    // under any system locale.
                    if (xy.Length != 2 || !float.TryParse(xy[0], System.Globalization.CultureInfo.InvariantCulture, out var x)
                        || !float.TryParse(xy[1], System.Globalization.CultureInfo.InvariantCulture, out var y)) continue;
                    // In a 200 by 100 image, "0.5,1" lands at (100, 100).
                    var p = new SKPoint(x * w, y * h);
                    if (first) { path.MoveTo(p); first = false; } else path.LineTo(p);
                }
                path.Close();
                break;
            default: path.AddRect(rect); break;
        }
        return path;
    }

    /// <summary>
    /// Each cast keeps the low eight bits: 0x11223344 gives red 0x11, green 0x22, blue 0x33, alpha
    /// 0x44.
    /// </summary>
    static SKColor ToSk(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
