/*
 * Plays level 19 with simulated taps, drags and waits through a win, a real loss and the fake lose
 * screen on the right page. Start opens the level and returns the driver, the level and its board;
 * ToFakeScreenByWardrobe then needs the middle page and leaves play on the right one. The fake
 * screen belongs to the board and is switched by m_lose. It comes up through the wardrobe n10 or
 * by dropping the trap n24 on n35, and tapping the coin n44 brings it down, even when the backpack
 * has no room.
 */
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Level 19: three coins for the uncle, the third off a lose screen that only pretends.</summary>
public class Level19Tests
{
    /// <summary>
    /// The caller must dispose p. A deconstructed tuple cannot be declared with using, hence the
    /// extra _p in the tests.
    /// </summary>
    static (LevelPlay p, level19 l, UI_content19 c) Start()
    {
        var p = new LevelPlay();
        p.Open(19);
        Prefs.TiLiNum = 50;
        var l = p.Level<level19>();
        return (p, l, l.m_UI_LevelCurrent.m_Content);
    }

    /// <summary>From the middle page: the coin at the uncle's feet, then the wardrobe calls the fake screen up.</summary>
    static void ToFakeScreenByWardrobe(LevelPlay p, UI_content19 c)
    {
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Right();
        p.Tap(c.m_n10);
        // Has to outlast the delay before the fake screen, or m_lose would still be 0 in what
        // follows.
        p.Wait(1.1);
    }

    static void AssertFakeScreenUp(LevelPlay p, UI_content19 c)
    {
        // m_lose at 1 with no UI_UILose on the root tells the fake screen from a real loss.
        Assert.Equal(1, c.m_lose.SelectedIndex);
        Assert.True(c.m_n41.InternalVisible && c.m_n44.Visible);
        Assert.Equal(2, p.Level<level19>().m_UI_LevelCurrent.m_control.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onRight, p.Controller.mSceneType);
        Assert.False(p.Hud.m_BtnLeft.Visible);
        Assert.Null(p.OnRoot<UI_UILose>());
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            var c = p.Level<level19>().m_UI_LevelCurrent.m_Content;
            // n44 has to be taken before going left, because the left arrow is hidden while the
            // fake screen is up.
            ToFakeScreenByWardrobe(p, c);
            p.Tap(c.m_n44); p.Wait(0.6);
            p.Left(); p.Left();
            p.Tap(c.m_n15); p.Wait(0.6);
            p.Right();
            foreach (var coin in new[] { "n44", "n15", "n14" }) { p.Drag(coin, c.m_n16); p.Wait(0.6); }
        },
        ["hammer"] = p =>
        {
            // A real loss, recorded as level10_-2 although it happens in level 19.
            var c = p.Level<level19>().m_UI_LevelCurrent.m_Content;
            p.Left();
            p.Tap(c.m_n30); p.Wait(0.6);
            p.Drag("n30", c.m_n31);
        },
    };

    [Theory]
    [InlineData("win", "level19_1", true)]
    [InlineData("hammer", "level10_-2", false)]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win)
    {
        var (p, _, _) = Start();
        using var _p = p;
        Scripts[script](p);
        LevelCheck.Shown(p, 19, achievement, win, settle: 4.5);
        var text = win ? p.OnRoot<UI_UIWin>()!.m_txtWinContent : p.OnRoot<UI_UILose>()!.m_txtLoseContent;
        Assert.False(string.IsNullOrEmpty(text.Text));
        Assert.False(p.Data.getAchievementsState("level19_-1"), "the fake screen is no ending");
    }

    [Fact]
    public void The_trap_calls_the_fake_screen_up_again_after_the_wardrobe_and_the_coin_closes_it()
    {
        var (p, l, c) = Start();
        using var _p = p;
        ToFakeScreenByWardrobe(p, c);
        AssertFakeScreenUp(p, c);
        Assert.True(l.isLose);
        p.Tap(c.m_n44); p.Wait(0.6);
        Assert.Equal(0, c.m_lose.SelectedIndex);
        Assert.False(c.m_n41.InternalVisible);
        Assert.True(p.Hud.m_BtnLeft.Visible);
        Assert.Contains(p.Backpack, o => o.Name == "n44");

        // Waits longer than the 1.1 s that sufficed the first time, so a second showing would not
        // be missed.
        p.Tap(c.m_n10); p.Wait(1.2);
        Assert.Equal(0, c.m_lose.SelectedIndex); // the wardrobe works once

        p.Left(); p.Left();
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.True(l.isOpen && c.m_n24.Visible);
        p.Tap(c.m_n24); p.Wait(0.6);
        Assert.True(l.isTake);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.True(l.isOpen);
        p.Right();
        // The drop uses the trap up and hides the left arrow at once. The view is on page 2 by 0.8
        // s and the fake screen up by 1.1 s, so the two steps are checked apart.
        p.Drag("n24", c.m_n35);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n24");
        Assert.False(p.Hud.m_BtnLeft.Visible);
        p.Wait(0.8);
        Assert.Equal(2, l.m_UI_LevelCurrent.m_control.SelectedIndex);
        Assert.Equal(0, c.m_lose.SelectedIndex);
        p.Wait(0.3);
        Assert.Equal(1, c.m_lose.SelectedIndex);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_fake_screens_buttons_work_like_the_lose_screens_and_record_nothing()
    {
        var (p, _, c) = Start();
        using var _p = p;
        ToFakeScreenByWardrobe(p, c);
        var fake = c.m_n41;

        p.Tap(fake.m_btnShowTips);
        var hints = Assert.IsType<UI_UIQuestion>(p.OnRoot("UI_UIQuestion"));
        p.Tap(hints.m_btnClose);

        // A replay costs 5. With 3 the m_UI_UITiLi panel opens and the scene stays; with 30 the
        // level starts again and 25 are left.
        Prefs.TiLiNum = 3;
        p.Tap(fake.m_btnReplay);
        Assert.NotNull(p.OnRoot("m_UI_UITiLi"));
        Assert.Equal("level19", Scenes.ActiveName);
        p.Tap(((UI_UITiLi)p.OnRoot("m_UI_UITiLi")!).m_btnNo);

        Prefs.TiLiNum = 30;
        p.Tap(fake.m_btnReplay);
        p.Wait(2.5);
        Assert.Equal("level19", Scenes.ActiveName);
        Assert.Equal(25, Prefs.TiLiNum);
        Assert.False(p.Level<level19>().isLose, "a fresh play");

        // The replay made a new level, so the board read before it is stale.
        c = p.Level<level19>().m_UI_LevelCurrent.m_Content;
        ToFakeScreenByWardrobe(p, c);
        // Cleared first, so that finding it true afterwards shows the back button set it.
        p.Data.isBack = false;
        p.Tap(c.m_n41.m_btnBack);
        Assert.True(p.Data.isBack);
        p.Wait(1.5);
        Assert.Equal("Main", Scenes.ActiveName);
        Assert.False(p.Data.getAchievementsState("level19_-1") || p.Data.getAchievementsState("level19_1"));
        Assert.Equal(0, p.Data.getLevelState(20));
    }

    [Fact]
    public void A_full_backpack_still_closes_the_fake_screen_and_the_coin_stays_in_the_room()
    {
        var (p, l, c) = Start();
        using var _p = p;
        p.Left();
        p.Tap(c.m_n15); p.Wait(0.6);
        p.Tap(c.m_n30); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n24); p.Wait(0.6);
        // Back to the middle page, where the helper must start. Its n14 joins n15, n30 and n24 to
        // make four, which leaves no room for n44.
        p.Right();
        ToFakeScreenByWardrobe(p, c);
        Assert.Equal(4, p.Backpack.Count);
        p.Tap(c.m_n44); p.Wait(0.6);
        p.Tap(p.OnRoot<UI_UIYes>()!.m_btnClose);
        Assert.Equal(0, c.m_lose.SelectedIndex);
        Assert.True(p.Hud.m_BtnLeft.Visible);
        Assert.False(c.m_n44.IsDisposed);
        Assert.True(c.m_n44.Visible, "the coin lies in the room now");

        p.Left();
        // The uncle n16 gives n30 back and click stays 0; the coin n15 makes it 1. On n35, too,
        // n30 comes back, and the fake screen stays down.
        p.Drag("n30", c.m_n16);
        p.Wait(0.6);
        Assert.Equal(0, l.click);
        Assert.Contains(p.Backpack, o => o.Name == "n30");
        p.Drag("n15", c.m_n16); p.Wait(0.6);
        Assert.Equal(1, l.click);
        p.Drag("n30", c.m_n35); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n30");
        Assert.Equal(0, c.m_lose.SelectedIndex);
    }

    [Fact]
    public void A_trap_refused_by_a_full_backpack_stays_in_the_cabinet()
    {
        var (p, l, c) = Start();
        using var _p = p;
        // n14, n44, n15 and n30 fill the four places first, so the trap is the fifth. isTake must
        // stay false and n24 undisposed for the reopened cabinet to show it again.
        ToFakeScreenByWardrobe(p, c);
        p.Tap(c.m_n44); p.Wait(0.6);
        p.Left(); p.Left();
        p.Tap(c.m_n15); p.Wait(0.6);
        p.Tap(c.m_n30); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n24); p.Wait(0.6);
        Assert.Equal(4, p.Backpack.Count);
        Assert.False(l.isTake);
        Assert.False(c.m_n24.IsDisposed);
        p.Tap(p.OnRoot<UI_UIYes>()!.m_btnClose);
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.False(c.m_n24.Visible);
        EngineLog.Clear();
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.True(l.isOpen);
        Assert.True(c.m_n24.Visible, "the trap is still there to take once there is room");
    }
}

/// <summary>
/// Reach is checked in three states, since some props cannot be tapped on the opening board: at the
/// start, with the cabinet n19 open, and with the fake screen up.
/// </summary>
public class Level19BoardTests
{
    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page_and_so_do_the_fake_screens_coin_and_buttons()
    {
        using var p = new LevelPlay();
        p.Open(19);
        var c = p.Level<level19>().m_UI_LevelCurrent.m_Content;
        BoardTaps.AssertReachable(p, c);
        p.Left();
        p.Tap(c.m_n19); p.Wait(0.6);
        // n19 is checked beside n24 because the open cabinet must still take the tap that shuts
        // it.
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n24, c.m_n19 });
        p.Right(); p.Right();
        p.Tap(c.m_n10); p.Wait(1.1);
        var f = c.m_n41;
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n44, f.m_btnBack, f.m_btnReplay, f.m_btnShowTips }, board: false);
    }
}
