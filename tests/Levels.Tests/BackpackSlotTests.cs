/*
 * Checks that items in the backpack are drawn on the middles of the slots in the tray picture.
 * SlotMiddles reads the expected points from the picture itself, so the art, not the layout code,
 * sets the standard. One test puts the component items named in the room files straight into the
 * bar, a backpack's worth at a time; the other goes through play, with taps, flights and a throw
 * into the trash. Both compare points in root coordinates and accept less than about half a unit
 * of error.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>
/// Every item stands in the middle of the backpack slot drawn for it on the tray, however wide it is: a
/// narrow cup used to sit at the left of its slot, so the fourth straddled slots three and four.
/// </summary>
public class BackpackSlotTests
{
    static readonly string Package = Path.Combine(GameResources.AssetsRoot, "UI", "UIWimbrel");
    /// <summary>
    /// JsonDocument.Parse throws on comments and trailing commas by default, so the room files are
    /// read with both allowed.
    /// </summary>
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The middles of the four slots the tray picture draws, in root coordinates.</summary>
    static List<Vector2> SlotMiddles(UI_UILevel hud)
    {
        var svg = File.ReadAllText(Path.Combine(Package, "pictures", "lv_hud_tray.svg"));
        // The pattern wants x, y, width and height in this order with one space between them; a
        // rect written otherwise is not counted. A rect at x 10 with width 100 has its middle at
        // 60.
        var slots = Regex.Matches(svg, "<rect x=\"([0-9.]+)\" y=\"([0-9.]+)\" width=\"([0-9.]+)\" height=\"([0-9.]+)\"")
            .Select(m => new Vector2(F(m, 1) + F(m, 3) / 2, F(m, 2) + F(m, 4) / 2)).ToList();
        // Stops here if the picture has another number of matching rects, since the tests index
        // this list by backpack position.
        Assert.Equal(LevelController.BackpackSize, slots.Count);
        return slots.Select(s => hud.m_n14.LocalToRoot(s)).ToList();
    }

    /// <summary>
    /// The invariant culture keeps "12.5" the same number on a machine that writes decimals with a
    /// comma.
    /// </summary>
    static float F(Match m, int g) => float.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every component item a level's room holds (every prop that could be carried), by name.</summary>
    static List<string> PropItems()
    {
        // One item may be in several rooms and is tested once; the ordinal order keeps each item
        // in the same batch and slot from run to run.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Package, "items"), "content*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Lenient);
            foreach (var c in doc.RootElement.GetProperty("children").EnumerateArray())
                if (c.TryGetProperty("item", out var item)) names.Add(item.GetString()!);
        }
        return names.ToList();
    }

    static Vector2 DrawnMiddle(UiObject o) => o.LocalToRoot(new Vector2(o.Width / 2, o.Height / 2));

    [Fact]
    public void Every_prop_of_every_level_stands_in_the_middle_of_its_slot()
    {
        using var p = new LevelPlay();
        p.Open(3);
        var slots = SlotMiddles(p.Hud);
        var pack = p.Hud.m_BackPack;
        var props = PropItems();
        // Without this floor a renamed folder or property would leave the loop nothing to check,
        // and the test would pass.
        Assert.True(props.Count > 100, "the levels' props");
        var widths = new SortedSet<float>();
        var problems = new List<string>();
        // The last batch may be shorter than the backpack, so the inner loops go by the items
        // made, not by the slots.
        foreach (var batch in props.Chunk(LevelController.BackpackSize))
        {
            var items = batch.Select(n => UiPackages.CreateObject("UIWimbrel", n) ?? throw new InvalidOperationException(n)).ToList();
            foreach (var item in items) pack.AddChild(item);
            p.Host.Frame(); // laid out as the game lays it out, on the next frame
            for (var k = 0; k < items.Count; k++)
            {
                widths.Add(items[k].Width);
                var off = DrawnMiddle(items[k]) - slots[k];
                // Misplaced items are collected, not asserted one by one, so a single run names
                // them all.
                if (off.Length() > 0.5f) problems.Add($"{batch[k]} ({items[k].Width:0} wide) in slot {k + 1}: {off.X:0.#}, {off.Y:0.#} off its middle");
            }
            // The bar has to be empty again, as the next batch is measured from the first slot.
            foreach (var item in items) item.Dispose();
        }
        // Items of one width could look centred by luck, so the sample must hold both narrow and
        // wide ones.
        Assert.True(widths.Count > 20 && widths.Min < 80 && widths.Max > 140, "narrow and wide props: " + string.Join(", ", widths));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Picked_up_cups_land_in_the_middle_of_the_four_slots_and_close_up_when_one_goes()
    {
        var p = new LevelPlay();
        using var _p = p;
        p.Open(3);
        var c = p.Level<level3>().m_UI_LevelCurrent.m_Content;
        var slots = SlotMiddles(p.Hud);
        var cups = new List<UiObject>();
        for (var i = 0; i < 4; i++)
        {
            var cup = UiPackages.CreateObject("UIWimbrel", "none_water")!;
            cup.Name = "cup" + (i + 1);
            cup.SetXY(700 + 120 * i, 200);
            c.AddChild(cup);
            // A cup made by the test has no handler from the level; this one turns it into a
            // pick-up.
            cup.OnClick.Add(p.Controller.onClickedCanPickedUp);
            cups.Add(cup);
        }
        foreach (var cup in cups) { p.Tap(cup); p.Wait(0.55); }
        Assert.Equal(4, p.Backpack.Count);
        for (var k = 0; k < 4; k++) Assert.True((DrawnMiddle(p.Backpack[k]) - slots[k]).Length() < 0.5f, $"cup {k + 1} at {DrawnMiddle(p.Backpack[k])}, slot at {slots[k]}");

        // The first cup is the one thrown away, so that the other three must each move up: cup2
        // goes from slot 2 to slot 1.
        p.Drag("cup1", p.Hud.m_comTrash);
        p.Tap(p.OnRoot<UI_UIYesNo2>()!.m_btnYes);
        p.Wait(0.6);
        Assert.Equal(3, p.Backpack.Count);
        for (var k = 0; k < 3; k++) Assert.True((DrawnMiddle(p.Backpack[k]) - slots[k]).Length() < 0.5f, $"after the trash: item {k + 1} at {DrawnMiddle(p.Backpack[k])}");
    }
}
