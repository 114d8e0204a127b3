/*
 * Plays level 9 through LevelPlay and checks its endings, the safe's dial panel and what happens
 * to items dropped on the safe and the crack. Enter works the panel and TakeHammer fetches the
 * hammer; Scripts combines them into one play-through per ending, and All gives the achievement
 * and result that LevelCheck.Ending is to find. The panel's state is read from the m_huotui
 * controller, where 1 is shown and 0 is put away. Play starts on the middle page, with the safe on
 * the left and the crack on the right.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level09;

/// <summary>Level 9: the safe and the code behind the wall. Every ending, the board and the rules that matter.</summary>
public class Level09Tests
{
    static level9 L(LevelPlay p) => p.Level<level9>();
    static UI_content9 Board(LevelPlay p) => L(p).m_UI_LevelCurrent.m_Content;

    /// <summary>On the left page: opens the panel, turns the dials to the code and presses open.</summary>
    static void Enter(LevelPlay p, int d1, int d2, int d3)
    {
        var c = Board(p);
        p.Tap(c.m_n15); p.Wait(0.3);
        // Taps each dial until its c1 page equals the target, whatever digit it starts from. Dials
        // only go up and wrap from 10 to 0, so going from 3 to 2 takes ten taps. Targets must lie
        // between 0 and 10, or the loop never ends.
        foreach (var (dial, target) in new (UiComponent, int)[] { (c.m_n16.m_n16, d1), (c.m_n16.m_n19, d2), (c.m_n16.m_n20, d3) })
            while (dial.GetController("c1")!.SelectedIndex != target) p.Tap(dial);
        p.Tap(c.m_n16.m_n14);
    }

    /// <summary>
    /// Works on the middle page and stays there, leaving the cabinet open and n29 in the backpack.
    /// </summary>
    static void TakeHammer(LevelPlay p)
    {
        var c = Board(p);
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Tap(c.m_n29); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            TakeHammer(p);
            p.Right();
            p.Drag("n29", Board(p).m_n30); p.Wait(1.2); // the wall breaks: the note with the code
            p.Left(); p.Left();
            Enter(p, 6, 8, 10);
        },
        ["alarm code"] = p => { p.Left(); Enter(p, 10, 1, 4); },
        ["hammer on the safe"] = p => { TakeHammer(p); p.Left(); p.Drag("n29", Board(p).m_n15); },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level9_1", true },
        { "alarm code", "level9_-1", false },
        { "hammer on the safe", "level9_-2", false },
    };

    /// <summary>
    /// Besides the achievement, atEnding requires the panel to be put away in each ending,
    /// including the one that never opens it.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(9, Scripts[script], achievement, win, settle: 4.5,
            atEnding: p => Assert.Equal(0, Board(p).m_huotui.SelectedIndex));

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page_the_panel_included()
    {
        using var p = new LevelPlay();
        p.Open(9);
        var c = Board(p);
        // Only visible direct children are gathered, so the hammer in the shut cabinet and the
        // parts inside the panel are missing here and are checked separately below.
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        Assert.Equal(4, wired.Count); // dog, safe, cabinet, crack
        foreach (var prop in wired) LevelCheck.Tappable(p, prop);

        p.Left();
        p.Tap(c.m_n15);
        foreach (var part in new UiObject[] { c.m_n16.m_n16, c.m_n16.m_n19, c.m_n16.m_n20, c.m_n16.m_n13, c.m_n16.m_n14 }) LevelCheck.Tappable(p, part);
        p.Right();
        TakeHammerIsReachable(p);
    }

    static void TakeHammerIsReachable(LevelPlay p)
    {
        var c = Board(p);
        p.Tap(c.m_n27); p.Wait(0.6);
        LevelCheck.Tappable(p, c.m_n29);
    }

    [Fact]
    public void Dials_wrap_from_10_to_0_and_keep_their_digits_after_a_wrong_try()
    {
        using var p = new LevelPlay();
        p.Open(9);
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n15);
        // Ten taps take the dial from 0 to 10, and the eleventh brings it back to 0.
        for (var i = 0; i < 10; i++) p.Tap(c.m_n16.m_n16);
        Assert.Equal(10, L(p).click1);
        p.Tap(c.m_n16.m_n16);
        Assert.Equal(0, L(p).click1);
        Assert.Equal(0, c.m_n16.m_n16.m_c1.SelectedIndex);

        Enter(p, 3, 2, 1);
        p.Wait(0.6);
        // Pressing open puts the panel away even when the code is wrong, so it has to be opened
        // again to read the digits.
        Assert.Equal(0, c.m_huotui.SelectedIndex);
        Assert.False(p.Controller.m_block!.Visible, "a wrong code ends nothing");
        p.Tap(c.m_n15);
        Assert.Equal((3, 2, 1), (c.m_n16.m_n16.m_c1.SelectedIndex, c.m_n16.m_n19.m_c1.SelectedIndex, c.m_n16.m_n20.m_c1.SelectedIndex));
        p.Tap(c.m_n16.m_n13);
        Assert.Equal(0, c.m_huotui.SelectedIndex);
    }

    [Fact]
    public void Only_the_move_from_the_left_page_puts_the_panel_away()
    {
        using var p = new LevelPlay();
        p.Open(9);
        var c = Board(p);
        // Shows the panel directly, without visiting the safe, so that page moves alone can be
        // tested. Middle to right, right to middle and middle to left must all leave it at 1; only
        // leaving the left page resets it to 0.
        c.m_huotui.SelectedIndex = 1;
        p.Right(); p.Left();
        Assert.Equal(1, c.m_huotui.SelectedIndex);
        p.Left();
        Assert.Equal(1, c.m_huotui.SelectedIndex);
        p.Right();
        Assert.Equal(0, c.m_huotui.SelectedIndex);
    }

    [Fact]
    public void Other_items_on_the_safe_or_the_crack_come_back_and_the_broken_wall_uses_the_hammer_up()
    {
        using var p = new LevelPlay();
        p.Open(9);
        var c = Board(p);
        TakeHammer(p);
        // The cabinet is still open after TakeHammer, so the first tap shuts it and the second
        // opens it without the hammer.
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Tap(c.m_n27); p.Wait(0.6);
        Assert.True(L(p).isTakeR); // the second opening was the empty one
        // Puts in an item the level's own props did not supply. It is named n44 because Drag and
        // the backpack checks find items by name.
        p.Controller.m_UI!.m_BackPack.AddChild(UiPackages.CreateObject("UIWimbrel", "huotui")!.Also(o => o.Name = "n44"));
        p.Left();
        p.Drag("n44", c.m_n15); p.Wait(0.7);
        p.Right(); p.Right();
        p.Drag("n44", c.m_n30); p.Wait(0.7);
        Assert.Contains(p.Backpack, o => o.Name == "n44");
        p.Drag("n29", c.m_n30); p.Wait(1.2);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n29");
        Assert.True(c.m_n31.Visible, "the note with the code shows in the hole");
        Assert.False(p.Controller.m_block!.Visible);
    }
}

static class ObjectExtensions
{
    /// <summary>
    /// Runs the action on the object and returns the same object, so it can be set up inside an
    /// expression such as an AddChild argument. With a value type the action would change only a
    /// copy.
    /// </summary>
    public static T Also<T>(this T o, Action<T> a) { a(o); return o; }
}
