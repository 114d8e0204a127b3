namespace Mossling.Desktop;

/// <summary>A colour as the drawer hands it to the renderer: straight (not premultiplied) alpha, 0-255.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A)
{
    public static readonly Color White = new(255, 255, 255, 255);
    public static readonly Color Black = new(0, 0, 0, 255);
    public static readonly Color Blank = new(0, 0, 0, 0);
}

/// <summary>A rectangle in window pixels (or texture pixels for a source rectangle).</summary>
public readonly record struct Rectangle(float X, float Y, float Width, float Height);

/// <summary>
/// A texture the renderer holds: <see cref="Id"/> names it in <see cref="Renderer"/>'s table (0: none).
/// The size is the texture's own; what it shows is the renderer's business.
/// </summary>
public struct Texture2D
{
    public uint Id;
    public int Width;
    public int Height;
}
