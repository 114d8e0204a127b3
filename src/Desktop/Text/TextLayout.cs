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
/// before closing punctuation, small kana, the prolonged sound mark and the iteration marks. Lines that
/// read badly are set again (<see cref="Balanced"/>).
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
    /// The greedy lines, unless they read badly: one or two Chinese or Japanese characters alone on the last
    /// line ("满意" / "足。"), one word alone on the last line of spaced text ("…at" / "most."), or a
    /// Japanese line broken inside a word (ゲー/ム, 部/屋, 捨て/て). Then the same number of lines is chosen
    /// again over every allowed break, preferring breaks after punctuation and particles and spreading the
    /// text evenly. Closing punctuation still never starts a line, and there are never more lines.
    /// </summary>
    static List<Line> Balanced(List<Item> items, float limit)
    {
        var greedy = Wrap(items, limit);
        if (greedy.Count < 2 || float.IsPositiveInfinity(limit)) return greedy;
        var japanese = items.Exists(i => IsKana(i.CodePoint));
        if (!LeftAlone(greedy[^1]) && !LoneWord(greedy) && !(japanese && BreaksAWord(greedy))) return greedy;
        return Spread(items, limit, greedy.Count, japanese) ?? greedy;
    }

    /// <summary>A last line of at most two Chinese or Japanese characters, closing punctuation not counted.</summary>
    static bool LeftAlone(Line line) => LeftAlone(line.Items, 0, line.Items.Count);

    static bool LeftAlone(List<Item> items, int from, int to)
    {
        var count = 0;
        for (var k = from; k < to; k++)
        {
            var item = items[k];
            if (item.Space) continue;
            if (!IsIdeographic(item.CodePoint) && !IsClosing(item.CodePoint)) return false;
            if (!IsClosing(item.CodePoint) && ++count > 2) return false;
        }
        return count > 0;
    }

    /// <summary>Spaced text whose last line holds a single word while the line before has more than one.</summary>
    static bool LoneWord(List<Line> lines) => Words(lines[^1].Items, 0, lines[^1].Items.Count) == 1
        && Words(lines[^2].Items, 0, lines[^2].Items.Count) > 1;

    /// <summary>Words of spaced text in items [from, to); 0 when the stretch holds Chinese or Japanese.</summary>
    static int Words(List<Item> items, int from, int to)
    {
        var words = 0;
        var inWord = false;
        for (var k = from; k < to; k++)
        {
            var item = items[k];
            if (IsIdeographic(item.CodePoint) && !item.Space) return 0;
            if (item.Space) inWord = false;
            else if (!inWord) { inWord = true; words++; }
        }
        return words;
    }

    static bool BreaksAWord(List<Line> lines)
    {
        for (var i = 1; i < lines.Count; i++)
        {
            if (lines[i - 1].Items.Count == 0 || lines[i].Items.Count == 0) continue;
            var before = lines[i - 1].Items[^1];
            if (JapaneseBreakCost(before.CodePoint, lines[i].Items[0].CodePoint, before.Space) >= WordBreak) return true;
        }
        return false;
    }

    const float WordBreak = 20f;
    const float Unfit = 1000f;

    /// <summary>
    /// The best <paramref name="count"/> lines that fit the limit, over every allowed break: the sum of the
    /// breaks' costs (Japanese word breaks) and of a lone last line's, then the lines' squared slack (as a
    /// share of the limit), which spreads the text evenly. Null when no such lines exist (a word longer
    /// than the box: the greedy lines break it).
    /// </summary>
    static List<Line>? Spread(List<Item> items, float limit, int count, bool japanese)
    {
        var n = items.Count;
        var at = new float[n + 1];
        for (var k = 0; k < n; k++) at[k + 1] = at[k] + items[k].Advance;
        // a line may start at 0 and wherever a break is allowed before item k
        var starts = new List<int> { 0 };
        for (var k = 1; k < n; k++)
            if (!items[k].Space && BreakBetween(items[k - 1].CodePoint, items[k].CodePoint, items[k - 1].Space)) starts.Add(k);
        var m = starts.Count;
        float Width(int from, int to)
        {
            var end = to;
            while (end > from && items[end - 1].Space) end--;
            return at[end] - at[from];
        }
        float BreakCost(int k) => japanese ? JapaneseBreakCost(items[k - 1].CodePoint, items[k].CodePoint, items[k - 1].Space) : 0f;
        float LineCost(int from, int to, bool last)
        {
            var w = Width(from, to);
            if (w > limit + 0.01f) return float.PositiveInfinity;
            var slack = (limit - w) / limit;
            var cost = slack * slack;
            if (last && (LeftAlone(items, from, to) || Words(items, from, to) == 1)) cost += Unfit;
            return cost;
        }
        // best[l, j]: the cheapest l lines ending just before starts[j] (j = m: the end of the text)
        var best = new float[count + 1, m + 1];
        var from = new int[count + 1, m + 1];
        for (var l = 0; l <= count; l++) for (var j = 0; j <= m; j++) best[l, j] = float.PositiveInfinity;
        best[0, 0] = 0;
        for (var l = 1; l <= count; l++)
        for (var j = 1; j <= m; j++)
        {
            if (l == count && j != m) continue;
            var end = j == m ? n : starts[j];
            for (var i = l - 1; i < j; i++)
            {
                if (float.IsPositiveInfinity(best[l - 1, i])) continue;
                var cost = best[l - 1, i] + LineCost(starts[i], end, j == m) + (j == m ? 0f : BreakCost(end));
                if (cost < best[l, j]) { best[l, j] = cost; from[l, j] = i; }
            }
        }
        if (float.IsPositiveInfinity(best[count, m])) return null;
        var cuts = new int[count + 1];
        cuts[count] = m;
        for (var l = count; l > 0; l--) cuts[l - 1] = from[l, cuts[l]];
        var lines = new List<Line>();
        for (var l = 0; l < count; l++)
        {
            var line = new Line();
            var end = cuts[l + 1] == m ? n : starts[cuts[l + 1]];
            for (var k = starts[cuts[l]]; k < end; k++) line.Add(items[k]);
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// What breaking Japanese between two characters costs a reader: nothing after a space or punctuation,
    /// little after a particle or where the script changes to a word's start, much inside a word (a
    /// katakana run, a kanji compound, a kanji and the kana of its ending, a verb's kana).
    /// </summary>
    static float JapaneseBreakCost(int before, int after, bool beforeIsSpace)
    {
        if (beforeIsSpace || IsClosingPunctuation(before) || IsOpening(after)) return 0f;
        var kanji = IsKanji(before);
        if (IsKatakana(before) && IsKatakana(after)) return 100f;
        if (kanji && IsKanji(after)) return 50f;
        if (kanji && IsHiragana(after)) return 100f;
        if (IsHiragana(before))
        {
            // after a particle, but not inside the copula (です, でした)
            if ("をはがにでともへのや".IndexOf((char)before) >= 0 && !(before == 'で' && after is 'す' or 'し')) return 1f;
            return IsHiragana(after) ? WordBreak : 3f; // a verb's kana; a kana ending before a new word (or お before its noun)
        }
        return 2f;
    }

    static bool IsHiragana(int cp) => cp is >= 0x3041 and <= 0x309F;
    static bool IsKatakana(int cp) => cp is >= 0x30A0 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or 0xFF70;
    static bool IsKana(int cp) => IsHiragana(cp) || IsKatakana(cp);
    static bool IsKanji(int cp) => cp is >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
        or >= 0x20000 and <= 0x2FFFF or 0x3005;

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

    /// <summary>Characters that never start a line: closing punctuation, the prolonged sound mark, small
    /// kana and the iteration marks, which all lean on the character before them.</summary>
    static bool IsClosing(int cp) => IsClosingPunctuation(cp)
        || cp <= 0xFFFF && "ーぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ々ゝゞヽヾ〻ｧｨｩｪｫｯｬｭｮｰ".IndexOf((char)cp) >= 0
        || cp is >= 0x31F0 and <= 0x31FF; // small katakana for Ainu

    static bool IsClosingPunctuation(int cp) => cp <= 0xFFFF && "，。、！？；：）」』】》〉’”…,.!?;:)]}%・".IndexOf((char)cp) >= 0;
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
