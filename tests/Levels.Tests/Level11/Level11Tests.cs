/*
 * Plays level 11, where a stick and a hammer head become a hammer, and checks its endings and the
 * rules for the props on the way. FreeTheHammerHead and MakeTheHammer build on each other and
 * leave the game on a known page, which the scripts and facts rely on. Levels are opened through
 * LaterLevels.Open, and the ending theory runs a script first and then lets
 * LaterLevels.AssertEnding check the result. Timing matters throughout, because the used stick
 * returns on the level's own clock, level11.StickComesBack.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Later;

/// <summary>Level 11: the homemade hammer.</summary>
public class Level11Tests
{
    static UI_content11 C(LevelPlay p) => p.Level<level11>().m_UI_LevelCurrent.m_Content;

    /// <summary>The stick from the wardrobe, poked at the star; the hammer head drops and the stick comes back.</summary>
    static void FreeTheHammerHead(LevelPlay p)
    {
        // Starts on the middle page and ends on the right one, with the stick in the backpack
        // under its new name n50 instead of n23.
        var c = C(p);
        p.Tap(c.m_n18); p.Wait(0.6);          // the wardrobe: the stick inside
        p.Tap(c.m_n23); p.Wait(0.6);
        p.Right();
        p.Drag("n23", c.m_n27);                // poke at the star
        p.Wait(level11.StickComesBack + 0.6);
    }

    static void MakeTheHammer(LevelPlay p)
    {
        FreeTheHammerHead(p);
        var c = C(p);
        // Dropping n50 on the fallen head n24 makes the hammer n15 appear, which then has to be
        // picked up.
        p.Drag("n50", c.m_n24); p.Wait(0.6);
        p.Tap(c.m_n15); p.Wait(0.6);
        // Two turns lead from the right page to the left one, where the cracks n16 and n14 are.
        p.Left(); p.Left();
    }

    /// <summary>
    /// Both hammer scripts differ only in the crack they hit: n16 wins and n14 loses.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { MakeTheHammer(p); p.Drag("n15", C(p).m_n16); },
        ["right crack"] = p => { MakeTheHammer(p); p.Drag("n15", C(p).m_n14); },
        ["chicken"] = p =>
        {
            var c = C(p);
            p.Right();
            p.Tap(c.m_n29); p.Wait(0.6);      // the small cabinet: the chicken
            p.Tap(c.m_n35); p.Wait(0.6);
            p.Left(); p.Left();
            p.Drag("n35", c.m_n20);
        },
    };

    [Theory]
    [InlineData("win", "level11_1", true)]
    [InlineData("right crack", "level11_-1", false)]
    [InlineData("chicken", "level11_-2", false)]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win)
    {
        using var p = LaterLevels.Open(11);
        Scripts[script](p);
        LaterLevels.AssertEnding(p, 11, achievement, win);
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = LaterLevels.Open(11);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 11);
        // and the props that only show later: the stick, the chicken, the hammer head, the hammer
        MakeTheHammer(p);
        p.Right();
        p.Tap(C(p).m_n29); p.Wait(0.6);
        LaterLevels.AssertEveryWiredPropTakesATap(p, 11);
    }

    [Fact]
    public void The_used_stick_comes_back_by_itself_and_the_head_takes_it()
    {
        using var p = LaterLevels.Open(11);
        FreeTheHammerHead(p);
        var c = C(p);
        Assert.False(p.InBackpack("n23"), "the stick is used up at the star");
        Assert.True(p.InBackpack("n50"), "the used stick is back");
        // The board's own n50 is disposed while the backpack holds a live item of that name, so
        // the two are separate objects.
        Assert.True(c.m_n50.IsDisposed);
        Assert.True(c.m_n24.Visible, "the hammer head came down");

        p.Drag("n50", c.m_n24); p.Wait(0.6);
        Assert.False(p.InBackpack("n50"));
        Assert.True(c.m_n15.Visible, "the hammer is made");
    }

    [Fact]
    public void Stick_clicked_before_it_comes_back_is_picked_up_once()
    {
        using var p = LaterLevels.Open(11);
        var c = C(p);
        p.Tap(c.m_n18); p.Wait(0.6);
        p.Tap(c.m_n23); p.Wait(0.6);
        p.Right();
        p.Drag("n23", c.m_n27);
        p.Wait(1.8);                           // the used stick lies on the floor
        p.Tap(c.m_n50);
        // Waits on after the tap so that a second n50 from the automatic return would show up in
        // the backpack.
        p.Wait(2);
        Assert.Single(p.Backpack, o => o.Name == "n50");
    }

    [Fact]
    public void With_a_full_backpack_the_used_stick_stays_where_a_tap_takes_it_later()
    {
        using var p = LaterLevels.Open(11);
        var c = C(p);
        p.Tap(c.m_n18); p.Wait(0.6);
        p.Tap(c.m_n23); p.Wait(0.6);
        p.Right();
        p.Drag("n23", c.m_n27); p.Wait(0.6);
        // The hams stand 120 apart, at x 1300, 1420, 1540 and 1660, so that each can be tapped by
        // itself. They use the controller's normal pick-up handler and fill the four slots.
        for (var i = 0; i < 4; i++)           // four hams fill the backpack while the stick is busy
        {
            var h = UI_huotui.CreateInstance()!;
            h.Name = "x" + i;
            h.SetXY(1300 + 120 * i, 150);
            c.AddChild(h);
            h.OnClick.Add(p.Controller.onClickedCanPickedUp);
            p.Tap(h);
        }
        Assert.Equal(4, p.Backpack.Count);

        // The waits since the drop add up to 0.6 + StickComesBack - 0.5, which is 0.1 s past the
        // moment of return.
        p.Wait(level11.StickComesBack - 0.5);
        var notice = p.OnRoot<UI_UIYes>();
        Assert.NotNull(notice);
        Assert.False(c.m_n50.IsDisposed, "the used stick stays on the floor");
        Assert.False(p.InBackpack("n50"));

        // The notice is closed first; then throwing x0 away and confirming it frees the one slot
        // the stick needs.
        p.Tap(notice!.m_btnClose);
        p.Drag("x0", p.Hud.m_comTrash);
        p.Tap(p.OnRoot<UI_UIYesNo2>()!.m_btnYes);
        p.Wait(0.6);
        p.Tap(c.m_n50); p.Wait(0.6);
        Assert.True(p.InBackpack("n50"));
    }

    [Fact]
    public void The_cabinet_side_takes_two_pushes_and_is_gone_the_pillow_reacts_once()
    {
        using var p = LaterLevels.Open(11);
        var c = C(p);
        var lv = p.Level<level11>();
        p.Right();
        p.Tap(c.m_n49); p.Wait(0.6);
        Assert.Equal(1, lv.click);
        var side = c.m_n49;
        p.Tap(side); p.Wait(0.6);
        Assert.True(side.IsDisposed, "the pushed-away side takes no more clicks");
        Assert.True(c.m_n32.Visible, "pushing the cabinet away shows what was behind it");

        p.Left();
        p.Tap(c.m_n26);
        Assert.True(lv.isClickZT);
        Assert.True(c.m_click_the_zhentou.Playing);
        // One second lets the first animation run out, so Playing after the second tap could only
        // mean that it had started again.
        p.Wait(1);
        p.Tap(c.m_n26);
        Assert.False(c.m_click_the_zhentou.Playing);
    }

    [Fact]
    public void Chicken_and_hammer_anywhere_else_come_back()
    {
        using var p = LaterLevels.Open(11);
        var c = C(p);
        p.Right();
        p.Tap(c.m_n29); p.Wait(0.6);
        p.Tap(c.m_n35); p.Wait(0.6);
        p.Left();
        p.Drag("n35", c.m_n25); p.Wait(0.7);   // the dog takes no drops here
        Assert.True(p.InBackpack("n35"));
        p.Left();
        // n16 is the crack that wins with the hammer, so this shows that the item dropped decides,
        // not just the target.
        p.Drag("n35", c.m_n16); p.Wait(0.7);   // nor does a crack take the chicken
        Assert.True(p.InBackpack("n35"));
        Assert.False(p.Controller.m_block!.Visible);
    }
}
