using System.Text;

namespace Mossling.Desktop.Text;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>
/// A glyph placed in a text box: where its origin sits on the baseline, in design units from the box's
/// top-left, and <see cref="Next"/>, the pen position after it (where the next character starts).
/// </summary>
public readonly record struct PlacedGlyph(FontFace Face, ushort Glyph, int CodePoint, float X, float Baseline, float Next = 0f);

public sealed class TextBlock
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public int LineCount { get; internal set; }
    /// <summary>Size of the laid-out text itself (widest line by all lines).</summary>
    public float TextWidth { get; internal set; }
    public float TextHeight { get; internal set; }
    /// <summary>Characters no bundled face could show (drawn as the font's empty box).</summary>
    public int Missing { get; internal set; }
}

/// <summary>
/// Breaks a text into lines and places its glyphs, in design units, independent of the window's scale.
/// Latin and Korean wrap at spaces; Chinese and Japanese may wrap between any two characters, except
/// before closing punctuation.
/// </summary>
public static class TextLayout
{
    public const float DefaultLineGap = 3f;

    public static TextBlock Layout(string text, FontChain chain, float size, float boxWidth, float boxHeight,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, bool wrap = true,
        float lineGap = DefaultLineGap, float letterSpacing = 0f)
    {
        var block = new TextBlock();
        size = Math.Max(1f, size);
        var primary = chain.Primary;
        var ascent = primary.Ascent * size;
        var lineHeight = (primary.Ascent + primary.Descent) * size;
        var limit = wrap && boxWidth > 0 ? boxWidth + 0.5f : float.PositiveInfinity;

        // Items per hard line, then each wrapped on its own.
        var paragraphs = new List<List<Item>> { new() };
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                paragraphs.Add(new List<Item>());
                continue;
            }
            if (cp == '\t') cp = ' ';
            if (IsInvisible(cp)) continue;
            var (faceIndex, glyph) = chain.Find(cp);
            if (glyph == 0 && cp != ' ') block.Missing++;
            var face = chain.Faces[faceIndex];
            var (em, shift) = glyph != 0 && FontFace.IsHangulSyllable(cp) ? face.Syllable(glyph) : (face.Advance(glyph), 0f);
            var advance = em * size + letterSpacing;
            var isSpace = cp == ' ' || cp == 0x3000;
            paragraphs[^1].Add(new Item(face, glyph, cp, advance, isSpace, shift * size));
        }
        var lines = new List<Line>();
        foreach (var p in paragraphs) lines.AddRange(Balanced(p, limit));

        var total = lines.Count * lineHeight + Math.Max(0, lines.Count - 1) * lineGap;
        var top = valign switch
        {
            TextVAlign.Middle => (boxHeight - total) / 2f,
            TextVAlign.Bottom => boxHeight - total,
            _ => 0f,
        };
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var width = l.VisibleWidth;
            widest = Math.Max(widest, width);
            var start = align switch
            {
                TextAlign.Center => (boxWidth - width) / 2f,
                TextAlign.Right => boxWidth - width,
                _ => 0f,
            };
            var baseline = top + i * (lineHeight + lineGap) + ascent;
            var x = start;
            foreach (var item in l.Items)
            {
                if (!item.Space) block.Glyphs.Add(new PlacedGlyph(item.Face, item.Glyph, item.CodePoint, x + item.Shift, baseline, x + item.Advance));
                x += item.Advance;
            }
        }
        block.LineCount = lines.Count;
        block.TextWidth = widest;
        block.TextHeight = total;
        return block;
    }

    /// <summary>Size of a text on one line per hard break (what an auto-sized field needs).</summary>
    public static (float Width, float Height) Measure(string text, FontChain chain, float size, float lineGap = DefaultLineGap)
    {
        var b = Layout(text, chain, size, 0, 0, wrap: false, lineGap: lineGap);
        return (b.TextWidth, b.TextHeight);
    }

    /// <summary>Greedy lines of one hard line: as much on each line as fits.</summary>
    static List<Line> Wrap(List<Item> items, float limit)
    {
        var lines = new List<Line>();
        var line = new Line();
        foreach (var item in items)
        {
            if (!item.Space && line.Items.Count > 0 && line.X + item.Advance > limit)
            {
                var cut = BreakPoint(line, item.CodePoint);
                lines.Add(line);
                var next = new Line();
                if (cut > 0 && cut < line.Items.Count)
                {
                    foreach (var moved in line.Items.GetRange(cut, line.Items.Count - cut)) next.Add(moved);
                    line.Items.RemoveRange(cut, line.Items.Count - cut);
                    line.Recount();
                }
                line = next;
            }
            line.Add(item);
        }
        lines.Add(line);
        return lines;
    }

    /// <summary>
    /// The greedy lines, unless they leave one or two Chinese or Japanese characters alone on the last
    /// line ("满意" / "足。"): then the same number of lines as narrow as they go, which spreads the text
    /// evenly over them. Closing punctuation still never starts a line, and there are never more lines.
    /// </summary>
    static List<Line> Balanced(List<Item> items, float limit)
    {
        var greedy = Wrap(items, limit);
        if (greedy.Count < 2 || float.IsPositiveInfinity(limit) || !LeftAlone(greedy[^1])) return greedy;
        var best = greedy;
        float low = 0f, high = limit;
        for (var i = 0; i < 14 && high - low > 0.5f; i++)
        {
            var mid = (low + high) / 2f;
            var tried = Wrap(items, mid);
            if (tried.Count == greedy.Count && tried.TrueForAll(l => l.VisibleWidth <= mid + 0.01f)) { best = tried; high = mid; }
            else low = mid;
        }
        return best;
    }

    /// <summary>A last line of at most two Chinese or Japanese characters, closing punctuation not counted.</summary>
    static bool LeftAlone(Line line)
    {
        var count = 0;
        foreach (var item in line.Items)
        {
            if (item.Space) continue;
            if (!IsIdeographic(item.CodePoint) && !IsClosing(item.CodePoint)) return false;
            if (!IsClosing(item.CodePoint) && ++count > 2) return false;
        }
        return count > 0;
    }

    /// <summary>Index in the line where the next line should start, 0 when the line can't be broken.</summary>
    static int BreakPoint(Line line, int incoming)
    {
        // The incoming character itself may start the next line when breaking before it is allowed.
        var last = line.Items[^1];
        if (BreakBetween(last.CodePoint, incoming, last.Space)) return line.Items.Count;
        for (var i = line.Items.Count - 1; i > 0; i--)
        {
            var before = line.Items[i - 1];
            if (BreakBetween(before.CodePoint, line.Items[i].CodePoint, before.Space)) return i;
        }
        return line.Items.Count; // one long word: break where it overflows
    }

    static bool BreakBetween(int before, int after, bool beforeIsSpace)
    {
        if (IsClosing(after)) return false;
        if (beforeIsSpace) return true;
        if (IsOpening(before)) return false;
        return IsIdeographic(before) || IsIdeographic(after);
    }

    /// <summary>Format characters that show nothing (joiners, variation selectors, byte-order marks).</summary>
    public static bool IsInvisible(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x2064 or >= 0xFE00 and <= 0xFE0F or 0xFEFF or 0xAD
            or < 0x20;

    static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF      // radicals
            or >= 0x3000 and <= 0x30FF      // CJK punctuation, kana
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFF60      // full-width forms
            or >= 0x20000 and <= 0x2FFFF;

    static bool IsClosing(int cp) => "，。、！？；：）」』】》〉’”…,.!?;:)]}%・ー".IndexOf((char)Math.Min(cp, 0xFFFF)) >= 0 && cp <= 0xFFFF;
    static bool IsOpening(int cp) => "（「『【《〈‘“([{".IndexOf((char)Math.Min(cp, 0xFFFF)) >= 0 && cp <= 0xFFFF;

    readonly record struct Item(FontFace Face, ushort Glyph, int CodePoint, float Advance, bool Space, float Shift = 0f);

    sealed class Line
    {
        public readonly List<Item> Items = new();
        public float X;

        public void Add(Item item) { Items.Add(item); X += item.Advance; }

        public void Recount() { X = 0; foreach (var i in Items) X += i.Advance; }

        /// <summary>Width without trailing spaces.</summary>
        public float VisibleWidth
        {
            get
            {
                var w = X;
                for (var i = Items.Count - 1; i >= 0 && Items[i].Space; i--) w -= Items[i].Advance;
                return Math.Max(0, w);
            }
        }
    }
}
