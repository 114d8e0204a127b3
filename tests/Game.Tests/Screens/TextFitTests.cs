using System.Text.Json;
using System.Text.Json.Nodes;
using Mossling.Desktop.Text;
using System.Xml.Linq;
using Mossling.Engine;
using SkiaSharp;

namespace Mossling.Game.Tests.Screens;

/// <summary>
/// Every package text (the item's own and each language's string-table entry) fits its box, laid out the
/// way the window lays it out (its font, its wrapping): its lines are not taller or wider than the box, so
/// no label spills or loses a line, and where the text stands on a picture with a dashed inner frame (a
/// card, a panel) every line stays inside that frame.
/// </summary>
public class TextFitTests
{
    static readonly string[] Languages = { "Chinese", "Japan", "English", "TraditionalChinese", "Korean" };
    const float LineGap = TextLayout.DefaultLineGap;
    /// <summary>Room kept between a line's ink and the inner edge of a dashed frame.</summary>
    const float FramePadding = 4f;

    static FontChain Font => FontBook.Bundled().Default;
    static readonly Lazy<SKTypeface> Face = new(() => Font.Primary.Typeface);

    static readonly string ItemsDir = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items");
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Lines the text takes in a box of this width.</summary>
    internal static int LineCount(string text, float size, float width) => Lines(text, size, width).Count;

    /// <summary>The text's lines in a box of this width, as the window wraps them.</summary>
    internal static List<string> Lines(string text, float size, float width)
    {
        var block = TextLayout.Layout(text, Font, size, width, 0);
        var lines = block.Glyphs.GroupBy(g => g.Baseline).OrderBy(g => g.Key)
            .Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.CodePoint)))).ToList();
        while (lines.Count < block.LineCount) lines.Add(""); // blank lines hold no glyphs
        return lines;
    }

    internal static float LineHeight(float size) => (Font.Primary.Ascent + Font.Primary.Descent) * size;

    /// <summary>Why the text doesn't fit its box, or null when it does.</summary>
    internal static string? Misfit(string text, float size, float width, float height)
    {
        var block = TextLayout.Layout(text, Font, size, width, height);
        var lines = block.LineCount;
        if (block.Missing > 0) return $"{block.Missing} character(s) the font doesn't have";
        if (block.TextHeight > height + 1f) return $"{lines} line(s) of {size}px need {block.TextHeight:0} px, box is {width:0}×{height:0}";
        if (block.TextWidth > width + 1f) return $"a line of {size}px needs {block.TextWidth:0} px, box is {width:0}×{height:0}";
        // a wrapped label whose last line is one character reads as broken ("動画を見" / "る")
        var all = Lines(text, size, width);
        var last = all[^1].TrimEnd('。', '！', '？', '，', '、', '」', '）', '.', '!', '?');
        if (lines > 1 && !text.Contains('\n') && last.EnumerateRunes().Count() == 1 && last[0] >= 0x2E80)
            return $"\"{all[^1]}\" is left alone on the last line of a {width:0} px box at {size}px";
        return null;
    }

    /// <summary>A dashed inner frame of a picture, in the item's coordinates.</summary>
    internal readonly record struct Frame(string Picture, SKRect Inner, float Radius);

    /// <summary>Dashed rectangles drawn in a picture, scaled to where the picture stands in the item.</summary>
    static IEnumerable<Frame> DashedFrames(JsonNode image)
    {
        var src = image["src"]?.GetValue<string>();
        if (src == null) yield break;
        var file = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "pictures", src);
        if (!File.Exists(file) || !src.EndsWith(".svg", StringComparison.Ordinal)) yield break;
        var svg = XDocument.Parse(File.ReadAllText(file)).Root!;
        var box = ((string?)svg.Attribute("viewBox"))?.Split(' ', ',').Select(F).ToArray();
        if (box is not { Length: 4 } || image["size"] is not JsonArray size) yield break;
        var (sx, sy) = (size[0]!.GetValue<float>() / box[2], size[1]!.GetValue<float>() / box[3]);
        var (x0, y0) = (image["xy"]?[0]?.GetValue<float>() ?? 0, image["xy"]?[1]?.GetValue<float>() ?? 0);
        foreach (var rect in svg.Descendants().Where(e => e.Name.LocalName == "rect" && e.Attribute("stroke-dasharray") != null))
        {
            if (rect.Ancestors().Any(a => a.Attribute("transform") != null)) continue; // ornaments, not frames
            float A(string n, float d = 0) => rect.Attribute(n) is { } a ? F(a.Value) : d;
            var half = A("stroke-width", 1) / 2f;
            var (x, y, w, h) = (A("x"), A("y"), A("width"), A("height"));
            var inner = new SKRect(x0 + (x - box[0] + half) * sx, y0 + (y - box[1] + half) * sy,
                x0 + (x - box[0] + w - half) * sx, y0 + (y - box[1] + h - half) * sy);
            yield return new Frame(src, inner, Math.Max(0, A("rx", A("ry")) - half) * Math.Min(sx, sy));
        }
    }

    /// <summary>Room kept between a label's ink and the edge of the button it stands on.</summary>
    const float ButtonPadding = 12f;

    static readonly Lazy<Dictionary<string, JsonNode>> Entries = new(() =>
        Package()["items"]!.AsArray().ToDictionary(i => i!["name"]!.GetValue<string>(), i => i!));

    /// <summary>The pill of a button child, in the item's coordinates; null for anything else.</summary>
    static Frame? ButtonShape(JsonNode child)
    {
        var name = child["item"]?.GetValue<string>();
        if (name == null || !Entries.Value.TryGetValue(name, out var entry) || entry["kind"]?.GetValue<string>() != "button") return null;
        var own = JsonNode.Parse(File.ReadAllText(FileOf(entry)), documentOptions: Lenient)!;
        var (w, h) = (own["size"]![0]!.GetValue<float>(), own["size"]![1]!.GetValue<float>());
        var (sx, sy) = (child["scale"]?[0]?.GetValue<float>() ?? 1, child["scale"]?[1]?.GetValue<float>() ?? 1);
        var pivot = child["pivot"] ?? own["pivot"];
        var (px, py) = (pivot?[0]?.GetValue<float>() ?? 0, pivot?[1]?.GetValue<float>() ?? 0);
        var (x, y) = (child["xy"]?[0]?.GetValue<float>() ?? 0, child["xy"]?[1]?.GetValue<float>() ?? 0);
        // scaled around the pivot
        var rect = SKRect.Create(x + px * w * (1 - sx), y + py * h * (1 - sy), w * sx, h * sy);
        return new Frame(name + " " + child["name"]!.GetValue<string>(), rect, Math.Min(rect.Width, rect.Height) / 2f);
    }

    static float F(string s) => float.Parse(s.Trim().TrimEnd('p', 'x'), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a point lies inside a rounded rectangle.</summary>
    static bool Inside(SKRect r, float radius, float x, float y)
    {
        if (x < r.Left - 0.01f || x > r.Right + 0.01f || y < r.Top - 0.01f || y > r.Bottom + 0.01f) return false;
        var cx = Math.Clamp(x, r.Left + radius, r.Right - radius);
        var cy = Math.Clamp(y, r.Top + radius, r.Bottom - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius + 0.01f;
    }

    /// <summary>Why a text's lines leave the frame it stands in, or null.</summary>
    internal static string? OutOfFrame(string text, float size, SKRect box, JsonNode textNode, Frame frame, float padding = FramePadding)
    {
        var align = textNode["align"]?.GetValue<string>() switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left };
        var valign = textNode["valign"]?.GetValue<string>() switch { "middle" => TextVAlign.Middle, "bottom" => TextVAlign.Bottom, _ => TextVAlign.Top };
        var block = TextLayout.Layout(text, Font, size, box.Width, box.Height, align, valign);
        var inner = SKRect.Inflate(frame.Inner, -padding, -padding);
        var radius = Math.Max(0, frame.Radius - padding);
        using var font = new SKFont(Face.Value, size) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };
        foreach (var line in block.Glyphs.GroupBy(g => g.Baseline))
        {
            // the ink the line draws: the glyphs' own bounds where the layout put them
            var ink = SKRect.Empty;
            foreach (var g in line)
            {
                var bounds = new SKRect[1];
                font.GetGlyphWidths(new[] { g.Glyph }, new float[1], bounds);
                var b = bounds[0];
                if (b.IsEmpty) continue;
                b.Offset(box.Left + g.X, box.Top + g.Baseline);
                ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
            }
            if (ink.IsEmpty) continue;
            if (!(Inside(inner, radius, ink.Left, ink.Top) && Inside(inner, radius, ink.Right, ink.Top)
                  && Inside(inner, radius, ink.Left, ink.Bottom) && Inside(inner, radius, ink.Right, ink.Bottom)))
                return $"the line \"{string.Concat(line.Select(g => char.ConvertFromUtf32(g.CodePoint)))}\" ({ink.Left:0}–{ink.Right:0}, {ink.Top:0}–{ink.Bottom:0}) "
                       + $"runs over the edge of {frame.Picture} (inside {inner.Left:0}–{inner.Right:0}, {inner.Top:0}–{inner.Bottom:0})";
        }
        return null;
    }

    static JsonNode Package() => JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "package.json")))!;

    static string FileOf(JsonNode entry) =>
        Path.Combine(ItemsDir, (entry["file"]?.GetValue<string>() ?? entry["name"]!.GetValue<string>().Replace(' ', '_').Replace('+', '_')) + ".json");

    /// <summary>Every item of the package with a text element, levels and props included.</summary>
    public static IEnumerable<object[]> Items()
    {
        foreach (var it in Package()["items"]!.AsArray())
        {
            if (it!["kind"]?.GetValue<string>() == "picture") continue;
            var file = FileOf(it);
            if (File.Exists(file) && (File.ReadAllText(file).Contains("\"text\"") || File.ReadAllText(file).Contains("\"input\"")))
                yield return new object[] { it["name"]!.GetValue<string>() };
        }
    }

    static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Tables = new(() =>
        Languages.ToDictionary(l => l, l => XDocument.Parse(GameResources.LoadText(l)!).Root!.Elements("string")
            .ToDictionary(e => (string)e.Attribute("name")!, e => e.Value)));

    [Fact]
    public void Every_item_with_a_text_is_checked()
    {
        var checkedItems = Items().Select(i => (string)i[0]).ToHashSet();
        var all = Package()["items"]!.AsArray().Where(i => i!["kind"]?.GetValue<string>() != "picture").ToList();
        var withText = all.Where(i => File.Exists(FileOf(i!)) && JsonNode.Parse(File.ReadAllText(FileOf(i!)), documentOptions: Lenient)!["children"]?.AsArray()
            .Any(c => c?["kind"]?.GetValue<string>() is "text" or "input") == true).Select(i => i!["name"]!.GetValue<string>()).ToList();
        Assert.NotEmpty(withText);
        Assert.All(withText, n => Assert.Contains(n, checkedItems));
        Assert.Contains("contentgelixijun", checkedItems); // level 1's welcome card
        Assert.Contains("content26", checkedItems); // and the later levels'
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void Package_texts_fit_their_boxes_in_every_language(string item)
    {
        var entry = Package()["items"]!.AsArray().First(i => i!["name"]!.GetValue<string>() == item)!;
        var id = entry["id"]!.GetValue<string>();
        var node = JsonNode.Parse(File.ReadAllText(FileOf(entry)), documentOptions: Lenient)!;
        var children = node["children"]?.AsArray() ?? new JsonArray();
        var problems = new List<string>();
        var texts = 0;
        for (var index = 0; index < children.Count; index++)
        {
            var child = children[index]!;
            if (child["kind"]?.GetValue<string>() is not ("text" or "input")) continue;
            var element = child["name"]!.GetValue<string>();
            var size = child["size"]?.AsArray();
            if (size == null) continue; // auto-sized: takes the text's own size
            var (x, y) = (child["xy"]?[0]?.GetValue<float>() ?? 0, child["xy"]?[1]?.GetValue<float>() ?? 0);
            var box = SKRect.Create(x, y, size[0]!.GetValue<float>(), size[1]!.GetValue<float>());
            var fontSize = child["fontSize"]?.GetValue<float>() ?? 24f;
            var versions = new List<(string where, string text)>();
            if (child["text"]?.GetValue<string>() is { Length: > 0 } own) versions.Add(("item", own));
            foreach (var l in Languages)
                if (Tables.Value[l].TryGetValue(id + "-" + element, out var t) && t.Length > 0) versions.Add((l, t));
            // the dashed frame of a card or panel drawn under the text (the topmost such picture)
            var frame = children.Take(index).Reverse()
                .Where(c => c!["kind"]?.GetValue<string>() == "image" && c["group"] == null)
                .SelectMany(c => DashedFrames(c!))
                .Where(f => f.Inner.Contains(box.MidX, box.MidY))
                .Select(f => (Frame?)f).FirstOrDefault();
            // a label on a button: the button drawn under its middle
            var button = children.Take(index).Reverse().Select(c => ButtonShape(c!))
                .FirstOrDefault(b => b is { } r && r.Inner.Contains(box.MidX, box.MidY));
            foreach (var (where, text) in versions)
            {
                texts++;
                if (Misfit(text, fontSize, box.Width, box.Height) is { } why) problems.Add($"{element} [{where}] \"{text}\": {why}");
                else if (frame is { } f && OutOfFrame(text, fontSize, box, child, f) is { } outside) problems.Add($"{element} [{where}]: {outside}");
                else if (button is { } b && OutOfFrame(text, fontSize, box, child, b, ButtonPadding) is { } off) problems.Add($"{element} [{where}]: {off}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Texts the game writes into labels at run time, in every language, by the label they go in.</summary>
    public static IEnumerable<object[]> TextsFromCode()
    {
        var endings = new[] { "Content", "Content_japan", "Content_english", "Content_traditionalChinese", "Content_korean" };
        var hints = new[] { "tip", "tip_japane", "tip_english", "tip_traditionalChinese", "tip_korean" };
        yield return new object[] { "UIWin", "txtWinContent", "Achievements", endings };
        yield return new object[] { "UILose", "txtLoseContent", "Achievements", endings };
        yield return new object[] { "UIAchievementDetail", "txtWinContent", "Achievements", endings };
        yield return new object[] { "UIYes", "lblContent", "textChinese", hints };
        yield return new object[] { "UILoadingWithBack", "lblTips", "", Array.Empty<string>() };
        yield return new object[] { "TiTip", "n0", "", new[] { "stamina full" } };
    }

    /// <summary>
    /// The ending texts on the win, lose and detail cards, the hints, the loading tips and the "stamina is
    /// full" notice come from tables and code, not from the package; they fit the labels they are written into, and no line runs off the card.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsFromCode))]
    public void Texts_the_game_writes_into_labels_fit_them(string item, string element, string table, string[] columns)
    {
        var entry = Package()["items"]!.AsArray().First(i => i!["name"]!.GetValue<string>() == item)!;
        var children = JsonNode.Parse(File.ReadAllText(FileOf(entry)), documentOptions: Lenient)!["children"]!.AsArray();
        var index = children.Select((c, i) => (c, i)).First(p => p.c!["name"]!.GetValue<string>() == element).i;
        var label = children[index]!;
        var box = SKRect.Create(label["xy"]![0]!.GetValue<float>(), label["xy"]![1]!.GetValue<float>(),
            label["size"]![0]!.GetValue<float>(), label["size"]![1]!.GetValue<float>());
        var size = label["fontSize"]?.GetValue<float>() ?? 24f;
        var texts = new List<string>();
        if (columns is ["stamina full"]) texts.AddRange(GameController.TiLiFullTexts);
        else if (table.Length == 0) texts.AddRange(UIWimbrel.UI_UILoadingWithBack.Tips.Values.SelectMany(t => t));
        else
            foreach (var row in JsonNode.Parse(GameResources.LoadText(table)!)!.AsArray())
                foreach (var column in columns)
                    if (row![column]?.GetValue<string>() is { Length: > 0 } text) texts.Add(text);
        Assert.NotEmpty(texts);
        var frame = children.Take(index).Reverse().Where(c => c!["kind"]?.GetValue<string>() == "image")
            .SelectMany(c => DashedFrames(c!)).Where(f => f.Inner.Contains(box.MidX, box.MidY)).Select(f => (Frame?)f).FirstOrDefault();
        var problems = texts.Select(t => Misfit(t, size, box.Width, box.Height) is { } why ? $"\"{t}\": {why}"
                : frame is { } f && OutOfFrame(t, size, box, label, f) is { } outside ? outside : null)
            .Where(p => p != null).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Level 1's welcome title stands on the wall above its card, on one line in every language. It used to
    /// run over the middle page's ceiling lamp (and to two lines in English and Korean); it now starts right
    /// of the lamp, below the level's buttons, and ends above the card.
    /// </summary>
    [Fact]
    public void Level_1s_welcome_title_stands_clear_of_the_lamp_and_its_card()
    {
        var root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
        var svg = File.ReadAllText(Path.Combine(root, "pictures", "lv_bg_play_1.svg"));
        var shade = System.Text.RegularExpressions.Regex.Match(svg, "<g stroke=\"#6B4F3F\" stroke-width=\"([0-9.]+)\"><path d=\"M[0-9.]+ 0 L[0-9.]+ [0-9.]+\"/><path d=\"M([0-9.]+) ([0-9.]+) Q[0-9. ]+ ([0-9.]+) [0-9.]+ Z\"");
        Assert.True(shade.Success, "the lamp's shade in the middle page's picture");
        float G(int i) => float.Parse(shade.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        var page = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "BackGround5.json")))!["children"]!.AsArray()
            .First(c => c!["src"]?.GetValue<string>() == "lv_bg_play_1.svg")!["xy"]![0]!.GetValue<float>();
        var (lampRight, lampBottom) = (page + G(4) + G(1) / 2f, G(3) + G(1) / 2f);

        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "contentgelixijun.json")))!;
        JsonNode Child(string n) => item["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == n)!;
        float F(JsonNode c, string key, int i) => c[key]![i]!.GetValue<float>();
        var (title, card) = (Child("n160"), Child("n165"));
        var size = title["fontSize"]!.GetValue<float>();
        var (x, y, w, h) = (F(title, "xy", 0), F(title, "xy", 1), F(title, "size", 0), F(title, "size", 1));
        Assert.True(y + h <= F(card, "xy", 1), "the title ends above the card, which is drawn over it");
        var id = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "package.json")))!["items"]!.AsArray()
            .First(i => i!["name"]!.GetValue<string>() == "contentgelixijun")!["id"]!.GetValue<string>();
        var hud = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UILevel.json")))!["children"]!.AsArray()
            .Where(c => c!["name"]!.GetValue<string>() is "BtnPause" or "BtnQuestion" or "btnMoreGames" or "n17")
            .Select(c =>
            {
                var itemSize = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", c!["item"]!.GetValue<string>() + ".json")))!["size"]!;
                var (bx, by) = (F(c, "xy", 0), F(c, "xy", 1));
                return (c["name"]!.GetValue<string>(), new SKRect(bx, by, bx + itemSize[0]!.GetValue<float>(), by + itemSize[1]!.GetValue<float>()));
            }).ToList();
        Assert.Equal(4, hud.Count);
        using var font = new SKFont(Face.Value, size);
        foreach (var language in Languages)
        {
            var text = XDocument.Parse(GameResources.LoadText(language)!).Root!.Elements("string")
                .First(e => (string?)e.Attribute("name") == id + "-n160").Value;
            Assert.Equal(1, LineCount(text, size, w));
            // centred: the first letter starts half the spare width in
            var start = x + (w - font.MeasureText(text)) / 2f;
            var top = y + (h - LineHeight(size)) / 2f;
            Assert.True(start >= lampRight || top >= lampBottom, $"{language}: the title starts at {start:0}, over the lamp (to {lampRight:0})");
            // the level's buttons stand over the page in view (the middle one, on entry)
            var line = new SKRect(start - page, top, start - page + font.MeasureText(text), top + LineHeight(size));
            foreach (var (button, rect) in hud)
                Assert.False(line.IntersectsWith(rect), $"{language}: the title runs under the level's {button}");
        }
    }
    /// <summary>
    /// The main screen's tagline stands between the title ribbon and the window of the room picture; its
    /// letters used to dip into the window frame. It keeps to one line in every language, and the line
    /// ends above the window.
    /// </summary>
    [Fact]
    public void The_main_screens_tagline_stays_above_the_window()
    {
        var root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
        var svg = File.ReadAllText(Path.Combine(root, "pictures", "scr_main_bg.svg"));
        var window = System.Text.RegularExpressions.Regex.Match(svg[svg.IndexOf("<!-- window -->", StringComparison.Ordinal)..],
            "stroke-width=\"([0-9.]+)\"[^<]*<rect x=\"[0-9.]+\" y=\"([0-9.]+)\"");
        Assert.True(window.Success);
        var windowTop = float.Parse(window.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)
                        - float.Parse(window.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 2f;

        var main = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UIMain.json")))!;
        var tagline = main["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == "n87")!;
        Assert.Equal("middle", tagline["valign"]!.GetValue<string>());
        var (y, w, h) = (tagline["xy"]![1]!.GetValue<float>(), tagline["size"]![0]!.GetValue<float>(), tagline["size"]![1]!.GetValue<float>());
        var size = tagline["fontSize"]!.GetValue<float>();
        var id = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "package.json")))!["items"]!.AsArray()
            .First(i => i!["name"]!.GetValue<string>() == "UIMain")!["id"]!.GetValue<string>();
        foreach (var language in Languages)
        {
            var text = XDocument.Parse(GameResources.LoadText(language)!).Root!.Elements("string")
                .First(e => (string?)e.Attribute("name") == id + "-n87").Value;
            Assert.Equal(1, LineCount(text, size, w));
            var bottom = y + (h + LineHeight(size)) / 2f;
            Assert.True(bottom <= windowTop, $"{language}: the tagline reaches {bottom:0}, the window starts at {windowTop:0}");
        }
    }
    /// <summary>
    /// The ending detail's title (the level's name) stands on the card's own yellow header: above the card,
    /// on the backdrop, it sat on the endings screen's dimmed tab labels. Every level name fits one line of it.
    /// </summary>
    [Fact]
    public void The_ending_detail_title_fits_the_cards_header_for_every_level()
    {
        var root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UIAchievementDetail.json")))!;
        JsonNode Child(string n) => item["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == n)!;
        float[] Box(JsonNode c) => new[] { c["xy"]![0]!.GetValue<float>(), c["xy"]![1]!.GetValue<float>(), c["size"]![0]!.GetValue<float>(), c["size"]![1]!.GetValue<float>() };
        var (title, frame) = (Box(Child("lblTitle")), Box(Child("n46")));
        const float header = 56; // the card picture's yellow band
        Assert.True(title[0] >= frame[0] && title[0] + title[2] <= frame[0] + frame[2] && title[1] >= frame[1] && title[1] + title[3] <= frame[1] + header,
            "the title stands on the card's header");
        var order = item["children"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()).ToList();
        Assert.True(order.IndexOf("lblTitle") > order.IndexOf("n46"), "the title is drawn over the card");
        var size = Child("lblTitle")["fontSize"]!.GetValue<float>();
        var problems = new List<string>();
        foreach (var row in JsonNode.Parse(GameResources.LoadText("LevelScenes")!)!.AsArray())
            foreach (var column in new[] { "Name", "Name_japan", "Name_english", "Name_traditionalChinese", "Name_korean" })
                if (row![column]?.GetValue<string>() is { } text && LineCount(text, size, title[2]) > 1)
                    problems.Add($"{column} \"{text}\" does not fit one line of {title[2]} px");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
    /// <summary>
    /// The ending's picture shows through the detail card's photo window. The window was wider than the
    /// picture's loader and the loader not 4:3 like the drawn endings, so dark bands of the backdrop showed
    /// along the picture's edges. Window, loader and the ending pictures (the placeholder too) now share
    /// one rectangle.
    /// </summary>
    [Fact]
    public void The_ending_detail_photo_window_matches_its_picture()
    {
        var root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UIAchievementDetail.json")))!;
        JsonNode Child(string n) => item["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == n)!;
        float F(JsonNode? n) => n!.GetValue<float>();
        var (frame, photo) = (Child("n46"), Child("achieveitem"));
        var svg = File.ReadAllText(Path.Combine(root, "pictures", frame["src"]!.GetValue<string>()));
        var border = System.Text.RegularExpressions.Regex.Match(svg, "<rect x=\"([0-9.]+)\" y=\"([0-9.]+)\" width=\"([0-9.]+)\" height=\"([0-9.]+)\"[^>]*stroke=\"#E8C7A0\"");
        Assert.True(border.Success, "the photo window's border");
        float G(int i) => float.Parse(border.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((F(photo["xy"]![0]), F(photo["xy"]![1]), F(photo["size"]![0]), F(photo["size"]![1])),
            (F(frame["xy"]![0]) + G(1), F(frame["xy"]![1]) + G(2), G(3), G(4)));
        Assert.Equal(320f, F(photo["xy"]![0]) + F(photo["size"]![0]) / 2f); // centred on the card
        var aspect = F(photo["size"]![0]) / F(photo["size"]![1]);
        var endings = Directory.GetFiles(Path.Combine(root, "pictures"), "lv_end_*.svg")
            .Append(Path.Combine(root, "pictures", "flow", "ending_placeholder.svg")); // endings still to be drawn
        foreach (var file in endings)
        {
            var box = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "viewBox=\"0 0 ([0-9.]+) ([0-9.]+)\"");
            Assert.True(box.Success, file);
            Assert.Equal(aspect, float.Parse(box.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
                                 / float.Parse(box.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        }
    }
    /// <summary>
    /// The daily reward's offer, its gift and its buttons stand on a card of their own: over the lose screen
    /// its words used to mix with the lose card's, seen through the backdrop.
    /// </summary>
    [Fact]
    public void The_daily_reward_stands_on_its_own_card()
    {
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", "UITiLiNewDay.json")))!;
        var children = item["children"]!.AsArray().Select(c => c!).ToList();
        var card = children.First(c => c["name"]!.GetValue<string>() == "panel");
        SKRect Rect(JsonNode c, float w, float h) => SKRect.Create(c["xy"]![0]!.GetValue<float>(), c["xy"]![1]!.GetValue<float>(), w, h);
        SKRect Own(JsonNode c) => Rect(c, c["size"]![0]!.GetValue<float>(), c["size"]![1]!.GetValue<float>());
        var cardRect = Own(card);
        Assert.True(cardRect.Width < 640 && cardRect.Height < 1136, "a card, not a second backdrop");
        var button = JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", "Button.json")))!["size"]!;
        foreach (var name in new[] { "lblContent", "ntili", "n45", "n48", "btnNo", "btnYes", "lblno", "lblok" })
        {
            var c = children.First(x => x["name"]!.GetValue<string>() == name);
            var rect = c["size"] != null ? Own(c)
                : Rect(c, button[0]!.GetValue<float>() * (c["scale"]?[0]?.GetValue<float>() ?? 1), button[1]!.GetValue<float>() * (c["scale"]?[1]?.GetValue<float>() ?? 1));
            if (name == "n48") rect = Rect(c, 60, 60); // the stamina icon
            Assert.True(cardRect.Contains(rect), $"{name} ({rect}) stands off the card ({cardRect})");
            Assert.True(children.IndexOf(c) > children.IndexOf(card), $"{name} is drawn under the card");
        }
        // dark words on the light card
        Assert.NotEqual("#FFFFFF", children.First(x => x["name"]!.GetValue<string>() == "lblContent")["color"]!.GetValue<string>());
    }

    /// <summary>
    /// The question dialog's peeking dog, shown over the endings screen (the help offer), stays below that
    /// screen's two tab labels: it used to sit on "Oops endings".
    /// </summary>
    [Fact]
    public void The_question_dialogs_dog_leaves_the_endings_tabs_readable()
    {
        JsonArray Children(string item) => JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", item + ".json")))!["children"]!.AsArray();
        SKRect Rect(JsonNode c) => SKRect.Create(c["xy"]![0]!.GetValue<float>(), c["xy"]![1]!.GetValue<float>(), c["size"]![0]!.GetValue<float>(), c["size"]![1]!.GetValue<float>());
        var dog = Rect(Children("UIYesNo").First(c => c!["src"]?.GetValue<string>() == "flow/dog_peek.svg")!);
        var title = Rect(Children("UIYesNo").First(c => c!["name"]!.GetValue<string>() == "lblTitle")!);
        foreach (var tab in new[] { "n114", "n115" })
        {
            var label = Rect(Children("UIAchievement").First(c => c!["name"]!.GetValue<string>() == tab)!);
            Assert.False(dog.IntersectsWith(label), $"the dog ({dog}) covers the tab label {tab} ({label})");
        }
        // and it keeps off the middle of the title, where its short words stand
        Assert.True(dog.Left >= title.MidX + 80, $"the dog ({dog}) reaches into the title");
    }

}
