/*
 * Plays level 17 through simulated taps, drags and timed waits, then checks flags, backpack,
 * current page and the ending shown. Play starts on the middle page, with one page to either side,
 * so the page a helper stops on decides where the next step begins. The helpers build on one
 * another: SignOnTheFloor uses RemoteAndPlug and ToChannel, and ReadyToFly starts from
 * SignOnTheFloor. Scripts stop at the deciding drop, and LevelCheck.Ending compares the outcome
 * with the matching row in All. Other tests stop at states between the endings.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level17;

/// <summary>Level 17: the drone's landing. Every ending from the start, the board, and the rules that matter.</summary>
public class Level17Tests
{
    static UI_content17 Board(LevelPlay p) => p.Level<level17>().m_UI_LevelCurrent.m_Content;

    /// <summary>The TV remote out of the right cabinet and the plug in; stays on the right page.</summary>
    static void RemoteAndPlug(LevelPlay p)
    {
        // Must start on the middle page. The cabinet n17 is opened before n19 is taken out of it,
        // and n23 is a toggle: a second tap would pull the plug again and darken the screen.
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n17); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n23); p.Wait(0.6);
    }

    static void ToChannel(LevelPlay p, int drops)
    {
        // With the plug in, a drop moves the TV one step round the ring 0 off, 1 sunny, 2 rain, 3
        // sign, then 0 again. The wait lets n19 come back to the backpack for the next drag.
        for (var i = 0; i < drops; i++) { p.Drag("n19", Board(p).m_n16); p.Wait(0.6); }
    }

    /// <summary>From the start to the landing sign on the floor; ends on the middle page.</summary>
    static void SignOnTheFloor(LevelPlay p)
    {
        var c = Board(p);
        RemoteAndPlug(p);
        // Three drops take the TV from step 0 to step 3, where n28 appears and can be tapped.
        ToChannel(p, 3);
        p.Tap(c.m_n28); p.Wait(0.6);
        p.Left();
        p.Drag("n28", c.m_n32); p.Wait(0.6);
    }

    /// <summary>The sign placed, the dog leashed, the ham and the drone's remote in the backpack; middle page.</summary>
    static void ReadyToFly(LevelPlay p)
    {
        var c = Board(p);
        SignOnTheFloor(p);
        p.Left();
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Tap(c.m_completed_scissors); p.Wait(0.6);
        // A chain of trades: the scissors go to n38, n34 is then taken and dropped on n33, and n47
        // is then taken and dropped on the dog n10. That last drop swaps n10 for the tied dog n71.
        p.Drag("completed_scissors", c.m_n38); p.Wait(1);
        p.Tap(c.m_n34); p.Wait(0.6);
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n34", c.m_n33); p.Wait(0.8);
        p.Tap(c.m_n47); p.Wait(0.6);
        p.Tap(c.m_n26); p.Wait(0.6);
        p.Left();
        p.Drag("n47", c.m_n10); p.Wait(1.2);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            ReadyToFly(p);
            p.Drag("n26", Board(p).m_n20); p.Wait(2);   // the drone lands, the view turns to the tied dog
            // The ham wins on n71, while the loose dog n10 gives it back. The view turns between
            // 1.1 and 1.4 s after the drone's drop, so the wait before this has to outlast that.
            p.Drag("n14", Board(p).m_n71);
        },
        ["no sign"] = p =>
        {
            var c = Board(p);
            p.Right();
            p.Tap(c.m_n26); p.Wait(0.6);
            p.Left();
            p.Drag("n26", c.m_n20);
        },
        ["dog loose"] = p =>
        {
            // With the sign down the flight gets past level17_-1 and fails on the loose dog
            // instead, as level17_-2.
            var c = Board(p);
            SignOnTheFloor(p);
            p.Right();
            p.Tap(c.m_n26); p.Wait(0.6);
            p.Left();
            p.Drag("n26", c.m_n20);
        },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level17_1", true },
        { "no sign", "level17_-1", false },
        { "dog loose", "level17_-2", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(17, Scripts[script], achievement, win, settle: 5);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        new BoardTests().Every_visible_wired_prop_takes_a_tap_at_its_middle_on_its_own_page(17);

    [Fact]
    public void A_safe_landing_turns_the_view_to_the_tied_dog_without_counting_as_a_move()
    {
        using var p = new LevelPlay();
        p.Open(17);
        var c = Board(p);
        ReadyToFly(p);
        Assert.True(c.m_n71.Visible && !c.m_n10.Visible);
        // Kept for comparison: the turn must change the page and mSceneType but leave
        // mSceneChangeType as the last move set it.
        var moveBefore = p.Controller.mSceneChangeType;
        p.Drag("n26", c.m_n20);
        // Two checks pin the turn to a window: the middle page (1) still shows after 1.1 s, the
        // left page (0) by 1.4 s.
        p.Wait(1.1);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        p.Wait(0.3);
        Assert.Equal(0, p.Controller.m_sceneChange.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onLeft, p.Controller.mSceneType);
        Assert.Equal(moveBefore, p.Controller.mSceneChangeType);
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_loose_dog_hides_the_boy_at_once_and_the_view_follows_the_drone_two_seconds_later()
    {
        using var p = new LevelPlay();
        p.Open(17);
        var c = Board(p);
        Scripts["dog loose"](p);
        // Checked without a wait, as the boy must vanish at once. The page turns later than on a
        // safe landing: still 1 at 1.8 s, 0 by 2.2 s.
        Assert.False(c.m_n20.Visible);
        p.Wait(1.8);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        p.Wait(0.4);
        Assert.Equal(0, p.Controller.m_sceneChange.SelectedIndex);
    }

    [Fact]
    public void The_TV_keeps_its_channel_step_while_the_plug_is_out()
    {
        using var p = new LevelPlay();
        p.Open(17);
        var l = p.Level<level17>();
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n17); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Drag("n19", c.m_n16); p.Wait(0.6);           // plug out: nothing, the remote comes back
        // A drop without power must not be counted, so the first drop with the plug in gives 1,
        // not 2.
        Assert.Equal(0, l.click);
        Assert.Contains(p.Backpack, o => o.Name == "n19");
        p.Tap(c.m_n23); p.Wait(0.6);
        Assert.True(l.isLink);
        ToChannel(p, 1);
        Assert.Equal(1, l.click);
        Assert.True(c.m_n16.m_n18.Visible, "sunny");
        p.Tap(c.m_n23); p.Wait(0.6);                   // pulled: dark screen, step kept
        Assert.True(c.m_n16.m_n17.Visible);
        Assert.Equal(1, l.click);
        p.Tap(c.m_n23); p.Wait(0.6);
        ToChannel(p, 1);
        Assert.True(c.m_n16.m_n19.Visible, "rain follows sunny");
        ToChannel(p, 1);
        Assert.True(c.m_n28.Visible, "the sign channel shows the sign");
        p.Tap(c.m_n28); p.Wait(0.6);
        Assert.True(l.isTake);
        ToChannel(p, 2);                               // off, sunny
        Assert.Equal(1, l.click);
        ToChannel(p, 2);                               // rain, the sign channel again: empty this time
        Assert.True(c.m_n16.m_n20.Visible);
        Assert.True(c.m_n28.IsDisposed, "the sign is in the backpack, not back on the TV");
        Assert.Contains(p.Backpack, o => o.Name == "n28");
    }

    [Fact]
    public void The_middle_cabinet_opens_once_and_the_ham_is_refused_by_the_loose_dog()
    {
        using var p = new LevelPlay();
        p.Open(17);
        var l = p.Level<level17>();
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n27); p.Wait(0.6);
        Assert.True(l.isOPen);
        Assert.True(c.m_n14.Visible);
        p.Tap(c.m_n14); p.Wait(0.6);
        var open = c.m_n27.LocalToRoot(new System.Numerics.Vector2(115, 40)); // above what it holds
        UiInput.ClickAt(open); p.Host.Frame();
        // Looked at one frame after the click, because a longer wait could let a wrongly started
        // animation finish unseen.
        Assert.False(c.m_open_the_middle_cabinet.Playing);
        p.Wait(0.6);
        p.Right();
        p.Drag("n14", c.m_n10); p.Wait(1);
        Assert.Contains(p.Backpack, o => o.Name == "n14");
        Assert.Null(p.OnRoot<UI_UIWin>());
    }

    [Fact]
    public void The_broken_scissors_are_eaten_and_cut_nothing()
    {
        using var p = new LevelPlay();
        p.Open(17);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n72); p.Wait(0.6);
        p.Left(); p.Left();
        // n38 must survive and n72 come back, since the broken pair cuts nothing. The dog then
        // uses n72 up but stays loose, with isWear still false.
        p.Drag("n72", c.m_n38); p.Wait(0.8);
        Assert.True(c.m_n38.Visible);
        Assert.Contains(p.Backpack, o => o.Name == "n72");
        p.Right();
        p.Drag("n72", c.m_n10); p.Wait(1.1);
        Assert.Empty(p.Backpack);
        Assert.True(c.m_n10.Visible);
        Assert.False(p.Level<level17>().isWear);
    }

    static void CloseNotice(LevelPlay p)
    {
        // The assert doubles as proof that the pick-up before it was refused.
        var notice = p.OnRoot<UI_UIYes>();
        Assert.NotNull(notice);
        p.Tap(notice!.m_btnClose); p.Wait(0.3);
    }

    [Fact]
    public void Props_refused_by_a_full_backpack_come_back_with_their_cabinet_and_channel_and_the_level_is_still_won()
    {
        using var p = new LevelPlay();
        p.Open(17);
        Prefs.TiLiNum = 50;
        var l = p.Level<level17>();
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Tap(c.m_completed_scissors); p.Wait(0.6);
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Right(); p.Right();
        p.Tap(c.m_n26); p.Wait(0.6);
        p.Tap(c.m_n72); p.Wait(0.6);
        // The whole scissors, the ham, the drone's remote and the broken scissors fill the four
        // places, so n19 comes fifth and is refused.
        Assert.Equal(4, p.Backpack.Count);

        p.Tap(c.m_n17); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);              // the TV remote: refused
        CloseNotice(p);
        Assert.False(l.isTakeR);
        p.Tap(c.m_n17); p.Wait(0.6);              // shut
        p.Tap(c.m_n17); p.Wait(0.6);              // and open again: the remote is still inside
        Assert.True(c.m_n19.Visible && !c.m_n19.IsDisposed);

        p.Left();
        p.Drag("n72", c.m_n10); p.Wait(1.1);      // the dog eats the broken scissors: room
        p.Right();
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n19");
        p.Tap(c.m_n23); p.Wait(0.6);
        ToChannel(p, 3);
        // The dog's meal left three props and n19 made four again, so the sign is refused in its
        // turn.
        p.Tap(c.m_n28); p.Wait(0.6);              // the stop sign: refused
        CloseNotice(p);
        Assert.False(l.isTake);
        ToChannel(p, 4);                          // one round of channels: the sign is back on screen
        Assert.True(c.m_n28.Visible && !c.m_n28.IsDisposed);

        p.Left(); p.Left();
        // Room now comes from using things up in order: the scissors before n34 is taken, n34
        // before n47, and n47 before the sign. Taking one of them sooner would bring the refusal
        // back.
        p.Drag("completed_scissors", c.m_n38); p.Wait(1);
        p.Tap(c.m_n34); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n34", c.m_n33); p.Wait(0.8);
        p.Tap(c.m_n47); p.Wait(0.6);
        p.Left();
        p.Drag("n47", c.m_n10); p.Wait(1.2);
        p.Right();
        p.Tap(c.m_n28); p.Wait(0.6);
        p.Left();
        p.Drag("n28", c.m_n32); p.Wait(0.6);
        p.Drag("n26", c.m_n20); p.Wait(2);
        p.Drag("n14", c.m_n71);
        LevelCheck.Shown(p, 17, "level17_1", win: true, settle: 5);
    }
}
