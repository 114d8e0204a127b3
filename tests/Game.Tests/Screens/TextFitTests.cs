using System.Text.Json.Nodes;
using System.Xml.Linq;
using Mossling.Engine;
using SkiaSharp;

namespace Mossling.Game.Tests.Screens;

/// <summary>
/// Every package text (the item's own and each language's string-table entry) fits its box with the
/// bundled font: wrapped the way the window wraps (Latin and Korean at spaces, Chinese and Japanese
/// between characters), its lines must not be taller than the box, so no label spills or loses a line.
/// </summary>
public class TextFitTests
{
    static readonly string[] Languages = { "Chinese", "Japan", "English", "TraditionalChinese", "Korean" };
    const float LineGap = 3f;

    static readonly Lazy<SKTypeface> Face = new(() =>
        SKTypeface.FromFile(Path.Combine(GameResources.AssetsRoot, "Fonts", "MosslingSans.ttf")));

    static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x30FF;

    /// <summary>Lines the text takes in a box of this width (greedy, like the window's layout).</summary>
    internal static int LineCount(string text, float size, float width) => Lines(text, size, width).Count;

    /// <summary>The text's lines in a box of this width (greedy, like the window's layout).</summary>
    internal static List<string> Lines(string text, float size, float width)
    {
        using var font = new SKFont(Face.Value, size);
        float Advance(string s) => font.MeasureText(s);
        var lines = new List<string>();
        foreach (var hard in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            var x = 0f;
            // tokens: a run of non-breaking characters, a space, or one CJK character
            var tokens = new List<string>();
            var run = "";
            foreach (var r in hard.EnumerateRunes())
            {
                var s = r.ToString();
                if (r.Value == ' ') { if (run.Length > 0) tokens.Add(run); tokens.Add(" "); run = ""; }
                else if (BreaksAnywhere(r.Value)) { if (run.Length > 0) tokens.Add(run); tokens.Add(s); run = ""; }
                else run += s;
            }
            if (run.Length > 0) tokens.Add(run);
            foreach (var t in tokens)
            {
                var w = Advance(t);
                if (t != " " && x > 0 && x + w > width + 0.5f) { lines.Add(line.TrimEnd()); line = ""; x = 0; }
                if (t == " " && x == 0) continue;
                line += t;
                x += w;
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    internal static float LineHeight(float size)
    {
        using var font = new SKFont(Face.Value, size);
        var m = font.Metrics;
        return m.Descent - m.Ascent;
    }

    /// <summary>Why the text doesn't fit its box, or null when it does.</summary>
    internal static string? Misfit(string text, float size, float width, float height)
    {
        var all = Lines(text, size, width);
        var lines = all.Count;
        var needed = lines * LineHeight(size) + (lines - 1) * LineGap;
        if (needed > height + 1f) return $"{lines} line(s) of {size}px need {needed:0} px, box is {width:0}×{height:0}";
        // a wrapped line left with one character reads as a broken label ("動画を見" / "る")
        var last = all[^1].TrimEnd('。', '！', '？', '，', '、', '」', '）', '.', '!', '?');
        if (lines > 1 && !text.Contains('\n') && last.EnumerateRunes().Count() == 1 && BreaksAnywhere(last[0]))
            return $"\"{all[^1]}\" is left alone on the last line of a {width:0} px box at {size}px";
        return null;
    }

    /// <summary>Level contents checked here: the first three levels, whose texts are done.</summary>
    static readonly HashSet<string> FinishedLevelItems = new() { "levelgelixijun", "contentgelixijun", "content2", "content3" };

    public static IEnumerable<object[]> Items()
    {
        var package = JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "package.json")))!;
        foreach (var it in package["items"]!.AsArray())
        {
            var name = it!["name"]!.GetValue<string>();
            if (it["kind"]?.GetValue<string>() == "picture") continue;
            // later levels' contents are still being written and are checked with those levels for now
            if ((name.StartsWith("lv_") || name.StartsWith("content") || name.StartsWith("level")) && !FinishedLevelItems.Contains(name)) continue;
            var file = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", name.Replace(' ', '_').Replace('+', '_') + ".json");
            if (File.Exists(file) && File.ReadAllText(file).Contains("\"text\"")) yield return new object[] { name };
        }
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void Package_texts_fit_their_boxes_in_every_language(string item)
    {
        var root = GameResources.AssetsRoot;
        var package = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "UI", "UIWimbrel", "package.json")))!;
        var id = package["items"]!.AsArray().First(i => i!["name"]!.GetValue<string>() == item)!["id"]!.GetValue<string>();
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "UI", "UIWimbrel", "items", item.Replace(' ', '_').Replace('+', '_') + ".json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var tables = Languages.ToDictionary(l => l, l => XDocument.Parse(GameResources.LoadText(l)!).Root!.Elements("string")
            .ToDictionary(e => (string)e.Attribute("name")!, e => e.Value));
        var problems = new List<string>();
        foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
        {
            if (child?["kind"]?.GetValue<string>() is not ("text" or "input")) continue;
            var element = child["name"]!.GetValue<string>();
            var size = child["size"]?.AsArray();
            if (size == null) continue; // auto-sized
            var (w, h) = (size[0]!.GetValue<float>(), size[1]!.GetValue<float>());
            var fontSize = child["fontSize"]?.GetValue<float>() ?? 24f;
            var texts = new List<(string where, string text)>();
            if (child["text"]?.GetValue<string>() is { Length: > 0 } own) texts.Add(("item", own));
            foreach (var l in Languages)
                if (tables[l].TryGetValue(id + "-" + element, out var t) && t.Length > 0) texts.Add((l, t));
            foreach (var (where, text) in texts)
                if (Misfit(text, fontSize, w, h) is { } why) problems.Add($"{element} [{where}] \"{text}\": {why}");
        }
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
    /// The ending detail's title (the level's name) stands in white above the card, on the dialog's
    /// backdrop. At the usual 60 % the achievements tabs behind it showed through and ran into the letters;
    /// the detail's backdrop is dark enough to keep the title readable, and every level name fits one line.
    /// </summary>
    [Fact]
    public void The_ending_detail_title_fits_above_the_card_for_every_level()
    {
        var root = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "items", "UIAchievementDetail.json")))!;
        JsonNode Child(string n) => item["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == n)!;
        float[] Box(JsonNode c) => new[] { c["xy"]![0]!.GetValue<float>(), c["xy"]![1]!.GetValue<float>(), c["size"]![0]!.GetValue<float>(), c["size"]![1]!.GetValue<float>() };
        var (title, frame) = (Box(Child("lblTitle")), Box(Child("n46")));
        Assert.True(title[1] + title[3] <= frame[1], "the title stands above the card, which is drawn over it");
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
    /// Dialogs whose texts stand on the backdrop itself, not on a card (the ending detail's white title, the
    /// daily reward's offer): at the usual 60 % the screen behind showed through and ran into the letters.
    /// </summary>
    [Theory]
    [InlineData("UIAchievementDetail", "lblTitle")]
    [InlineData("UITiLiNewDay", "lblContent")]
    public void Texts_on_a_bare_backdrop_get_a_dark_one(string itemName, string text)
    {
        var item = JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", itemName + ".json")))!;
        var children = item["children"]!.AsArray();
        var label = children.First(c => c!["name"]!.GetValue<string>() == text)!;
        var (x, y) = (label["xy"]![0]!.GetValue<float>(), label["xy"]![1]!.GetValue<float>());
        // no picture of the item lies behind the text's top-left corner except the full-screen backdrop
        var under = children.TakeWhile(c => c != label).Where(c => c!["kind"]?.GetValue<string>() == "image" && c["size"] is { } sz
            && x >= c["xy"]![0]!.GetValue<float>() && x <= c["xy"]![0]!.GetValue<float>() + sz[0]!.GetValue<float>()
            && y >= c["xy"]![1]!.GetValue<float>() && y <= c["xy"]![1]!.GetValue<float>() + sz[1]!.GetValue<float>());
        Assert.Empty(under);
        var fill = children.First(c => c!["name"]!.GetValue<string>() == "n27")!["fill"]!.GetValue<string>();
        Assert.Equal(9, fill.Length);
        Assert.True(Convert.ToInt32(fill[7..], 16) >= 0xD0, $"backdrop {fill} lets the screen behind show through {text}");
    }
}
