using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Mossling.Desktop.Text;
using Mossling.Engine;

namespace Mossling.Desktop.Tests;

public class TextLayoutTests
{
    static readonly FontChain Font = FontBook.Bundled().Resolve("Arial");

    static List<string> Lines(TextBlock block, string text)
    {
        // Rebuild each line's characters from the glyphs' baselines.
        return block.Glyphs.GroupBy(g => g.Baseline).OrderBy(g => g.Key)
            .Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.CodePoint)))).ToList();
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_keeps_words_whole()
    {
        var text = "the dog needs your help today";
        var one = TextLayout.Layout(text, Font, 24, 0, 0, wrap: false);
        Assert.Equal(1, one.LineCount);
        var wrapped = TextLayout.Layout(text, Font, 24, one.TextWidth * 0.6f, 200);
        var lines = Lines(wrapped, text);
        Assert.True(lines.Count >= 2);
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines));
        var words = text.Split(' ');
        foreach (var line in lines) Assert.Contains(words, w => line.StartsWith(w)); // every line starts at a word
        Assert.All(wrapped.Glyphs, g => Assert.True(g.X <= one.TextWidth * 0.6f + 1));
    }

    [Fact]
    public void Chinese_wraps_between_characters_but_not_before_closing_punctuation()
    {
        var text = "小狗需要你的，帮助快来吧快来";
        var cell = TextLayout.Measure("狗", Font, 20).Width;
        var block = TextLayout.Layout(text, Font, 20, cell * 6.5f, 300);
        var lines = Lines(block, text);
        Assert.Equal("小狗需要你", lines[0]);   // "，" may not start a line, so "的" goes down with it
        Assert.StartsWith("的，", lines[1]);
        Assert.Equal(0, block.Missing);
    }

    /// <summary>Width and font size of a text element of a package item.</summary>
    static (float Width, float Size) Box(string item, string element)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", item + ".json")));
        var child = doc.RootElement.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == element);
        var size = child.TryGetProperty("fontSize", out var f) ? f.GetSingle() : 24f;
        return (child.GetProperty("size")[0].GetSingle(), size);
    }

    /// <summary>
    /// Texts that, filled greedily into their boxes, left one or two characters alone on the last line:
    /// the recommended-games note ("ませ" / "ん。"), a hint ("ほどほど" / "に。"), a loading tip ("しま" /
    /// "すね"), the first level's win text ("满意" / "足。"). They now share their lines evenly.
    /// </summary>
    [Theory]
    [InlineData("UIMoreGames", "n74", "今はおすすめのゲームがありません。", 30f)] // the note made over the empty list, at 30 px
    [InlineData("UIYes", "lblContent", "何でも食べさせればいいわけじゃない。ページの行き来はほどほどに。")]
    [InlineData("UILoadingWithBack", "lblTips", "楽しんでいただければ5つ星お願いしますね")]
    [InlineData("UIWin", "txtWinContent", "从小柜子里找到火腿，狗狗吃得心满意足。")]
    [InlineData("UIWin", "txtWinContent", "從小櫃子裡找到火腿，狗狗吃得心滿意足。")]
    public void Chinese_and_Japanese_lines_never_leave_one_or_two_characters_alone(string item, string element, string text, float fontSize = 0f)
    {
        var (width, size) = Box(item, element);
        if (fontSize > 0) size = fontSize;
        var block = TextLayout.Layout(text, Font, size, width, 400, TextAlign.Center);
        var lines = Lines(block, text);
        Assert.True(lines.Count >= 2, $"\"{text}\" fits one line of {width} px: nothing to balance");
        Assert.Equal(text, string.Concat(lines));
        // no more lines than the text's length needs
        Assert.Equal((int)MathF.Ceiling(TextLayout.Measure(text, Font, size).Width / width), lines.Count);
        Assert.True(lines[^1].TrimEnd('。', '！', '，').Length >= 3, $"last line \"{lines[^1]}\" of {string.Join(" / ", lines)}");
        Assert.All(lines.Skip(1), l => Assert.DoesNotMatch("^[。，、！？）」]", l));   // closing punctuation never starts a line
        Assert.All(block.Glyphs, g => Assert.InRange(g.Next, 0, width + 1));
    }

    [Fact]
    public void Balancing_keeps_the_greedy_lines_when_the_last_one_is_long_enough_and_gives_a_lone_Korean_word_company()
    {
        var cell = TextLayout.Measure("狗", Font, 20).Width;
        // ten characters in a box of seven: seven and three, already fine
        Assert.Equal(new[] { "小狗需要你的帮", "助快来" }, Lines(TextLayout.Layout("小狗需要你的帮助快来", Font, 20, cell * 7.2f, 300), ""));
        // eight characters in a box of seven: four and four instead of seven and one
        Assert.Equal(new[] { "小狗需要", "你的帮助" }, Lines(TextLayout.Layout("小狗需要你的帮助", Font, 20, cell * 7.2f, 300), ""));
        // Korean wraps at spaces: a short last word is not left alone, a word comes down to it
        var korean = "강아지를 도와 주세요 네";
        var wide = TextLayout.Measure("강아지를 도와 주세요", Font, 20).Width;
        Assert.Equal(new[] { "강아지를도와", "주세요네" }, Lines(TextLayout.Layout(korean, Font, 20, wide + 2, 300), ""));
        // a last word that cannot have company (one word a line) stays
        Assert.Equal(new[] { "강아지를", "도와" }, Lines(TextLayout.Layout("강아지를 도와", Font, 20, TextLayout.Measure("강아지를", Font, 20).Width + 2, 300), ""));
    }

    /// <summary>
    /// Japanese texts whose lines the greedy fill or the even spreading used to start with a small kana
    /// ("し" / "っぽがブンブン！") or break inside a word (ゲー/ム, ワン/コ, 部/屋, 発/見, プ/レゼント, 捨て/て,
    /// タップし/てみて), each in the box the game shows it in; the words named must stay on one line, and the
    /// text takes no more lines than before.
    /// </summary>
    [Theory]
    [InlineData("UIWin", "txtWinContent", "やっとハムにありつけて、しっぽがブンブン！", "しっぽ|ブンブン")]
    [InlineData("UIAchievementDetail", "txtWinContent", "やっとハムにありつけて、しっぽがブンブン！", "しっぽ|ブンブン")]
    [InlineData("UIAchievementDetail", "txtWinContent", "ヘンなものを口にして、ワンコがミニサイズに！", "ワンコ|ミニサイズ")]
    [InlineData("UIWin", "txtWinContent", "小さな棚からハムを発見。ワンコは大満足。", "発見|ワンコ|満足")]
    [InlineData("UIWin", "txtWinContent", "三匹とも退治して、やっと静かになった。", "やっと")]
    [InlineData("UIYes", "lblContent", "このアイテムを捨ててもいいですか？", "アイテム|捨てて")]
    [InlineData("UIYes", "lblContent", "ワンコはおなかぺこぺこ。右の部屋を見てみよう。", "ワンコ|部屋")]
    [InlineData("UIYes", "lblContent", "右の棚を開けてハムを取り、ワンコにドラッグしよう。", "ワンコ|ドラッグ")]
    [InlineData("UITiLiNewDay", "lblContent", "新しい一日！動画を見て体力20のプレゼントをもらおう", "プレゼント|動画")]
    [InlineData("UIAbout", "daynotice", "Mosslingは、いつだって何とかしてしまうワンコの小さなパズルゲームです。遊んでくれてありがとう！", "しまう|ワンコ|ゲーム")]
    [InlineData("contentgelixijun", "n173", "戸棚に何かありそう。タップしてみて！", "タップしてみて")]
    public void Japanese_lines_start_with_no_small_kana_and_keep_words_whole(string item, string element, string text, string words)
    {
        var (width, size) = Box(item, element);
        var lines = Lines(TextLayout.Layout(text, Font, size, width, 400, TextAlign.Center), text);
        var shown = string.Join(" / ", lines);
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, l => Assert.DoesNotMatch("^[ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶー々ゝゞヽヾ。、！？]", l));
        foreach (var word in words.Split('|')) Assert.True(lines.Any(l => l.Contains(word)), $"\"{word}\" is broken: {shown}");
        Assert.True(lines.Count <= (int)MathF.Ceiling(TextLayout.Measure(text, Font, size).Width / width), shown);
        Assert.True(lines.All(l => TextLayout.Measure(l, Font, size).Width <= width + 0.5f), shown);
    }

    [Fact]
    public void Small_kana_prolonged_sound_and_iteration_marks_never_start_a_line()
    {
        var cell = TextLayout.Measure("狗", Font, 20).Width;
        foreach (var mark in "ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶー々ゝゞヽヾ")
        {
            // the mark falls just past the end of a four-character line: the character before it goes down with it
            var text = "日本語で" + mark + "あいう";
            var lines = Lines(TextLayout.Layout(text, Font, 20, cell * 4.2f, 300), text);
            Assert.True(lines.Count >= 2, text);
            Assert.All(lines, l => Assert.NotEqual(mark, l[0]));
        }
    }

    /// <summary>English texts that left one word alone on their last line ("…look next" / "door!", "…four items
    /// at" / "most."), in their boxes: a word comes down to it, and the lines still fit.</summary>
    [Theory]
    [InlineData("contentgelixijun", "n172", "Tap the right arrow to look next door!", 2)]
    [InlineData("UIYes", "lblContent", "Your backpack is full: four items at most.", 2)]
    [InlineData("UIWin", "txtWinContent", "Ham at last! The tail won't stop wagging.", 2)]
    public void English_keeps_no_word_alone_on_a_last_line(string item, string element, string text, int lineCount)
    {
        var (width, size) = Box(item, element);
        var block = TextLayout.Layout(text, Font, size, width, 400, TextAlign.Center);
        var lines = Lines(block, text);
        Assert.Equal(lineCount, lines.Count);
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines));
        // the last line is the text's last two words at least (spaces are not drawn)
        var words = text.Split(' ');
        Assert.True(lines[^1].Length >= words[^2].Length + words[^1].Length, $"the last line holds only \"{lines[^1]}\"");
        Assert.All(block.Glyphs, g => Assert.InRange(g.Next, 0, width + 1));
    }

    [Fact]
    public void Hard_breaks_alignment_and_vertical_alignment_place_lines_in_the_box()
    {
        var block = TextLayout.Layout("ab\nabcd", Font, 30, 300, 200, TextAlign.Right, TextVAlign.Bottom);
        Assert.Equal(2, block.LineCount);
        var lastLine = block.Glyphs.Where(g => g.Baseline == block.Glyphs.Max(x => x.Baseline)).ToList();
        var end = lastLine[^1].X + Font.Primary.Advance(lastLine[^1].Glyph) * 30;
        Assert.Equal(300, end, 1);                       // right aligned
        Assert.Equal(200 - block.TextHeight, block.Glyphs.Min(g => g.Baseline) - Font.Primary.Ascent * 30, 1);
        var centred = TextLayout.Layout("ab", Font, 30, 300, 200, TextAlign.Center, TextVAlign.Middle);
        Assert.Equal((300 - centred.TextWidth) / 2, centred.Glyphs[0].X, 1);
    }

    [Fact]
    public void Invisible_format_characters_draw_nothing_and_count_as_nothing_missing()
    {
        var block = TextLayout.Layout("a\u200Bb\uFE0Fc\uFEFF", Font, 24, 0, 0);
        Assert.Equal("abc", string.Concat(block.Glyphs.Select(g => char.ConvertFromUtf32(g.CodePoint))));
        Assert.Equal(0, block.Missing);
    }

    [Fact]
    public void Korean_syllables_stand_evenly_apart_and_lines_never_grow()
    {
        // The font's syllables share one advance but not one drawing width: "께" ends a fifth of an em
        // before "하" does, so the gaps between the letters' ink ran from 3 to 9 pixels at 32 px.
        const string text = "똑똑한 강아지와 함께하는 40가지 퍼즐";
        const float size = 32;
        var block = TextLayout.Layout(text, Font, size, 0, 0, wrap: false);
        using var skia = new SkiaSharp.SKFont(Font.Primary.Typeface, size) { LinearMetrics = true, Subpixel = true, Hinting = SkiaSharp.SKFontHinting.None };
        SkiaSharp.SKRect Ink(PlacedGlyph g) { using var p = skia.GetGlyphPath(g.Glyph); return p.Bounds; }
        var gaps = new List<float>();
        for (var i = 1; i < block.Glyphs.Count; i++)
        {
            var (a, b) = (block.Glyphs[i - 1], block.Glyphs[i]);
            if (!FontFace.IsHangulSyllable(a.CodePoint) || !FontFace.IsHangulSyllable(b.CodePoint)) continue;
            if (text.IndexOf(char.ConvertFromUtf32(a.CodePoint) + char.ConvertFromUtf32(b.CodePoint), StringComparison.Ordinal) < 0) continue;
            gaps.Add(b.X + Ink(b).Left - (a.X + Ink(a).Right));
        }
        Assert.True(gaps.Count >= 10);
        Assert.True(gaps.Max() - gaps.Min() <= 1f, "ink gaps " + string.Join(", ", gaps.Select(g => g.ToString("0.0"))));
        Assert.All(gaps, g => Assert.InRange(g, 1.5f, 2 * FontFace.SyllableSideRoom * size + 0.5f));
        // never wider than the font's own advances (what the game's fit checks measure), so no new wraps
        Assert.True(block.TextWidth <= skia.MeasureText(text) + 0.01f);
        Assert.True(block.Glyphs.Zip(block.Glyphs.Skip(1)).All(p => p.First.Next <= p.Second.Next));
        // other scripts keep the font's advances
        Assert.Equal(skia.MeasureText("Mossling 小狗!"), TextLayout.Measure("Mossling 小狗!", Font, size).Width, 2);
    }

    [Fact]
    public void Layout_does_not_depend_on_the_window_scale()
    {
        // Advances are linear: twice the size is exactly twice the width.
        var a = TextLayout.Measure("Mossling 小狗 강아지", Font, 20).Width;
        var b = TextLayout.Measure("Mossling 小狗 강아지", Font, 40).Width;
        Assert.Equal(a * 2, b, 2);
    }
}

public class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_of_every_script_are_rasterised_on_demand_once_per_size()
    {
        var chain = FontBook.Bundled().Default;
        using var atlas = new GlyphAtlas();
        foreach (var ch in new[] { "A", "狗", "幫", "あ", "한" })
        {
            var (face, glyph) = chain.Find(char.ConvertToUtf32(ch, 0));
            Assert.NotEqual(0, glyph);
            var s = atlas.Get(chain.Faces[face], glyph, 32);
            Assert.False(s.IsEmpty);
            var page = atlas.Pages[s.Page].Rgba;
            var ink = 0;
            for (var y = s.Y; y < s.Y + s.Height; y++)
                for (var x = s.X; x < s.X + s.Width; x++)
                    if (page[(y * AtlasPage.Size + x) * 4 + 3] > 128) ink++;
            Assert.True(ink > 20, $"'{ch}' has ink");
            Assert.Equal(s, atlas.Get(chain.Faces[face], glyph, 32));          // cached
            Assert.NotEqual(s, atlas.Get(chain.Faces[face], glyph, 64));       // another size, another sprite
        }
        Assert.Equal(10, atlas.GlyphCount);
    }

    /// <summary>A new glyph costs its own pixels on the way to the screen, not the page's 4 MB.</summary>
    [Fact]
    public void Only_the_rectangle_new_glyphs_touched_is_marked_for_upload()
    {
        var chain = FontBook.Bundled().Default;
        using var atlas = new GlyphAtlas();
        var (face, glyph) = chain.Find('M');
        var first = atlas.Get(chain.Faces[face], glyph, 32);
        var page = atlas.Pages[first.Page];
        page.TakeDirty();
        Assert.False(page.Dirty);
        var (face2, glyph2) = chain.Find('W');
        var s = atlas.Get(chain.Faces[face2], glyph2, 32);
        var (x, y, w, h) = page.TakeDirty();
        Assert.Equal((s.X, s.Y, s.Width, s.Height), (x, y, w, h));
        Assert.Equal((0, 0, 0, 0), page.TakeDirty());                         // taken: nothing left
        atlas.Get(chain.Faces[face2], glyph2, 32);
        Assert.False(page.Dirty);                                             // a glyph already there changes nothing
    }

    /// <summary>
    /// Quads queued with a texture are handed on before its pixels change or it goes: a frame's earlier
    /// texts are drawn with the glyphs they were laid out with, and a slot reused at once shows nothing stale.
    /// </summary>
    [Fact]
    public void The_renderer_hands_on_a_textures_quads_before_it_changes_or_goes()
    {
        var t = Renderer.Upload(new byte[4 * 4 * 4], 4, 4);
        var other = Renderer.Upload(new byte[4], 1, 1);
        void Queue(Texture2D tex) => Renderer.Quad(tex, default, default, default, default, 0, 0, 1, 1, Color.White);
        Renderer.Flush();
        var batches = Renderer.Batches;
        Queue(t);
        Renderer.Update(other, 0, 0, 1, 1, new byte[4], 4);                   // another texture: the run stays queued
        Assert.Equal(batches, Renderer.Batches);
        Renderer.Update(t, 0, 0, 2, 2, new byte[16], 16);                     // its own: handed on first
        Assert.Equal(batches + 1, Renderer.Batches);
        Queue(t);
        Renderer.Unload(t);
        Assert.Equal(batches + 2, Renderer.Batches);
        Renderer.Unload(other);
    }

    [Fact]
    public void A_full_atlas_starts_afresh_instead_of_growing_without_end()
    {
        var chain = FontBook.Bundled().Default;
        using var atlas = new GlyphAtlas();
        var gen = atlas.Generation;
        for (var cp = 0x4E00; atlas.Generation == gen && cp < 0x9000; cp++)
        {
            var (face, glyph) = chain.Find(cp);
            if (glyph != 0) atlas.Get(chain.Faces[face], glyph, 200);
        }
        Assert.True(atlas.Generation > gen);
        Assert.True(atlas.Pages.Count <= GlyphAtlas.MaxPages);
    }
}

public class FontCoverageTests
{
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every string value of every text resource, string table and UI package file.</summary>
    static IEnumerable<(string File, string Text)> GameTexts()
    {
        var roots = new[] { GameResources.ResourcesRoot, Path.Combine(GameResources.AssetsRoot, "UI") };
        foreach (var root in roots.Where(Directory.Exists))
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is ".json")
            {
                JsonDocument? doc = null;
                try { doc = JsonDocument.Parse(File.ReadAllText(file), Lenient); }
                catch (JsonException) { }
                if (doc == null) { yield return (file, File.ReadAllText(file)); continue; }
                using (doc) foreach (var s in Strings(doc.RootElement)) yield return (file, s);
            }
            else if (ext is ".xml")
            {
                foreach (var t in XDocument.Load(file).DescendantNodes().OfType<XText>()) yield return (file, t.Value);
            }
            else if (ext is ".txt" or ".bytes" && root == GameResources.ResourcesRoot && !file.EndsWith("README.txt"))
            {
                yield return (file, File.ReadAllText(file));
            }
        }
        // Texts the game's code shows itself (dialog titles, tips in five languages): its string literals.
        var game = Path.Combine(Path.GetDirectoryName(GameResources.AssetsRoot.TrimEnd('/'))!, "src", "Game");
        if (!Directory.Exists(game)) yield break;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/bin/") || file.Contains("/obj/")) continue;
            foreach (System.Text.RegularExpressions.Match m in StringLiteral.Matches(File.ReadAllText(file)))
                yield return (file, m.Groups[1].Value);
        }
    }

    static readonly System.Text.RegularExpressions.Regex StringLiteral = new(@"""((?:[^""\\\n]|\\.)*)""");

    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    yield return p.Name;
                    foreach (var s in Strings(p.Value)) yield return s;
                }
                break;
        }
    }

    [Fact]
    public void Every_character_of_the_games_texts_is_in_the_bundled_font()
    {
        var font = FontBook.Bundled();
        Assert.Equal("MosslingSans", font.Default.Primary.Name); // the bundled file, not a system fallback
        var missing = new SortedDictionary<int, string>();
        var count = 0;
        foreach (var (file, text) in GameTexts())
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || TextLayout.IsInvisible(rune.Value)) continue;
            count++;
            if (!font.Default.Covers(rune.Value)) missing.TryAdd(rune.Value, Path.GetFileName(file));
        }
        Assert.True(count > 0, "no game texts found");
        Assert.True(missing.Count == 0,
            "characters missing from assets/Fonts/MosslingSans.ttf (run tools/fonts/build_font_subset.py): " +
            string.Join(" ", missing.Take(40).Select(m => $"{char.ConvertFromUtf32(m.Key)} (U+{m.Key:X4}, {m.Value})")));
    }

    [Fact]
    public void The_game_font_names_resolve_to_the_bundled_font_and_unknown_names_fall_back()
    {
        var book = FontBook.Bundled();
        foreach (var name in FontBook.GameFontNames) Assert.Same(book.Default, book.Resolve(name));
        Assert.Same(book.Default, book.Resolve("NoSuchFont"));
        Assert.Same(book.Default, book.Resolve(null));
    }
}

public class GlyphSizeTests
{
    [Theory]
    [InlineData(24, 1.0, 1.0, 24)]     // as shown
    [InlineData(24, 0.1, 1.0, 12)]     // shrinking away: half the window-scale size at the least
    [InlineData(30, 1.0, 1.0, 32)]     // mid sizes in steps of 4
    [InlineData(30, 1.03, 1.0, 32)]    // a slight grow keeps the same glyphs
    [InlineData(100, 1.0, 1.0, 104)]   // large sizes in steps of 8
    [InlineData(20, 2.0, 1.0, 40)]     // a big window: sharp at its scale
    public void Glyphs_are_rasterised_at_a_few_stable_sizes(float size, float shown, float window, int expected)
    {
        Assert.Equal(expected, TextDrawer.PixelSize(size, shown, window));
    }
}
