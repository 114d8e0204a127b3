/*
 * Plays level 37, where the dog must be shrunk and the air vent pried open, in either order,
 * before the win starts. Lamp and Screwdriver fetch the two tools, and Shrink and Pry use them.
 * All four leave the view on the middle page when they start there, so they can be chained freely
 * as long as each tool is fetched before its use. The facts check the two flags isSmall and
 * isDown, the two-second delay and how the furniture answers repeated taps.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level37;

/// <summary>Level 37: the dog out through the air vent. Every ending, both orders, the board and the cabinets.</summary>
public class Level37Tests
{
    static UI_content37 Board(LevelPlay p) => p.Level<level37>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Opens the wardrobe n133 for the lamp n130 on the left page and returns to the middle, where
    /// it is used.
    /// </summary>
    static void Lamp(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        p.Tap(Board(p).m_n130); p.Wait(0.6);
        p.Right();
    }

    /// <summary>
    /// Mirrors Lamp on the right page, with the cabinet's screwdriver n135.
    /// </summary>
    static void Screwdriver(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        p.Tap(Board(p).m_n135); p.Wait(0.6);
        p.Left();
    }

    static void Shrink(LevelPlay p) { p.Drag("n130", Board(p).m_n132); p.Wait(1.3); }

    static void Pry(LevelPlay p) { p.Drag("n135", Board(p).m_n122); p.Wait(1.1); }

    /// <summary>
    /// The extra second matters in both orders. Pry waits 1.1 and Shrink 1.3, so the totals of 2.1
    /// and 2.3 pass the two-second delay of the win.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["shrink then pry"] = p => { Lamp(p); Screwdriver(p); Shrink(p); Pry(p); p.Wait(1.0); },
        ["pry then shrink"] = p => { Lamp(p); Screwdriver(p); Pry(p); Shrink(p); p.Wait(1.0); },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["bee"] = p => p.Tap(Board(p).m_n131),
    };

    [Theory]
    [InlineData("shrink then pry", "level37_1", true)]
    [InlineData("pry then shrink", "level37_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(37, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(37);
        BoardTaps.AssertReachable(p, Board(p));
        p.Left();
        // Both pieces of furniture are opened but nothing is taken, so the lamp and the
        // screwdriver are still on the board for the check.
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        p.Right(); p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        var c = Board(p);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n130, c.m_n135 });
    }

    [Fact]
    public void The_win_waits_two_seconds_after_the_second_step_and_the_remote_is_refused()
    {
        using var p = new LevelPlay();
        p.Open(37);
        var l = p.Level<level37>();
        p.Left();
        p.Tap(Board(p).m_n103); p.Wait(0.6);
        p.Right();
        // The remote is tried on the dog and then on the vent. It must stay in the backpack and
        // set neither flag.
        p.Drag("n103", Board(p).m_n132); p.Wait(1.0);
        p.Drag("n103", Board(p).m_n122); p.Wait(1.0);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n103");
        Assert.False(l.isSmall || l.isDown);

        Lamp(p); Shrink(p);
        Assert.True(l.isSmall);
        // Longer than the win's two-second delay, so a win started by the shrinking alone would be
        // seen.
        p.Wait(3.0);
        Assert.False(p.Controller.m_block!.Visible, "one step alone wins nothing");
        Screwdriver(p);
        // The drag is made directly and not through Pry, whose own 1.1-second wait would blur the
        // timing below.
        p.Drag("n135", Board(p).m_n122);
        // The two waits bracket the delay: nothing is recorded at 1.9 seconds and the block is up
        // at 2.2.
        p.Wait(1.9);
        Assert.True(l.isDown);
        Assert.False(p.Data.getAchievementsState("level37_1"), "the win waits for its delay");
        p.Wait(0.3);
        Assert.True(p.Controller.m_block!.Visible, "the win has started");
    }

    [Fact]
    public void The_wardrobe_opens_for_good_and_the_cabinet_opens_and_shuts()
    {
        using var p = new LevelPlay();
        p.Open(37);
        var l = p.Level<level37>();
        p.Left();
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        Assert.True(l.isOpenL);
        // There is no wait before the check, because a step that had started would show its block
        // at once.
        p.Tap(Board(p).m_n133);
        Assert.False(p.Controller.m_block!.Visible, "a second tap on the wardrobe plays nothing");
        p.Wait(0.6);
        Assert.True(Board(p).m_n130.Visible);

        p.Right(); p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        Assert.True(l.isOpen);
        Assert.Equal(1, Board(p).m_guizi.m_c1.SelectedIndex);
        // Unlike the wardrobe, the cabinet shuts on the second tap and hides the screwdriver that
        // was not taken.
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        Assert.False(l.isOpen);
        Assert.Equal(0, Board(p).m_guizi.m_c1.SelectedIndex);
        Assert.False(Board(p).m_n135.Visible);
    }

    [Fact]
    public void The_plug_turns_the_tv_on_at_every_tap()
    {
        using var p = new LevelPlay();
        p.Open(37);
        p.Left();
        p.Tap(Board(p).m_n125);
        Assert.True(p.Controller.m_block!.Visible, "the plug's step is a story step");
        p.Wait(0.6);
        Assert.Equal(1, Board(p).m_n124.m_c1.SelectedIndex);
        // The second tap runs the step again but does not switch the TV off: its picture index
        // stays 1.
        p.Tap(Board(p).m_n125);
        Assert.True(p.Controller.m_block!.Visible);
        p.Wait(0.6);
        Assert.Equal(1, Board(p).m_n124.m_c1.SelectedIndex);
    }
}
