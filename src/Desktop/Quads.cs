using System.Numerics;

namespace Mossling.Desktop;

/// <summary>Textured quads under any 2D affine transform (rotation, scale, flips, pivots), through the renderer's batch.</summary>
public static class Quads
{
    /// <summary>The matrix from design (root) coordinates to window pixels.</summary>
    public static Matrix3x2 DesignToWindow(DesignFit fit) =>
        Matrix3x2.CreateScale(fit.Scale) * Matrix3x2.CreateTranslation(fit.OffsetX, fit.OffsetY);

    /// <summary>
    /// Draws <paramref name="source"/> (texture pixels) of a texture into the local rectangle
    /// <paramref name="x"/>,<paramref name="y"/>,<paramref name="w"/>,<paramref name="h"/> mapped by
    /// <paramref name="toWindow"/>.
    /// </summary>
    public static void Draw(Texture2D texture, Rectangle source, float x, float y, float w, float h, Matrix3x2 toWindow, Color tint)
    {
        if (tint.A == 0 || texture.Id == 0 || w == 0 || h == 0) return;
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        var u0 = source.X / tw;
        var v0 = source.Y / th;
        var u1 = (source.X + source.Width) / tw;
        var v1 = (source.Y + source.Height) / th;
        var tl = Vector2.Transform(new Vector2(x, y), toWindow);
        var bl = Vector2.Transform(new Vector2(x, y + h), toWindow);
        var br = Vector2.Transform(new Vector2(x + w, y + h), toWindow);
        var tr = Vector2.Transform(new Vector2(x + w, y), toWindow);

        Renderer.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, tint);
    }

    public static void DrawWhole(Texture2D texture, float x, float y, float w, float h, Matrix3x2 toWindow, Color tint) =>
        Draw(texture, new Rectangle(0, 0, texture.Width, texture.Height), x, y, w, h, toWindow, tint);

    /// <summary>A thin outline of a local rectangle: what a picture that couldn't be read shows.</summary>
    public static void Outline(float x, float y, float w, float h, Matrix3x2 toWindow, Color color)
    {
        var tl = Vector2.Transform(new Vector2(x, y), toWindow);
        var tr = Vector2.Transform(new Vector2(x + w, y), toWindow);
        var br = Vector2.Transform(new Vector2(x + w, y + h), toWindow);
        var bl = Vector2.Transform(new Vector2(x, y + h), toWindow);
        Renderer.Line(tl, tr, color);
        Renderer.Line(tr, br, color);
        Renderer.Line(br, bl, color);
        Renderer.Line(bl, tl, color);
    }

    /// <summary>Window pixels per unit along each axis of the object (a non-uniform scale differs per axis).</summary>
    public static (float X, float Y) PixelsPerUnitXY(Matrix3x2 toWindow) =>
        (new Vector2(toWindow.M11, toWindow.M12).Length(), new Vector2(toWindow.M21, toWindow.M22).Length());

    /// <summary>How many window pixels one local unit spans (the larger axis), for rasterising sharply.</summary>
    public static float PixelsPerUnit(Matrix3x2 toWindow)
    {
        var sx = new Vector2(toWindow.M11, toWindow.M12).Length();
        var sy = new Vector2(toWindow.M21, toWindow.M22).Length();
        return Math.Max(sx, sy);
    }
}
