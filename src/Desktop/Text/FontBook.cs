using Mossling.Engine;
using SkiaSharp;

namespace Mossling.Desktop.Text;

/// <summary>One font file; asks whether it has a glyph for a code point.</summary>
public sealed class FontFace : IDisposable
{
    readonly Dictionary<int, ushort> _glyphs = new();
    readonly Dictionary<ushort, float> _advances = new();
    readonly Dictionary<ushort, (float, float)> _syllables = new();
    readonly SKFont _unit;

    FontFace(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
        _unit = new SKFont(typeface, UnitSize) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };
        var m = _unit.Metrics;
        Ascent = -m.Ascent / UnitSize;
        Descent = m.Descent / UnitSize;
        Leading = m.Leading / UnitSize;
    }

    const float UnitSize = 64f;

    public string Name { get; }
    public SKTypeface Typeface { get; }
    /// <summary>Above the baseline, in ems.</summary>
    public float Ascent { get; }
    /// <summary>Below the baseline, in ems.</summary>
    public float Descent { get; }
    public float Leading { get; }

    internal static FontFace FromTypeface(string name, SKTypeface typeface) => new(name, typeface);

    public static FontFace? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) { EngineLog.Warning($"font '{path}' is missing"); return null; }
            var typeface = SKTypeface.FromFile(path);
            if (typeface == null) { EngineLog.Warning($"font '{path}' could not be read"); return null; }
            return new FontFace(Path.GetFileNameWithoutExtension(path), typeface);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The glyph for a code point, 0 when the font has none.</summary>
    public ushort Glyph(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var g)) return g;
        g = _unit.GetGlyph(codePoint);
        _glyphs[codePoint] = g;
        return g;
    }

    public bool Has(int codePoint) => Glyph(codePoint) != 0;

    /// <summary>Advance of a glyph in ems (linear, so layout doesn't depend on the window's scale).</summary>
    public float Advance(ushort glyph)
    {
        if (_advances.TryGetValue(glyph, out var a)) return a;
        var widths = new float[1];
        _unit.GetGlyphWidths(new[] { glyph }, widths, null);
        a = widths[0] / UnitSize;
        _advances[glyph] = a;
        return a;
    }

    /// <summary>Room left each side of a Hangul syllable's ink, in ems.</summary>
    public const float SyllableSideRoom = 0.05f;

    /// <summary>
    /// Advance and ink shift (ems) of a Hangul syllable. The bundled font gives every syllable a full em
    /// but doesn't centre the drawings in it: syllables ending in a vertical vowel (지, 께, 퍼) end a
    /// fifth of an em early while those with ㅏ reach the edge, so "함께하는" read as "함께 하는". Each
    /// syllable gets its ink plus the same room each side instead, never more than the font's own advance
    /// (a line never grows, so wrapping is no worse than the font's widths promise).
    /// </summary>
    public (float Advance, float Shift) Syllable(ushort glyph)
    {
        if (_syllables.TryGetValue(glyph, out var box)) return box;
        var advance = Advance(glyph);
        box = (advance, 0f);
        using (var path = _unit.GetGlyphPath(glyph))
            if (path != null && !path.IsEmpty)
            {
                var left = path.Bounds.Left / UnitSize;
                var ink = path.Bounds.Width / UnitSize;
                var width = Math.Min(advance, ink + 2 * SyllableSideRoom);
                if (ink > 0 && width > 0) box = (width, (width - ink) / 2f - left);
            }
        _syllables[glyph] = box;
        return box;
    }

    public static bool IsHangulSyllable(int codePoint) => codePoint is >= 0xAC00 and <= 0xD7A3;

    public void Dispose()
    {
        _unit.Dispose();
        Typeface.Dispose();
    }
}

/// <summary>Faces tried in turn for each character: the first that has the glyph draws it.</summary>
public sealed class FontChain
{
    public FontChain(string name, IReadOnlyList<FontFace> faces)
    {
        Name = name;
        Faces = faces;
    }

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces { get; }
    public FontFace Primary => Faces[0];

    /// <summary>Face index and glyph for a code point; the first face's missing glyph when none has it.</summary>
    public (int Face, ushort Glyph) Find(int codePoint)
    {
        for (var i = 0; i < Faces.Count; i++)
        {
            var g = Faces[i].Glyph(codePoint);
            if (g != 0) return (i, g);
        }
        return (0, 0);
    }

    public bool Covers(int codePoint)
    {
        foreach (var f in Faces) if (f.Has(codePoint)) return true;
        return false;
    }
}

/// <summary>
/// The fonts the game knows by name. The bundled font serves every language; it is registered under the
/// names the game's texts use, and any other name falls back to it.
/// </summary>
public sealed class FontBook
{
    public const string BundledFile = "Fonts/MosslingSans.ttf";
    public static readonly string[] GameFontNames = { "方正喵呜体", "Arial" };

    readonly Dictionary<string, FontChain> _byName = new(StringComparer.OrdinalIgnoreCase);
    FontChain? _default;

    public static FontBook? Shared { get; private set; }

    /// <summary>The book with the bundled font under the game's names; made once per process.</summary>
    public static FontBook Bundled()
    {
        if (Shared != null) return Shared;
        var book = new FontBook();
        var path = GameResources.AssetPath(BundledFile);
        var face = path == null ? null : FontFace.Load(path);
        if (face != null)
        {
            var chain = new FontChain(face.Name, new[] { face });
            book.Register(face.Name, chain);
            foreach (var n in GameFontNames) book.Register(n, chain);
            book.Default = chain;
        }
        else
        {
            EngineLog.Error("the bundled font could not be loaded; texts use the system's default typeface");
            var fallback = new FontChain("default", new[] { FontFace.FromTypeface("default", SKTypeface.Default) });
            book.Default = fallback;
        }
        Shared = book;
        return book;
    }

    public FontChain Default
    {
        get => _default ?? throw new InvalidOperationException("no font registered");
        set => _default = value;
    }

    public void Register(string name, FontChain chain) => _byName[name] = chain;

    /// <summary>Registers an existing font under another name, as the game's language switch does.</summary>
    public void Alias(string existing, string alias)
    {
        if (_byName.TryGetValue(existing, out var chain)) _byName[alias] = chain;
    }

    public FontChain Resolve(string? name) =>
        name != null && _byName.TryGetValue(name, out var chain) ? chain : Default;
}
