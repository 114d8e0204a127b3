/*
 * Drives level 25, where three bees each need a spray, to its endings and checks the TV's
 * counting. TvSpray earns one spray on the right page, OtherSprays collects two on the left page
 * and ends in the middle, and SprayAll chains both before using them up on the bees. The helpers
 * rely on this order, because each starts on the page where the one before it ended. The later
 * tests read the level's counters and the TV's controller directly.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level25;

/// <summary>Level 25: three bees, three sprays. Every ending, the board, the TV's count and the door.</summary>
public class Level25Tests
{
    static UI_content25 Board(LevelPlay p) => p.Level<level25>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: plug in, remote on the TV five times, the spray it brings; ends on the right page.</summary>
    static void TvSpray(LevelPlay p)
    {
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n125);
        p.Tap(c.m_n103); p.Wait(0.6);
        // Five uses are needed: channels 1, 2 and 3, then off, then on again, which brings the
        // spray. The remote returns to the backpack after each drop, so the same item can be
        // dragged every time.
        for (var i = 0; i < 5; i++) { p.Drag("n103", c.m_n124); p.Wait(0.6); }
        p.Tap(c.m_n130); p.Wait(0.6);
    }

    /// <summary>From the right page: the other two sprays from the left page; ends on the middle page.</summary>
    static void OtherSprays(LevelPlay p)
    {
        var c = Board(p);
        p.Left(); p.Left();
        p.Tap(c.m_n128); p.Wait(0.6);
        // n128 can be taken straight away, but n131 is taken only after this tap on n123.
        p.Tap(c.m_n123); p.Wait(0.6);
        p.Tap(c.m_n131); p.Wait(0.6);
        p.Right();
    }

    static void SprayAll(LevelPlay p)
    {
        var c = Board(p);
        TvSpray(p);
        OtherSprays(p);
        p.Drag("n128", c.m_n126); p.Wait(1.3);
        p.Drag("n130", c.m_n127); p.Wait(1.3);
        // No wait follows the last spray, so callers decide what the player does while the win is
        // still pending.
        p.Drag("n131", c.m_n122);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { SprayAll(p); p.Wait(0.6); p.Right(); p.Wait(1.6); },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["door after two bees"] = p =>
        {
            var c = Board(p);
            OtherSprays(p);
            p.Drag("n128", c.m_n126); p.Wait(1.3);
            // Sprays are not tied to one bee: n131 goes on n127 here and on n122 in SprayAll. With
            // two bees sprayed and one left, the door still loses.
            p.Drag("n131", c.m_n127); p.Wait(1.3);
            p.Tap(c.m_n86);
        },
    };

    [Theory]
    [InlineData("win", "level25_1", true)]
    [InlineData("door", "level25_-1", false)]
    [InlineData("door after two bees", "level25_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(25, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(25);
        LevelCheck.Board(25, p =>
        {
            var c = Board(p);
            p.Right();
            p.Tap(c.m_n125);
            p.Tap(c.m_n103); p.Wait(0.6);
            for (var i = 0; i < 5; i++) { p.Drag("n103", c.m_n124); p.Wait(0.6); }
            p.Left(); p.Left();
            p.Tap(c.m_n123); p.Wait(0.6);
        });
    }

    [Fact]
    public void The_win_shows_on_the_middle_page_and_the_door_is_safe_once_all_three_are_sprayed()
    {
        using var p = new LevelPlay();
        p.Open(25);
        Prefs.TiLiNum = 50;
        var c = Board(p);
        SprayAll(p);
        p.Wait(0.6);
        p.Left();
        // In the scripts this door loses the level; with the third bee sprayed the tap must record
        // nothing, even though the win has not been recorded yet.
        p.Tap(c.m_n86);
        Assert.False(p.Data.getAchievementsState("level25_-1"));
        p.Right();
        p.Wait(1.5);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onMiddle, p.Controller.mSceneType);
        p.Wait(5);
        Assert.True(p.Data.getAchievementsState("level25_1"));
    }

    [Fact]
    public void The_tv_remembers_its_channel_when_unplugged_and_gives_the_spray_only_after_the_second_switching_on()
    {
        using var p = new LevelPlay();
        p.Open(25);
        var l = p.Level<level25>();
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n103); p.Wait(0.6);
        // Without power the remote changes nothing: the count stays 0 and the remote comes back.
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        Assert.Equal(0, l.click);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n103");

        p.Tap(c.m_n125);
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        // In order: how often the TV was switched on, the remote's count, and the channel shown.
        // Two uses give one switching-on and channel 2.
        Assert.Equal((1, 2, 2), (l.isclickon, l.click, c.m_n124.m_c1.SelectedIndex));
        // Pulling the plug blanks the picture to 0 but keeps the count at 2, so the next use after
        // plugging in goes on to 3 rather than starting over. Plugging in is not counted as
        // switching on either, as isclickon stays 1.
        p.Tap(c.m_n125);
        Assert.Equal((0, 2), (c.m_n124.m_c1.SelectedIndex, l.click));
        p.Tap(c.m_n125);
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        Assert.Equal((1, 3, 3), (l.isclickon, l.click, c.m_n124.m_c1.SelectedIndex));
        // The fourth use switches the TV off; only the fifth raises isclickon to 2 and brings the
        // spray.
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        Assert.False(c.m_n130.Visible, "switched off: no spray yet");
        p.Drag("n103", c.m_n124); p.Wait(0.6);
        Assert.Equal(2, l.isclickon);
        Assert.True(c.m_n130.Visible, "the second switching-on brings the spray");
        Assert.False(p.Controller.m_block!.Visible, "the TV only reacts");
    }

    [Fact]
    public void Anything_but_a_spray_on_a_bee_comes_back_and_a_bee_takes_no_clicks()
    {
        using var p = new LevelPlay();
        p.Open(25);
        var l = p.Level<level25>();
        var c = Board(p);
        // A bare tap on a bee neither blocks nor loses here; the wrong item dropped below must
        // likewise leave isKill at 0.
        p.Tap(c.m_n126); p.Tap(c.m_n127); p.Tap(c.m_n122);
        Assert.False(p.Controller.m_block!.Visible);
        p.Right();
        p.Tap(c.m_n103); p.Wait(0.6);
        p.Left();
        p.Drag("n103", c.m_n126); p.Wait(0.6);
        Assert.Equal(0, l.isKill);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n103");
        Assert.Null(p.OnRoot<UI_UILose>());
    }
}
