/*
 * Drives level 26, where the number of pours decides whether the spray wins, and checks the label
 * that shows the strength. Pour goes to the right page, takes the bottle and pours; Spray must
 * follow it there, takes the sprayer and uses it on the bee in the middle. PourAndSpray joins the
 * two into a script for a given count. The last two tests cover the label's ceiling and what
 * happens to the bottle and the sprayer.
 */
using Mossling.Game;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level26;

/// <summary>Level 26: the sprayer's mix. Every ending, the board, the strength label and the pours.</summary>
public class Level26Tests
{
    static UI_content26 Board(LevelPlay p) => p.Level<level26>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: to the table, the bottle into the backpack, then the pours.</summary>
    static void Pour(LevelPlay p, int times)
    {
        p.Right();
        p.Tap(Board(p).m_n132); p.Wait(0.6);
        // Each pour gives the bottle back, so it is taken only once before the loop. With times at
        // 0 the method merely fetches the bottle, which the label test uses to do its own pouring.
        for (var i = 0; i < times; i++) { p.Drag("n132", Board(p).m_n127); p.Wait(0.9); }
    }

    /// <summary>The sprayer taken from the table and sprayed on the bee on the middle page.</summary>
    static void Spray(LevelPlay p)
    {
        // The sprayer can be taken only once something has been poured, so at least one pour must
        // come before this.
        p.Tap(Board(p).m_n127); p.Wait(0.6);
        p.Left();
        p.Drag("n127", Board(p).m_n141);
    }

    /// <summary>
    /// Returns a script that remembers its count; nothing is poured until the theory runs it.
    /// </summary>
    static Action<LevelPlay> PourAndSpray(int pours) => p => { Pour(p, pours); Spray(p); };

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = PourAndSpray(3),
        ["one pour"] = PourAndSpray(1),
        ["two pours"] = PourAndSpray(2),
        ["four pours"] = PourAndSpray(4),
        ["six pours"] = PourAndSpray(6),
        ["door"] = p => { p.Left(); p.Tap(Board(p).m_n86); },
    };

    /// <summary>
    /// Three pours, shown as 75%, are the only winning mix: one and two are too few, four and six
    /// too many. Six also covers a count past the label's ceiling.
    /// </summary>
    [Theory]
    [InlineData("win", "level26_1", true)]
    [InlineData("one pour", "level26_-1", false)]
    [InlineData("two pours", "level26_-1", false)]
    [InlineData("four pours", "level26_-1", false)]
    [InlineData("six pours", "level26_-1", false)]
    [InlineData("door", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(26, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        LevelCheck.Board(26, p => Pour(p, 1));

    [Fact]
    public void The_label_climbs_with_each_pour_and_never_comes_back_and_the_bottle_is_never_used_up()
    {
        using var p = new LevelPlay();
        p.Open(26);
        var l = p.Level<level26>();
        Assert.False(Board(p).m_n143.Visible, "an empty sprayer shows no strength");
        Pour(p, 0);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The label is read after each single pour, so the list holds the whole climb and not
            // just its end.
            p.Drag("n132", Board(p).m_n127); p.Wait(0.9);
            Assert.True(Board(p).m_n143.Visible);
            seen.Add(Board(p).m_n143.Text);
            Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n132");
            Assert.False(p.Controller.m_block!.Visible, "a pour never blocks");
        }
        Assert.Equal(new[] { "25%", "50%", "75%", "100%", "100%" }, seen);
        // The count runs on past the label: the fifth pour would make 125%, but the text stays at
        // 100% while click still reaches 5.
        Assert.Equal(5, l.click);
        Assert.True(Board(p).m_n127.m_c1.SelectedIndex == 1, "the sprayer shows the mix inside");
    }

    [Fact]
    public void The_sprayer_is_taken_only_after_a_pour_and_the_bottle_on_the_bee_just_returns()
    {
        using var p = new LevelPlay();
        p.Open(26);
        p.Right();
        p.Tap(Board(p).m_n127); p.Wait(0.6);
        Assert.True(Board(p).m_n127.Visible, "an empty sprayer stays on the table");
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n127");

        p.Tap(Board(p).m_n132); p.Wait(0.6);
        p.Left();
        // The bottle on the bee is no ending: it returns, nothing blocks and no loss is recorded.
        p.Drag("n132", Board(p).m_n141); p.Wait(0.9);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n132");
        Assert.False(p.Controller.m_block!.Visible);
        Assert.False(p.Data.getAchievementsState("level26_-1"));

        p.Right();
        p.Drag("n132", Board(p).m_n127); p.Wait(0.9);
        p.Tap(Board(p).m_n127); p.Wait(0.6);
        // The board's own object is disposed when taken, so the sprayer is looked up in the
        // backpack by its name and not through this reference.
        Assert.True(Board(p).m_n127.IsDisposed, "the taken sprayer leaves the table");
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n127");
        // Only the drop on the sprayer counted as a pour; the earlier one on the bee left the
        // count alone.
        Assert.Equal(1, p.Level<level26>().click);
    }
}
