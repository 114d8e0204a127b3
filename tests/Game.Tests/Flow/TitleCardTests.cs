/*
 * Checks the title card's layout from the UI package's item files alone, without running a screen.
 * Item parses one JSON file, Child picks a named child out of it, and BoxOf turns that child's
 * position, size and scale into a Box in its item's own coordinates. One test puts the effect's
 * moving parts at the end points of their transitions and looks for overlaps with the card's
 * texts. The other compares the level name's box with that of the loading tips, then measures the
 * level names with TextFitTests.Misfit.
 */
using System.Text.Json.Nodes;
using Mossling.Engine;
using Mossling.Game.Tests.Screens;

namespace Mossling.Game.Tests.Flow;

/// <summary>
/// The level's title card and the "-5" stamina effect show together when a level starts: the effect must
/// not run over the card's number (it read as "1-5"), and the level's name sits on the card's board,
/// which would otherwise stand empty, fitting there in every language.
/// </summary>
public sealed class TitleCardTests
{
    record struct Box(float X, float Y, float W, float H)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only touch do not overlap: one from 0 to 10
        /// and one starting at 10 fail "10 &lt; 10".
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    static JsonNode Item(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel", "items", name + ".json")))!;

    static JsonNode Child(JsonNode item, string name) => item["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == name)!;

    static float[] Floats(JsonNode? n) => n!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    /// <summary>
    /// A given xy or size replaces the child's own, which lets a caller place a moving part
    /// anywhere. The scale is still the child's, 1 when it has none: a size of 100 × 40 at scale
    /// 0.5 gives 50 × 20.
    /// </summary>
    static Box BoxOf(JsonNode child, float[]? xy = null, float[]? size = null)
    {
        xy ??= Floats(child["xy"]);
        size ??= Floats(child["size"]);
        var scale = child["scale"] is { } s ? Floats(s) : new[] { 1f, 1f };
        return new Box(xy[0], xy[1], size[0] * scale[0], size[1] * scale[1]);
    }

    [Fact]
    public void The_stamina_effect_stays_clear_of_the_title_cards_texts_all_the_way()
    {
        var card = Item("UIWhichDay");
        var texts = new[] { "daynotice", "lblTitle", "lblLevelName" }.Select(n => (n, BoxOf(Child(card, n)))).ToList();
        var effect = Item("UITiLiEffect");
        // The keys are the parts a transition may move; a step that moves another child throws at
        // the lookup below, so a new moving part needs its size here.
        var sizes = new Dictionary<string, float[]>
        {
            ["n48"] = Floats(Item("TiliComp")["size"]),
            ["ntili"] = Floats(Child(effect, "ntili")["size"]),
            ["n49"] = Floats(Child(effect, "n49")["size"]),
        };
        // A step is an array: its target's name at 1, the property it changes at 2, its end points
        // at 3.
        var moves = effect["transitions"]!.AsArray().SelectMany(t => t!["steps"]!.AsArray())
            .Where(s => s![2]!.GetValue<string>() == "xy").ToList();
        // Without a single move the loop would check nothing and the test would pass.
        Assert.NotEmpty(moves);
        foreach (var step in moves)
        {
            var target = step![1]!.GetValue<string>();
            var child = Child(effect, target);
            foreach (var end in step[3]!.AsArray())
            {
                var box = BoxOf(child, Floats(end), sizes[target]);
                foreach (var (name, text) in texts)
                    Assert.False(box.Overlaps(text), $"{target} at {box} runs over the card's {name} at {text}");
            }
        }
    }

    [Fact]
    public void The_level_name_sits_on_the_board_and_every_name_fits_there()
    {
        var name = Child(Item("UIWhichDay"), "lblLevelName");
        var tips = Child(Item("UILoadingWithBack"), "lblTips");
        Assert.Equal(BoxOf(tips), BoxOf(name)); // the board the loading tips are written on
        var size = name["fontSize"]!.GetValue<float>();
        var box = BoxOf(name);
        var rows = JsonNode.Parse(GameResources.LoadText("LevelScenes")!)!.AsArray();
        // Misfits are collected, so one failing run lists them all; a language column that is
        // missing or null is skipped.
        var problems = new List<string>();
        foreach (var row in rows)
            foreach (var column in new[] { "Name", "Name_japan", "Name_english", "Name_traditionalChinese", "Name_korean" })
                if (row![column]?.GetValue<string>() is { } text && TextFitTests.Misfit(text, size, box.W, box.H) is { } why)
                    problems.Add($"{column} \"{text}\": {why}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
