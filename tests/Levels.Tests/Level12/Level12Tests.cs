/*
 * Plays level 12, where three coins given to the uncle win and a touch on the ham loses.
 * GatherTheCoins collects the coins from the three pages and ends beside the uncle, and Give hands
 * over one at a time; the level counts them in click. The remaining facts cover the cabinet, the
 * bear's headphones and the cool-down that the dog and the sister share.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Later;

/// <summary>Level 12: three coins for the uncle.</summary>
public class Level12Tests
{
    static UI_content12 C(LevelPlay p) => p.Level<level12>().m_UI_LevelCurrent.m_Content;

    /// <summary>The stick knocks the first coin out from under the cabinet; the others lie by the sofa and the table.</summary>
    static void GatherTheCoins(LevelPlay p)
    {
        // Starts on the middle page and ends on the left one. The stick n27 is used up at the
        // cabinet n26, which brings out n31.
        var c = C(p);
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Drag("n27", c.m_n26); p.Wait(1.3);
        p.Tap(c.m_n31); p.Wait(0.6);
        p.Right();
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Left(); p.Left();
        p.Tap(c.m_n32); p.Wait(0.6);
    }

    /// <summary>
    /// Drags by name because the coin is in the backpack by now. Needs the left page, and the 1.1 s
    /// lets the uncle take the coin before the next one comes.
    /// </summary>
    static void Give(LevelPlay p, string coin) { p.Drag(coin, C(p).m_n34); p.Wait(1.1); }

    [Fact]
    public void The_third_coin_wins_whatever_came_before()
    {
        using var p = LaterLevels.Open(12);
        GatherTheCoins(p);
        Give(p, "n32");
        Give(p, "n25");
        Assert.Equal(2, p.Level<level12>().click);
        Assert.False(p.Controller.m_block!.Visible, "two coins are not enough");
        // Dragged without Give, since AssertEnding does its own waiting.
        p.Drag("n31", C(p).m_n34);
        LaterLevels.AssertEnding(p, 12, "level12_1", true);
    }

    [Fact]
    public void Touching_the_ham_loses_at_any_moment()
    {
        using var p = LaterLevels.Open(12);
        p.Left();
        p.Tap(C(p).m_n22);
        LaterLevels.AssertEnding(p, 12, "level12_-1", false);
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = LaterLevels.Open(12);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 12);
        var c = C(p);
        // n27 is tapped on the middle page, so page 1 is set here whatever page the check above
        // ended on.
        UiConfigPage(p, 1);
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Drag("n27", c.m_n26); p.Wait(1.3);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 12); // the knocked-out coin too
    }

    static void UiConfigPage(LevelPlay p, int page)
    {
        // Sets the page directly instead of using the arrows, with gear tweens off so that props
        // jump to their places. The flag is static and must be cleared again before other tests
        // run; the frame afterwards lets the change take effect.
        Mossling.Toolkit.UiConfig.GearTweensDisabled = true;
        p.Controller.m_sceneChange!.SelectedIndex = page;
        Mossling.Toolkit.UiConfig.GearTweensDisabled = false;
        p.Host.Frame();
    }

    [Fact]
    public void Only_coins_count_and_anything_else_returns_from_the_uncle()
    {
        using var p = LaterLevels.Open(12);
        var c = C(p);
        var lv = p.Level<level12>();
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Left();
        p.Drag("n27", c.m_n34); p.Wait(0.7);
        Assert.True(p.InBackpack("n27"));
        Assert.Equal(0, lv.click);
        p.Tap(c.m_n32); p.Wait(0.6);
        Give(p, "n32");
        Assert.False(p.InBackpack("n32"), "a coin given is gone");
        Assert.Equal(1, lv.click);
    }

    [Fact]
    public void The_cabinet_opens_once_and_takes_the_stick_open_or_shut()
    {
        using var p = LaterLevels.Open(12);
        var c = C(p);
        var lv = p.Level<level12>();
        p.Tap(c.m_n26); p.Wait(0.6);
        Assert.True(lv.isOpenR);
        Assert.True(c.m_n26.m_n0.Visible, "open");
        p.Tap(c.m_n26); p.Wait(0.6);
        Assert.True(c.m_n26.m_n0.Visible, "it never closes");
        p.Tap(c.m_n27); p.Wait(0.6);
        // Here the stick meets an open cabinet; GatherTheCoins uses it on a shut one.
        p.Drag("n27", c.m_n26); p.Wait(1.3);
        Assert.False(p.InBackpack("n27"), "the stick is used up");
        Assert.True(c.m_n31.Visible, "the coin came out");
    }

    [Fact]
    public void The_bear_gives_its_headphones_once_and_the_sister_takes_them()
    {
        using var p = LaterLevels.Open(12);
        var c = C(p);
        p.Tap(c.m_n37); p.Wait(0.6);
        Assert.True(p.InBackpack("n45"));
        // A second tap must add nothing, so the headphones n45 stay the only item.
        p.Tap(c.m_n37); p.Wait(0.6);
        Assert.Single(p.Backpack);
        p.Right();
        p.Drag("n45", c.m_n41); p.Wait(0.6);
        Assert.Empty(p.Backpack);
        Assert.True(c.m_n43.Visible, "she wears them");
    }

    [Fact]
    public void The_sister_and_the_dog_share_one_cool_down()
    {
        using var p = LaterLevels.Open(12);
        var c = C(p);
        p.Tap(c.m_n24);
        Assert.False(c.m_n24.m_click.Playing, "not within the level's first second");
        p.Wait(1.1);
        p.Tap(c.m_n24);
        Assert.True(c.m_n24.m_click.Playing);
        p.Right();
        p.Tap(c.m_n41);
        Assert.False(c.m_n41.m_click.Playing, "the dog's click restarted her clock");
        // This tap is accepted only 0.6 s after the refused one, so a refused click does not
        // restart the shared clock. The page turn and this wait together carry it past one second
        // since the dog's click.
        p.Wait(0.6);
        p.Tap(c.m_n41);
        Assert.True(c.m_n41.m_click.Playing);
    }
}
