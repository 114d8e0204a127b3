/*
 * Plays level 33 through simulated taps, drags and waits, then checks the endings, the page shown,
 * the board and the backpack. The helpers build on one another: TakeBird calls TakeRemote and
 * PressRemote, and each relies on the page where the one before it stopped. A scripted ending is
 * found by its key in Scripts, paired with a row of All and handed to LevelCheck.Ending. The facts
 * open their own LevelPlay and follow each action with a wait or a single frame, depending on
 * whether they need the finished step or the running animation.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level33;

/// <summary>Level 33: the bird against the bee. Every ending, the board, and the rules that matter.</summary>
public class Level33Tests
{
    static UI_content33 Board(LevelPlay p) => p.Level<level33>().m_UI_LevelCurrent.m_Content;

    /// <summary>The remote out of the cabinet into the backpack; ends on the left page.</summary>
    static void TakeRemote(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        // The cabinet has to be open before the remote inside it can be tapped.
        p.Tap(c.m_guizi); p.Wait(0.6);
        p.Tap(c.m_n124); p.Wait(0.6);
    }

    /// <summary>
    /// Needs the remote in the backpack and the left page in view. A press does not use the remote
    /// up, so the loop can drag the same item again.
    /// </summary>
    static void PressRemote(LevelPlay p, int times)
    {
        for (var i = 0; i < times; i++) { p.Drag("n124", Board(p).m_TV); p.Wait(0.8); }
    }

    /// <summary>From the start to the fed bird in the backpack; ends on the right page.</summary>
    static void TakeBird(LevelPlay p)
    {
        var c = Board(p);
        TakeRemote(p);
        // The fourth press is the one that shakes n160 loose, so three would leave nothing to pick
        // up.
        PressRemote(p, 4);
        p.Tap(c.m_n160); p.Wait(0.6);
        // Two turns, from the left page through the middle to the right.
        p.Right(); p.Right();
        // The bird gets its click listener from being fed, so the drag must come before the tap
        // that picks it up.
        p.Drag("n160", c.m_n126); p.Wait(0.7);
        p.Tap(c.m_n126); p.Wait(0.6);
    }

    /// <summary>
    /// The keys must match the first column of All, since a row without a script fails at the
    /// lookup.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TakeBird(p); p.Left(); p.Drag("n126", Board(p).m_n123); p.Wait(level33.BirdTakes + 0.1); },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["bee"] = p => p.Tap(Board(p).m_n123),
    };

    /// <summary>
    /// The door and the bee share the record level21_-1, so these two losses differ in their script
    /// and not in their achievement.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level33_1", true },
        { "door", "level21_-1", false },
        { "bee", "level21_-1", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(33, Scripts[script], achievement, win);

    [Fact]
    public void The_loss_ends_on_the_left_page()
    {
        using var p = new LevelPlay();
        p.Open(33);
        p.Tap(Board(p).m_n86);
        // The wait is taken from the level's own constant plus a 0.1 margin, so it follows a
        // change of that delay.
        p.Wait(level33.FleesAfter + 0.1);
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onLeft, p.Controller.mSceneType);
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(33);
        var c = Board(p);
        BoardTaps.AssertReachable(p, c);
        TakeRemote(p);
        Assert.Contains(p.Backpack, o => o.Name == "n124");
        PressRemote(p, 4);
        // These props are checked after four presses because n160 is not visible before the
        // fourth.
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n160, c.m_TV, c.m_n125, c.m_guizi }, board: false);
    }

    [Fact]
    public void Every_fourth_press_brings_the_fruit_plug_or_no_plug_and_pulling_the_plug_restarts_the_count()
    {
        using var p = new LevelPlay();
        p.Open(33);
        var c = Board(p);
        var l = p.Level<level33>();
        TakeRemote(p);
        PressRemote(p, 3);
        // After three presses the TV's picture index equals the number of presses.
        Assert.Equal(3, c.m_TV.m_c1.SelectedIndex);
        Assert.False(c.m_n160.Visible);
        PressRemote(p, 1);
        Assert.True(c.m_n160.Visible, "the fruit shakes loose");
        Assert.True(c.m_n160.HasEventListeners("onClick"));
        // The count and the picture part here: the fourth press sets click back to 0 while the TV
        // stays on picture 3.
        Assert.Equal(3, c.m_TV.m_c1.SelectedIndex);
        Assert.Equal(0, l.click);
        Assert.Contains(p.Backpack, o => o.Name == "n124");

        p.Tap(c.m_n125); p.Wait(0.6);
        Assert.True(l.isIn);
        Assert.Equal(1, c.m_n125.m_c1.SelectedIndex);
        // Two presses leave a part count of 2, which pulling the plug must clear together with the
        // TV's picture.
        PressRemote(p, 2);
        p.Tap(c.m_n125); p.Wait(0.6);
        Assert.False(l.isIn);
        Assert.Equal(0, l.click);
        Assert.Equal(0, c.m_TV.m_c1.SelectedIndex);
        PressRemote(p, 3);
        Assert.False(c.m_food_appear.Playing);
        // A single frame instead of a wait catches the animation while it is still playing. This
        // is the fourth press since the plug was pulled.
        p.Drag("n124", c.m_TV); p.Host.Frame();
        Assert.True(c.m_food_appear.Playing, "the eighth press counts from the pulled plug");
    }

    [Fact]
    public void Anything_feeds_the_bird_and_the_bee_takes_only_the_bird()
    {
        using var p = new LevelPlay();
        p.Open(33);
        var c = Board(p);
        TakeRemote(p);
        p.Right(); p.Right();
        Assert.False(c.m_n126.HasEventListeners("onClick"));
        // The remote stands in for the fruit here: it is used up and the bird becomes portable all
        // the same.
        p.Drag("n124", c.m_n126); p.Wait(0.7);
        Assert.Empty(p.Backpack);
        Assert.True(c.m_n126.HasEventListeners("onClick"), "the fed bird can be carried");
        Assert.False(c.m_n131.Visible);
        p.Tap(c.m_n126); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n126");
        p.Left();
        p.Drag("n126", c.m_n123);
        Assert.Empty(p.Backpack);
    }

    [Fact]
    public void A_remote_refused_by_a_full_backpack_stays_in_the_cabinet()
    {
        using var p = new LevelPlay();
        p.Open(33);
        var c = Board(p);
        var l = p.Level<level33>();
        var x = 700f;
        // Four other props are made visible and given the level's pick-up handler, which fills the
        // backpack. They sit 120 apart, at x 700, 820, 940 and 1060.
        foreach (var extra in new UiComponent[] { c.m_n161, c.m_n128, c.m_n110, c.m_n117 })
        {
            extra.Visible = true; extra.Touchable = true;
            extra.X = x; extra.Y = 150; x += 120;
            extra.OnClick.Add(l.m_OnClickedCanPickedUp);
            p.Tap(extra); p.Wait(0.6);
        }
        Assert.Equal(4, p.Backpack.Count);
        var yes = p.OnRoot<UI_UIYes>();
        // The message is closed if one is up, before the play goes on.
        if (yes != null) { p.Tap(yes.m_btnClose); p.Wait(0.4); }
        p.Left();
        p.Tap(c.m_guizi); p.Wait(0.6);
        p.Tap(c.m_n124); p.Wait(0.6);
        // A refused pick-up must leave both the flag and the board object as they were.
        Assert.False(l.isTake);
        Assert.False(c.m_n124.IsDisposed);
        var message = p.OnRoot<UI_UIYes>();
        if (message != null) { p.Tap(message.m_btnClose); p.Wait(0.4); }
        p.Tap(c.m_guizi); p.Wait(0.6);
        // The tap before this one shuts the cabinet and this one reopens it. The animation with
        // the remote must play, not the one for an empty cabinet.
        p.Tap(c.m_guizi); p.Host.Frame();
        Assert.True(c.m_open_the_cabinet.Playing);
        Assert.False(c.m_open_the_cabinet_none.Playing);
    }
}
