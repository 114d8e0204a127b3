/*
 * Plays level 13, where a call from the phone booth wins and a third coin to the uncle loses.
 * GetTheWorkingRemote and GiveTheCoins play the two long chains, and ShowPage moves between pages
 * by the level's own arrows. Where only the cabinet's state matters, the tests set isElectric and
 * isTakeR by hand instead of playing up to them. Waits are built from the level's constants, such
 * as CallAnswered, so they follow a change in its timing.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Later;

/// <summary>Level 13: the battery, the remote, the boy and the phone booth.</summary>
public class Level13Tests
{
    static UI_content13 C(LevelPlay p) => p.Level<level13>().m_UI_LevelCurrent.m_Content;

    /// <summary>The dog unwraps the battery, the battery goes into the remote, the cabinet gives the working remote.</summary>
    static void GetTheWorkingRemote(LevelPlay p)
    {
        var c = C(p);
        p.Tap(c.m_n36); p.Wait(0.6);
        // The dog n37 takes n36 and leaves the battery n35. That goes into n32 before the cabinet
        // n24 is opened, because the opening depends on isElectric.
        p.Drag("n36", c.m_n37); p.Wait(1.3);
        p.Tap(c.m_n35); p.Wait(0.6);
        p.Drag("n35", c.m_n32); p.Wait(1.5);
        p.Tap(c.m_n24); p.Wait(0.6);          // opens with the working remote
        p.Tap(c.m_n59); p.Wait(0.6);
    }

    /// <summary>
    /// Picks up the first count coins, then hands them over on the left page. A count of 2 uses n25
    /// and n45; 3 adds n42 from the right page and loses the level.
    /// </summary>
    static void GiveTheCoins(LevelPlay p, int count)
    {
        var c = C(p);
        var coins = new UiObjectPick[] { new(c.m_n25, 1), new(c.m_n45, 0), new(c.m_n42, 2) };
        foreach (var coin in coins.Take(count)) { ShowPage(p, coin.Page); p.Tap(coin.Prop); p.Wait(0.6); }
        ShowPage(p, 0);
        foreach (var coin in coins.Take(count)) { p.Drag(coin.Prop.Name, c.m_n13); p.Wait(1.1); }
    }

    record UiObjectPick(Mossling.Toolkit.UiObject Prop, int Page);

    /// <summary>
    /// Pages run 0 left, 1 middle, 2 right, and page must be one of these. From 2 to 0 the second
    /// loop turns twice; on the right page already, neither loop runs.
    /// </summary>
    static void ShowPage(LevelPlay p, int page)
    {
        while ((int)p.Controller.mSceneType < page) p.Right();
        while ((int)p.Controller.mSceneType > page) p.Left();
    }

    [Fact]
    public void The_boy_with_the_working_remote_shows_the_right_page_and_the_booth_wins()
    {
        using var p = LaterLevels.Open(13);
        var c = C(p);
        var lv = p.Level<level13>();
        GetTheWorkingRemote(p);
        Assert.True(lv.isElectric);
        Assert.True(lv.isTakeR);
        p.Drag("n59", c.m_n22);
        Assert.False(p.InBackpack("n59"));
        p.Wait(level13.ToTheRightPage + 0.1);
        // The level turns the page itself here, so both the page controller and mSceneType are
        // checked; the two have to agree.
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onRight, p.Controller.mSceneType);
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible, "a level's own move shows both arrows");

        p.Tap(c.m_n10);
        p.Wait(level13.CallAnswered + level13.BackToTheMiddle + 0.1);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onMiddle, p.Controller.mSceneType);
        LaterLevels.AssertEnding(p, 13, "level13_1", true);
    }

    [Fact]
    public void The_booth_takes_calls_from_the_start_and_a_second_click_rings_no_second_ending()
    {
        using var p = LaterLevels.Open(13);
        p.Right();
        p.Tap(C(p).m_n10); p.Wait(1);
        p.Tap(C(p).m_n10);
        p.Wait(level13.CallAnswered + 0.2);
        Assert.True(p.Controller.m_block!.Visible, "the call is answered: the ending runs");
        p.Wait(4.5);
        // A second ending would leave a second win screen on the root, so exactly one is required.
        Assert.Single(UiRootScreens<UI_UIWin>());
    }

    /// <summary>
    /// Reads the root's children directly because the test has to count the screens, not just find
    /// one.
    /// </summary>
    static IEnumerable<T> UiRootScreens<T>() => Mossling.Toolkit.UiRoot.Instance.Children.OfType<T>();

    [Fact]
    public void The_third_coin_to_the_uncle_loses()
    {
        using var p = LaterLevels.Open(13);
        GiveTheCoins(p, 3);
        LaterLevels.AssertEnding(p, 13, "level13_-1", false);
    }

    [Fact]
    public void Two_coins_and_anything_else_leave_the_uncle_waiting()
    {
        using var p = LaterLevels.Open(13);
        var c = C(p);
        GiveTheCoins(p, 2);
        Assert.Equal(2, p.Level<level13>().click);
        ShowPage(p, 1);
        p.Tap(c.m_n36); p.Wait(0.6);
        ShowPage(p, 0);
        p.Drag("n36", c.m_n13); p.Wait(0.7);
        Assert.True(p.InBackpack("n36"), "not a coin: it comes back");
        Assert.Equal(2, p.Level<level13>().click);
        Assert.False(p.Controller.m_block!.Visible);
    }

    /// <summary>
    /// taken outranks electric: once the remote is out, the cabinet opens empty whichever value
    /// electric has.
    /// </summary>
    [Theory]
    [InlineData(false, false, "open_the_cabinet")]
    [InlineData(true, false, "open_left_cabinet_powerful")]
    [InlineData(true, true, "open_the_cabinet_none")]
    [InlineData(false, true, "open_the_cabinet_none")]
    public void The_cabinet_opens_by_the_remote_s_state(bool electric, bool taken, string opening)
    {
        using var p = LaterLevels.Open(13);
        var lv = p.Level<level13>();
        lv.isElectric = electric;
        lv.isTakeR = taken;
        p.Tap(C(p).m_n24);
        Assert.True(C(p).GetTransition(opening)!.Playing);
        Assert.True(lv.isOpenR);
        // The opening is given time to finish before the next tap has to shut the cabinet.
        p.Wait(0.6);
        p.Tap(C(p).m_n24);
        Assert.True(C(p).m_close_the_cabinet.Playing);
        Assert.False(lv.isOpenR);
    }

    [Fact]
    public void A_full_backpack_refuses_the_working_remote_which_does_not_count_as_taken()
    {
        using var p = LaterLevels.Open(13);
        var c = C(p);
        var lv = p.Level<level13>();
        p.Level<level13>().isElectric = true;
        p.Tap(c.m_n24); p.Wait(0.6);
        // n36, n25, n45 and n42 fill the four slots, after the cabinet was opened and the remote
        // n59 came into view.
        p.Tap(c.m_n36); p.Wait(0.6);
        p.Tap(c.m_n25); p.Wait(0.6);
        ShowPage(p, 0); p.Tap(c.m_n45); p.Wait(0.6);
        ShowPage(p, 2); p.Tap(c.m_n42); p.Wait(0.6);
        ShowPage(p, 1);
        p.Tap(c.m_n59);
        Assert.NotNull(p.OnRoot<UI_UIYes>());
        Assert.False(c.m_n59.IsDisposed);
        // isTakeR must stay false, or the next opening would show an empty cabinet although the
        // remote was never taken.
        Assert.False(lv.isTakeR);
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = LaterLevels.Open(13);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 13);
        var c = C(p);
        ShowPage(p, 1);
        p.Tap(c.m_n36); p.Wait(0.6);
        p.Drag("n36", c.m_n37); p.Wait(1.3);
        // Set by hand so that the battery stays on the board for the second check; dragging it
        // into the remote would use it up.
        p.Level<level13>().isElectric = true;
        p.Tap(c.m_n24); p.Wait(0.6);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 13); // the battery and the working remote too
    }
}
