/*
 * Supplies the toolkit's shared small value types: an RGBA colour that can parse, blend and print
 * itself, the enums that classify display objects and their layout, and the easing curves. Text
 * from item files enters through UiColor.TryParse and UiEases.Parse. Neither throws on bad text: a
 * bad colour comes back as null and an unknown easing as linear. Nothing here keeps changing
 * state, so calls need no particular order.
 */
using System.Globalization;

namespace Mossling.Toolkit;

/// <summary>An RGBA colour, 0–255 per channel.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>Channels on the 0–255 scale, opacity 0–1.</summary>
    public static UiColor FromRgb(int r, int g, int b, float alpha = 1f) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255),
            (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));

    public float Alpha => A / 255f;

    /// <summary>"#rrggbb" or "#rrggbbaa"; null when the text is no colour.</summary>
    public static UiColor? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Strips every leading '#', so the mark is optional and "ff8000" parses like "#ff8000".
        var s = text.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return null;
        // Six digits carry no alpha, so they move up one byte and get ff: 336699 becomes 336699ff.
        // Both lengths then unpack in the same RRGGBBAA order.
        if (s.Length == 6) v = (v << 8) | 0xff;
        return new UiColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// t is not clamped, but each channel is, so an overshooting curve cannot wrap a byte: from 100
    /// to 200, t = 1.2 gives 220 and t = 2 gives 255.
    /// </summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t) => new(
        (byte)Math.Clamp(MathF.Round(a.R + (b.R - a.R) * t), 0, 255),
        (byte)Math.Clamp(MathF.Round(a.G + (b.G - a.G) * t), 0, 255),
        (byte)Math.Clamp(MathF.Round(a.B + (b.B - a.B) * t), 0, 255),
        (byte)Math.Clamp(MathF.Round(a.A + (b.A - a.A) * t), 0, 255));

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>What a display object is, for the host that draws it.</summary>
public enum UiKind { Image, Text, Input, Graph, Loader, Clip, Group, Component, Button, Slider, ProgressBar, List, Root }

/// <summary>Base kinds of package items.</summary>
public enum UiItemKind { Component, Button, Slider, ProgressBar, Picture }

public enum UiAlign { Left, Center, Right }
public enum UiVerticalAlign { Top, Middle, Bottom }
public enum UiShape { Empty, Rect, Ellipse }
public enum UiFill { None, Scale, Stretch }
public enum UiListLayout { Column, Row, Grid }
public enum UiRelation { Size }

/// <summary>Easing curves of tweens, gears and transitions.</summary>
public enum UiEase
{
    /// <summary>
    /// Parse matches these names in package text, ignoring case, so renaming a member turns files
    /// that use the old name linear.
    /// </summary>
    Linear, QuadIn, QuadOut, QuadInOut, CubicIn, CubicOut, CubicInOut, SineIn, SineOut, SineInOut,
    BackIn, BackOut, BackInOut, BounceOut,
}

public static class UiEases
{
    public static float Apply(UiEase ease, float t)
    {
        // Progress outside 0–1 holds the end value. The result may still leave that range: the
        // Back curves dip below 0 or rise above 1 on the way.
        t = Math.Clamp(t, 0f, 1f);
        // s sets the overshoot of the Back curves, about 10% for BackIn and BackOut; s2 enlarges
        // it for BackInOut, whose halves are each half as high.
        const float s = 1.70158f, s2 = s * 1.525f;
        switch (ease)
        {
            case UiEase.QuadIn: return t * t;
            case UiEase.QuadOut: return t * (2 - t);
            case UiEase.QuadInOut: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case UiEase.CubicIn: return t * t * t;
            case UiEase.CubicOut: { var u = t - 1; return u * u * u + 1; }
            case UiEase.CubicInOut: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case UiEase.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case UiEase.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case UiEase.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case UiEase.BackIn: return t * t * ((s + 1) * t - s);
            case UiEase.BackOut: { var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case UiEase.BackInOut:
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((s2 + 1) * 2 * t - s2) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
            case UiEase.BounceOut:
            {
                // n is d squared, so the first arc reaches exactly 1 at t = 1/d. Each later arc is
                // the same parabola shifted sideways and raised (0.75, 0.9375, 0.984375), so that
                // neighbouring arcs meet at 1.
                const float n = 7.5625f, d = 2.75f;
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            default: return t;
        }
    }

    /// <summary>Package spelling ("quadOut"); unknown names are linear.</summary>
    public static UiEase Parse(string? name) =>
        name != null && Enum.TryParse<UiEase>(name, ignoreCase: true, out var e) ? e : UiEase.Linear;
}
