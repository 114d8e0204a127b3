/*
 * Plays level 20 through a LevelPlay driver and asserts on the level's fields, its board and the
 * backpack. Start opens the level and hands back driver, level and board; the other helpers act
 * through taps, drags and page moves, so the page the player stands on matters at every step.
 * EnterCode and Win both begin on the middle page; EnterCode ends on the right page, and Win comes
 * back to the middle for the dog. Every test that calls Start takes the driver into a using
 * variable, which disposes it when the test ends.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Level 20: the clock and the telescope give away the safe's code; the ham inside wins.</summary>
public class Level20Tests
{
    static (LevelPlay p, level20 l, UI_content20 c) Start()
    {
        var p = new LevelPlay();
        p.Open(20);
        // Set after Open, so the tests begin from a known value whatever opening the level did to
        // it.
        Prefs.TiLiNum = 50;
        var l = p.Level<level20>();
        return (p, l, l.m_UI_LevelCurrent.m_Content);
    }

    static void Dial(LevelPlay p, UiComponent dial, int times)
    {
        // Tapping is relative: each tap adds one to what the dial already shows, so times equals
        // the resulting digit only when the dial stands at zero.
        for (var i = 0; i < times; i++) p.Tap(dial);
    }

    /// <summary>From the middle page: the right page, the safe's panel, the digits, the open button.</summary>
    static void EnterCode(LevelPlay p, UI_content20 c, int d1, int d2, int d3)
    {
        p.Right();
        p.Tap(c.m_n13);
        Dial(p, c.m_n20.m_n16, d1);
        Dial(p, c.m_n20.m_n19, d2);
        Dial(p, c.m_n20.m_n20, d3);
        p.Tap(c.m_n20.m_n14);
        p.Wait(0.6);
    }

    public static void Win(LevelPlay p)
    {
        var c = p.Level<level20>().m_UI_LevelCurrent.m_Content;
        EnterCode(p, c, 4, 3, 6);
        // The open safe only shows the ham; this tap puts it into the backpack, and the drag below
        // then picks it up there by its name. Win returns right after the drop, so the caller has
        // to wait for the ending, as the settle of 4.5 does in the win test.
        p.Tap(c.m_n23); p.Wait(0.6);
        p.Left();
        p.Drag("n23", c.m_n21);
    }

    [Fact]
    public void The_ham_on_the_dog_wins_without_a_stamina_refund()
    {
        var (p, _, _) = Start();
        using var _p = p;
        Win(p);
        LevelCheck.Shown(p, 20, "level20_1", true, settle: 4.5, refund: false);
    }

    [Fact]
    public void A_wrong_code_shakes_the_safe_and_closes_the_panel_and_the_dials_keep_their_digits()
    {
        var (p, l, c) = Start();
        using var _p = p;
        // One short of the winning 4, 3, 6 on the last dial, so a single extra tap later is enough
        // to correct it.
        EnterCode(p, c, 4, 3, 5);
        Assert.Equal(0, c.m_baoxianxiang.SelectedIndex);
        Assert.False(c.m_n20.InternalVisible);
        Assert.False(c.m_n23.Visible, "the ham stays locked in");
        Assert.True(c.m_n13.Visible);
        Assert.Equal((4, 3, 5), (l.click1, l.click2, l.click3));

        p.Tap(c.m_n13);
        // The level's counters and the dials' own controllers are separate state, so both are
        // compared: the reopened panel must also display the digits it kept.
        Assert.Equal((4, 3, 5), (c.m_n20.m_n16.m_c1.SelectedIndex, c.m_n20.m_n19.m_c1.SelectedIndex, c.m_n20.m_n20.m_c1.SelectedIndex));
        // The third dial still stands at 5, so one tap makes 6 and the code becomes 4, 3, 6
        // without touching the others.
        Dial(p, c.m_n20.m_n20, 1);
        p.Tap(c.m_n20.m_n14); p.Wait(0.6);
        Assert.True(c.m_n23.Visible && c.m_n22.Visible && !c.m_n13.Visible);

        p.Tap(c.m_n23); p.Wait(0.6);
        p.Tap(c.m_n22); // the open safe takes no taps: the panel stays shut
        Assert.Equal(0, c.m_baoxianxiang.SelectedIndex);
    }

    [Fact]
    public void Dials_wrap_from_nine_to_zero_and_the_close_button_closes_the_panel()
    {
        var (p, l, c) = Start();
        using var _p = p;
        p.Right();
        p.Tap(c.m_n13);
        Assert.True(c.m_n20.InternalVisible);
        // From 0, nine taps reach 9, the tenth wraps to 0 and the eleventh gives 1.
        Dial(p, c.m_n20.m_n16, 11);
        Assert.Equal(1, l.click1);
        Assert.Equal(1, c.m_n20.m_n16.m_c1.SelectedIndex);
        p.Tap(c.m_n20.m_n13);
        Assert.Equal(0, c.m_baoxianxiang.SelectedIndex);
        Assert.False(p.Controller.m_block!.Visible, "closing is no story step");
    }

    [Fact]
    public void The_clock_runs_one_to_twelve_and_the_telescope_shows_the_day_below_six_and_the_night_from_six()
    {
        var (p, l, c) = Start();
        using var _p = p;
        p.Left();
        p.Tap(c.m_n30);
        Assert.Equal(1, c.m_wangyuanjing.SelectedIndex);
        Assert.True(c.m_n36.InternalVisible && !c.m_n38.InternalVisible);
        p.Tap(c.m_n31);
        Assert.Equal(0, c.m_wangyuanjing.SelectedIndex);

        p.Right();
        // Thirteen taps cover the whole round and the wrap: taps 1 to 12 give the same hour, and
        // the thirteenth gives 1, not 0 as on a dial. The clock and the telescope are on different
        // pages, so each round goes left to look, shuts the view and comes back.
        for (var hour = 1; hour <= 13; hour++)
        {
            p.Tap(c.m_n34); p.Wait(0.6);
            var expected = hour == 13 ? 1 : hour;
            Assert.Equal(expected, l.click4);
            Assert.Equal(expected, c.m_n34.m_c1.SelectedIndex);
            Assert.Equal(expected >= 6, c.m_empty_in_dark.Visible);
            p.Left();
            p.Tap(c.m_n30);
            // View 1 is the day and 2 the night: hour 5 gives 1, hour 6 gives 2, and the wrapped
            // hour 1 gives 1 again.
            Assert.Equal(expected < 6 ? 1 : 2, c.m_wangyuanjing.SelectedIndex);
            p.Tap(c.m_n31);
            p.Right();
        }
    }

    [Theory]
    [InlineData("left then back", true)]
    [InlineData("right", false)]
    [InlineData("left only", false)]
    public void Only_the_move_from_the_left_page_to_the_middle_closes_the_telescope_view(string moves, bool closes)
    {
        var (p, l, c) = Start();
        using var _p = p;
        if (moves == "right")
        {
            // Set directly, because reaching the telescope by taps means visiting the left page,
            // and coming back from there would close the view under test.
            c.m_wangyuanjing.SelectedIndex = 1; // left open from an earlier look
            p.Right(); p.Left();
            Assert.Equal(1, c.m_wangyuanjing.SelectedIndex);
            return;
        }
        p.Left();
        p.Tap(c.m_n30);
        if (moves == "left then back") p.Right();
        Assert.Equal(closes ? 0 : 1, c.m_wangyuanjing.SelectedIndex);
    }

    [Fact]
    public void The_cabinet_opens_and_closes_and_the_ham_on_anything_but_the_dog_comes_back()
    {
        var (p, l, c) = Start();
        using var _p = p;
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.True(l.isOpen && c.m_n19.m_n1.Visible);
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.False(l.isOpen);
        Assert.True(c.m_n19.m_n0.Visible);

        EnterCode(p, c, 4, 3, 6);
        p.Tap(c.m_n23); p.Wait(0.6);
        // Two wrong targets on two pages: the open safe here, then the cabinet on the middle page.
        // The ham must survive both drops to be found in the backpack below.
        p.Drag("n23", c.m_n22); p.Wait(0.6);
        p.Left();
        p.Drag("n23", c.m_n19); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n23");
        Assert.False(p.Data.getAchievementsState("level20_1"));
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        var (p, _, c) = Start();
        using var _p = p;
        BoardTaps.AssertReachable(p, c);
        p.Right();
        p.Tap(c.m_n13);
        var panel = c.m_n20;
        // The panel's controls are listed by hand and checked while it is open, apart from the
        // board's own props; the telescope view gets the same treatment below.
        BoardTaps.AssertReachable(p, c, new UiObject[] { panel.m_n16, panel.m_n19, panel.m_n20, panel.m_n13, panel.m_n14 }, board: false);
        p.Tap(panel.m_n13);
        p.Left();
        p.Tap(c.m_n30);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n31 }, board: false);
    }
}
