using System.Numerics;
using Mossling.Engine;

namespace Mossling.Desktop;

/// <summary>
/// Where the portrait design sits in the window: one uniform scale, centred, bars on the spare sides.
/// A scene's camera can narrow the area first (its viewport, fractions from the lower left).
/// </summary>
public readonly record struct DesignFit(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public const float DesignW = 640f;
    public const float DesignH = 1136f;

    public float PixelWidth => DesignWidth * Scale;
    public float PixelHeight => DesignHeight * Scale;

    public static DesignFit For(float windowWidth, float windowHeight, RectF? viewport = null,
        float designWidth = DesignW, float designHeight = DesignH)
    {
        var areaX = 0f;
        var areaY = 0f;
        var areaW = Math.Max(1f, windowWidth);
        var areaH = Math.Max(1f, windowHeight);
        if (viewport is { } v && v.Width > 0 && v.Height > 0)
        {
            var vx = Math.Clamp(v.X, 0f, 1f);
            var vy = Math.Clamp(v.Y, 0f, 1f);
            var vw = Math.Clamp(v.Width, 0f, 1f - vx);
            var vh = Math.Clamp(v.Height, 0f, 1f - vy);
            if (vw > 0 && vh > 0)
            {
                areaX = vx * areaW;
                areaY = (1f - vy - vh) * areaH; // viewport y counts from the bottom, the window's from the top
                areaW *= vw;
                areaH *= vh;
            }
        }
        var scale = Math.Min(areaW / designWidth, areaH / designHeight);
        var offX = areaX + (areaW - designWidth * scale) / 2f;
        var offY = areaY + (areaH - designHeight * scale) / 2f;
        return new DesignFit(scale, offX, offY, designWidth, designHeight);
    }

    public Vector2 ToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);

    public bool InsideDesign(Vector2 design) =>
        design.X >= 0 && design.Y >= 0 && design.X < DesignWidth && design.Y < DesignHeight;

    /// <summary>The first window: about 90 % of the monitor's height at the design's aspect, never wider than the monitor.</summary>
    public static (int Width, int Height) FirstWindow(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return ((int)(DesignW * 0.75f), (int)(DesignH * 0.75f));
        var height = monitorHeight * 0.9f;
        var width = height * DesignW / DesignH;
        if (width > monitorWidth * 0.9f)
        {
            width = monitorWidth * 0.9f;
            height = width * DesignH / DesignW;
        }
        return ((int)MathF.Round(width), (int)MathF.Round(height));
    }
}
