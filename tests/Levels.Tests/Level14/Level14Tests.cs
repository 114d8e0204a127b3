/*
 * Plays level 14, where a pencil dipped in octopus ink finishes a drawing, and checks its four
 * endings and the rules around them. PourTheInk and TakeTheBlankPencil are the two halves of the
 * win, and the scripts join them to the final drop on n14. ShowPage turns pages one at a time, and
 * those turns use up level time, which the garbage bag tests count on. The facts read iswear,
 * isblack, click and similar flags from the level between moves.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Later;

/// <summary>Level 14: the octopus-ink pencil.</summary>
public class Level14Tests
{
    static UI_content14 C(LevelPlay p) => p.Level<level14>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Turns by the arrows until mSceneType matches, with 0 for left, 1 for middle and 2 for right.
    /// Being there already costs no time.
    /// </summary>
    static void ShowPage(LevelPlay p, int page)
    {
        while ((int)p.Controller.mSceneType < page) p.Right();
        while ((int)p.Controller.mSceneType > page) p.Left();
    }

    /// <summary>Glasses on the dog, the octopus touched twice, the wall broken for the glass, the ink scooped and poured.</summary>
    static void PourTheInk(LevelPlay p)
    {
        // Turns no page before its first tap, so the middle page has to be showing. Ends on the
        // right page.
        var c = C(p);
        p.Tap(c.m_n65); p.Wait(0.6);
        // The glasses n65 must be on the dog n16 before the second touch of the octopus n47, which
        // otherwise ends the level as in the "octopus" script.
        p.Drag("n65", c.m_n16); p.Wait(0.7);
        p.Tap(c.m_n47); p.Wait(0.7);
        p.Tap(c.m_n47); p.Wait(1.2);
        ShowPage(p, 2);
        p.Tap(c.m_n49); p.Wait(0.6);
        p.Drag("n49", c.m_n50); p.Wait(1.4);
        p.Tap(c.m_n61); p.Wait(0.6);
        ShowPage(p, 1);
        // The glass n61 is taken only by inked water, so this drop has to follow both touches. It
        // turns into n68, the glass of ink.
        p.Drag("n61", c.m_n38); p.Wait(1.1);
        p.Tap(c.m_n68); p.Wait(0.6);
        ShowPage(p, 2);
        p.Drag("n68", c.m_n29); p.Wait(1.1);
    }

    /// <summary>
    /// Finds the right page itself, so it can be called from any page, and stays there with the
    /// cabinet n15 left open.
    /// </summary>
    static void TakeTheBlankPencil(LevelPlay p)
    {
        var c = C(p);
        ShowPage(p, 2);
        p.Tap(c.m_n15); p.Wait(0.6);
        p.Tap(c.m_n23); p.Wait(0.6);
    }

    static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            var c = C(p);
            PourTheInk(p);
            TakeTheBlankPencil(p);
            p.Drag("n23", c.m_n35); p.Wait(1.4);
            p.Tap(c.m_n34); p.Wait(0.6);
            ShowPage(p, 0);
            p.Drag("n34", c.m_n14);
            // The win starts only when the drawing is done, so the script waits for that before
            // AssertEnding begins.
            p.Wait(level14.DrawingDone + 0.1);
        },
        ["ham"] = p => { ShowPage(p, 0); p.Tap(C(p).m_n12); },
        ["octopus"] = p => { p.Tap(C(p).m_n47); p.Wait(0.7); p.Tap(C(p).m_n47); },
        ["pink"] = p =>
        {
            var c = C(p);
            TakeTheBlankPencil(p);
            ShowPage(p, 0);
            p.Drag("n23", c.m_n44); p.Wait(0.7);
            p.Tap(c.m_n45); p.Wait(0.6);
            // The same target as in the win; the pencil decides, n34 winning and n45 losing.
            p.Drag("n45", c.m_n14);
        },
    };

    [Theory]
    [InlineData("win", "level14_1", true)]
    [InlineData("ham", "level14_-1", false)]
    [InlineData("octopus", "level14_-2", false)]
    [InlineData("pink", "level14_-3", false)]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win)
    {
        using var p = LaterLevels.Open(14);
        Scripts[script](p);
        LaterLevels.AssertEnding(p, 14, achievement, win);
    }

    [Fact]
    public void With_the_glasses_on_every_further_touch_squirts_ink_and_the_glass_takes_it_only_then()
    {
        using var p = LaterLevels.Open(14);
        var c = C(p);
        var lv = p.Level<level14>();
        p.Tap(c.m_n47); p.Wait(0.7);           // the first touch is always safe
        // click already reads 2 after one touch, so it is not a plain count of touches.
        Assert.Equal(2, lv.click);
        ShowPage(p, 2);
        p.Tap(c.m_n49); p.Wait(0.6);
        p.Drag("n49", c.m_n50); p.Wait(1.4);
        p.Tap(c.m_n61); p.Wait(0.6);
        ShowPage(p, 1);
        p.Drag("n61", c.m_n38); p.Wait(0.7);
        Assert.True(p.InBackpack("n61"), "no ink yet: the glass comes back");

        p.Tap(c.m_n65); p.Wait(0.6);
        p.Drag("n65", c.m_n16); p.Wait(0.7);
        Assert.True(lv.iswear);
        // These are touches two and three. The 1.2 s lets the squirt finish, so Playing in the
        // second round means a fresh start.
        for (var i = 0; i < 2; i++)
        {
            p.Tap(c.m_n47);
            Assert.True(c.m_touch_the_zhangyu_in_water_part2_normal.Playing);
            p.Wait(1.2);
        }
        Assert.True(lv.isblack);
        Assert.False(p.Controller.m_block!.Visible);
        p.Drag("n61", c.m_n38); p.Wait(1.1);
        Assert.True(c.m_n68.Visible, "the glass of ink");
    }

    [Fact]
    public void The_garbage_bag_wakes_after_two_quiet_seconds_and_reacts_once()
    {
        using var p = LaterLevels.Open(14);
        var c = C(p);
        var lv = p.Level<level14>();
        ShowPage(p, 0);                        // half a second of the level has gone by
        p.Tap(c.m_n31);
        Assert.False(lv.isClick, "too early");
        // About 0.5 + 1.7 = 2.2 s have now passed since the level opened, but only 1.7 s since the
        // refused tap, so a refused tap does not restart the clock.
        p.Wait(1.7);
        p.Tap(c.m_n31);
        Assert.True(lv.isClick);
        Assert.True(c.m_click_the_garbage.Playing);
        p.Wait(1);
        p.Tap(c.m_n31);
        Assert.False(c.m_click_the_garbage.Playing, "once only");
    }

    [Fact]
    public void A_dog_click_restarts_the_bag_s_two_seconds()
    {
        using var p = LaterLevels.Open(14);
        var c = C(p);
        p.Wait(1.5);
        p.Tap(c.m_n16);                         // the dog plays and resets the clock
        ShowPage(p, 0);
        // More than two seconds have passed since the level opened, yet only the page turn and
        // this second since the dog's click, so the bag still refuses.
        p.Wait(1);
        p.Tap(c.m_n31);
        Assert.False(p.Level<level14>().isClick);
    }

    [Fact]
    public void The_blank_pencil_is_used_up_either_way_and_the_black_one_returns_from_anywhere_else()
    {
        using var p = LaterLevels.Open(14);
        var c = C(p);
        TakeTheBlankPencil(p);
        Assert.True(p.Level<level14>().isTakeR);
        // The cabinet was left open by the helper, so the first tap shuts it and the next one
        // opens it without the pencil.
        p.Tap(c.m_n15); p.Wait(0.6);           // close
        p.Tap(c.m_n15);                         // and it opens empty now
        Assert.True(c.m_open_the_cabinet_none.Playing);
        p.Wait(0.6);
        ShowPage(p, 0);
        p.Drag("n23", c.m_n44); p.Wait(0.7);
        Assert.False(p.InBackpack("n23"));
        p.Tap(c.m_n45); p.Wait(0.6);
        p.Drag("n45", LevelPlay.EmptyWall); p.Wait(0.7);
        Assert.True(p.InBackpack("n45"), "the pink pencil only ends the level on the drawing");
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = LaterLevels.Open(14);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 14);
        // The second check covers props that these two chains bring out, which the first one could
        // not see.
        PourTheInk(p);
        TakeTheBlankPencil(p);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 14); // the black water and the pencil out of the cabinet too
    }
}
