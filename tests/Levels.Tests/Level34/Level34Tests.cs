/*
 * Plays level 34 from the scissors to the spray and checks its endings, the safe's dials, the
 * phone, the old box and a full backpack. TakeSpray starts with TakeBlaster, because the blaster
 * is what opens the way to the spray, and the scripts add the last drag on the middle page. Each
 * script is looked up by its key from a row of All and judged by LevelCheck.Ending. The facts each
 * open a fresh level and read its flags and counters beside the board objects, so a picture and
 * the state behind it are checked together.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level34;

/// <summary>Level 34: the parcel, the blaster and the safe. Every ending, the board, and the rules that matter.</summary>
public class Level34Tests
{
    static UI_content34 Board(LevelPlay p) => p.Level<level34>().m_UI_LevelCurrent.m_Content;

    /// <summary>Scissors out of the small cabinet, the parcel cut, the blaster in the backpack; ends on the left page.</summary>
    static void TakeBlaster(LevelPlay p)
    {
        // The steps can't be reordered: the cabinet n158 gives the scissors n164, these cut the
        // parcel n162, and the cut parcel gives the blaster n166.
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n158); p.Wait(0.6);
        p.Tap(c.m_n164); p.Wait(0.6);
        p.Drag("n164", c.m_n162); p.Wait(0.7);
        p.Tap(c.m_n166); p.Wait(0.6);
    }

    /// <summary>From the start to the spray in the backpack; ends on the right page.</summary>
    static void TakeSpray(LevelPlay p)
    {
        var c = Board(p);
        TakeBlaster(p);
        // TakeBlaster ends on the left page, so two turns are needed to reach the safe on the
        // right.
        p.Right(); p.Right();
        // The spray n171 is hidden until the blaster has been used on the safe, so the tap follows
        // a longer wait.
        p.Drag("n166", c.m_n151); p.Wait(1.1);
        p.Tap(c.m_n171); p.Wait(0.6);
    }

    /// <summary>
    /// The bee n155 and the door n148 are each used three ways: tapped, given the blaster, or given
    /// the spray. The spray wins on either target and the other two ways lose.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TakeSpray(p); p.Left(); p.Drag("n171", Board(p).m_n155); p.Wait(level34.SprayTakes + 0.1); },
        ["win at the door"] = p => { TakeSpray(p); p.Left(); p.Drag("n171", Board(p).m_n148); p.Wait(level34.SprayTakes + 0.1); },
        ["door"] = p => p.Tap(Board(p).m_n148),
        ["bee"] = p => p.Tap(Board(p).m_n155),
        ["blaster on the bee"] = p => { TakeBlaster(p); p.Right(); p.Drag("n166", Board(p).m_n155); },
        ["blaster on the door"] = p => { TakeBlaster(p); p.Right(); p.Drag("n166", Board(p).m_n148); },
    };

    /// <summary>
    /// The item decides the record, not the target: a bare tap gives level21_-1, the blaster gives
    /// level34_-2 and the spray gives level34_1, for the bee and the door alike.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level34_1", true },
        { "win at the door", "level34_1", true },
        { "door", "level21_-1", false },
        { "bee", "level21_-1", false },
        { "blaster on the bee", "level34_-2", false },
        { "blaster on the door", "level34_-2", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(34, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(34);
        var c = Board(p);
        BoardTaps.AssertReachable(p, c);
        p.Right();
        // The panel's dials and buttons can be checked only while the panel is up, so the safe is
        // tapped first.
        p.Tap(c.m_n151); p.Wait(0.2);
        var panel = c.m_n159;
        BoardTaps.AssertReachable(p, c, new UiObject[] { panel.m_n16, panel.m_n19, panel.m_n20, panel.m_n13, panel.m_n14 }, board: false);
        // The panel is put away before the view turns to the left page for the blaster.
        p.Tap(panel.m_n13); p.Wait(0.2);
        TakeBlaster(p);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n158, c.m_n157, c.m_n162 }, board: false);
        p.Right(); p.Right();
        // The third check needs the safe blasted, since n171 is not visible before that.
        p.Drag("n166", c.m_n151); p.Wait(1.1);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n171, c.m_n163 }, board: false);
    }

    [Fact]
    public void The_dials_cycle_through_ten_digits_and_either_button_only_hides_the_panel()
    {
        using var p = new LevelPlay();
        p.Open(34);
        var c = Board(p);
        var l = p.Level<level34>();
        p.Right();
        p.Tap(c.m_n151); p.Wait(0.2);
        Assert.Equal(1, c.m_baoxianxiang.SelectedIndex);
        // Ten taps make one full round: the ninth shows 9 and the tenth wraps to 0. The counter
        // and the dial's picture must agree after each tap.
        for (var i = 1; i <= 10; i++)
        {
            p.Tap(c.m_n159.m_n16); p.Host.Frame();
            Assert.Equal(i % 10, l.click1);
            Assert.Equal(i % 10, c.m_n159.m_n16.m_c1.SelectedIndex);
        }
        // The first dial is back at 0 after its ten taps, so one tap on the second and two on the
        // third give 0, 1, 2. This also shows that each dial has its own counter.
        p.Tap(c.m_n159.m_n19); p.Tap(c.m_n159.m_n20); p.Tap(c.m_n159.m_n20);
        Assert.Equal((0, 1, 2), (l.click1, l.click2, l.click3));
        p.Tap(c.m_n159.m_n14); p.Wait(0.2);
        Assert.Equal(0, c.m_baoxianxiang.SelectedIndex);
        Assert.False(c.m_n171.Visible, "the digits open nothing");
        // The panel is opened again because the second button, n13, must be tried from an open
        // panel as well.
        p.Tap(c.m_n151); p.Wait(0.2);
        p.Tap(c.m_n159.m_n13); p.Wait(0.2);
        Assert.Equal(0, c.m_baoxianxiang.SelectedIndex);
    }

    [Fact]
    public void The_phone_dials_once_and_brings_the_view_back_to_the_middle_with_both_arrows()
    {
        using var p = new LevelPlay();
        p.Open(34);
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n157);
        // Read straight after the tap, while the call's animation is still running.
        Assert.True(c.m_dial_the_phone.Playing);
        // The call's length comes from the level's constant, with half a second added for the turn
        // to the middle page.
        p.Wait(level34.CallTakes + 0.5);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onMiddle, p.Controller.mSceneType);
        // The middle page has a neighbour on both sides, so both arrows have to be back after the
        // view leaves the left page.
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);
        Assert.True(p.Level<level34>().isPhone);
        p.Left();
        p.Tap(c.m_n157); p.Host.Frame();
        Assert.False(c.m_dial_the_phone.Playing, "a second call does nothing");
        // The page is read again after 1.5 seconds, because a repeated call would show itself by
        // turning the view to the middle.
        p.Wait(1.5);
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
    }

    [Fact]
    public void The_old_box_rattles_on_every_tap()
    {
        using var p = new LevelPlay();
        p.Open(34);
        var c = Board(p);
        p.Right();
        // Two rounds are enough to tell a box that rattles on each tap from one that reacts once.
        // The wait keeps the second tap apart from the first rattle.
        for (var i = 0; i < 2; i++)
        {
            p.Tap(c.m_n163);
            Assert.True(c.m_click_the_box.Playing);
            p.Wait(0.6);
        }
    }

    [Fact]
    public void Scissors_refused_by_a_full_backpack_stay_in_the_small_cabinet()
    {
        using var p = new LevelPlay();
        p.Open(34);
        var c = Board(p);
        var l = p.Level<level34>();
        var x = 700f;
        // Four spare props fill the backpack through the level's own pick-up handler. They are
        // shrunk to 0.3 and placed 120 apart so that each can be tapped.
        foreach (var extra in new UiComponent[] { c.m_n165, c.m_n172, c.m_n161, c.m_n150 })
        {
            extra.Visible = true; extra.Touchable = true;
            extra.X = x; extra.Y = 150; x += 120;
            extra.SetScale(0.3f, 0.3f);
            extra.OnClick.Add(l.m_OnClickedCanPickedUp);
            p.Tap(extra); p.Wait(0.6);
        }
        Assert.Equal(4, p.Backpack.Count);
        var yes = p.OnRoot<UI_UIYes>();
        if (yes != null) { p.Tap(yes.m_btnClose); p.Wait(0.4); }
        p.Left();
        p.Tap(c.m_n158); p.Wait(0.6);
        p.Tap(c.m_n164); p.Wait(0.6);
        // The refusal must not mark the scissors as taken or dispose of them on the board.
        Assert.False(l.isTake);
        Assert.False(c.m_n164.IsDisposed);
        var message = p.OnRoot<UI_UIYes>();
        if (message != null) { p.Tap(message.m_btnClose); p.Wait(0.4); }
        p.Tap(c.m_n158); p.Wait(0.6);
        // The second of two taps reopens the cabinet. As the scissors were never taken, the
        // ordinary opening must play and not the empty one.
        p.Tap(c.m_n158); p.Host.Frame();
        Assert.True(c.m_open_the_cabinet.Playing);
        Assert.False(c.m_open_the_cabinet_none.Playing);
    }
}
