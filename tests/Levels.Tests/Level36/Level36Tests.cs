/*
 * Plays level 36, where the dog climbs into a box that can be taped shut before the phone is used.
 * BoxCut prepares the box, DogIn and Taped each do one step on the left page, and Phone goes to
 * the right page and makes the call that ends the scripts. DogIn and Taped can therefore be
 * swapped or left out, which is how the scripts differ. The facts check the page the phone turns
 * to and the level's flags isBox, isPaste, isTake and isOpen.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level36;

/// <summary>Level 36: the dog hides in a box. Every ending, the board, the phone's three outcomes and the box.</summary>
public class Level36Tests
{
    static UI_content36 Board(LevelPlay p) => p.Level<level36>().m_UI_LevelCurrent.m_Content;

    /// <summary>Scissors from the cabinet, the box cut open and the tape in the backpack, ending on the left page.</summary>
    static void BoxCut(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        p.Tap(Board(p).m_n136); p.Wait(0.6);
        // The cabinet is on the right page and the box on the left, so the view passes through the
        // middle.
        p.Left(); p.Left();
        // Cutting replaces the shut box n129 with the open box n130, which DogIn and Taped both
        // act on.
        p.Drag("n136", Board(p).m_n129); p.Wait(1.2);
        p.Tap(Board(p).m_n128); p.Wait(0.6);
    }

    static void DogIn(LevelPlay p) { p.Tap(Board(p).m_n130); p.Wait(1.1); }

    /// <summary>
    /// Needs the tape from BoxCut in the backpack, and uses it up.
    /// </summary>
    static void Taped(LevelPlay p) { p.Drag("n128", Board(p).m_n130); p.Wait(0.9); }

    /// <summary>
    /// Expects to start on the left page. It does not wait after the tap, so the caller decides how
    /// long the ending gets.
    /// </summary>
    static void Phone(LevelPlay p) { p.Right(); p.Right(); p.Tap(Board(p).m_n126); }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { BoxCut(p); DogIn(p); Taped(p); Phone(p); },
        ["taped first"] = p => { BoxCut(p); Taped(p); DogIn(p); Phone(p); },
        ["open box"] = p => { BoxCut(p); DogIn(p); Phone(p); },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["bee"] = p => p.Tap(Board(p).m_n132),
    };

    /// <summary>
    /// The order of dog and tape does not matter for the win, but an untaped box with the dog
    /// inside loses with level36_-2.
    /// </summary>
    [Theory]
    [InlineData("win", "level36_1", true)]
    [InlineData("taped first", "level36_1", true)]
    [InlineData("open box", "level36_-2", false)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(36, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(36);
        BoardTaps.AssertReachable(p, Board(p));
        p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        // The scissors are checked while they lie in the open cabinet, before the next tap takes
        // them.
        BoardTaps.AssertReachable(p, Board(p), new UiObject[] { Board(p).m_n136 });
        p.Tap(Board(p).m_n136); p.Wait(0.6);
        p.Left(); p.Left();
        p.Drag("n136", Board(p).m_n129); p.Wait(1.2);
        var c = Board(p);
        Assert.False(c.m_n129.Visible);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n128, c.m_n130 });
    }

    [Fact]
    public void The_phone_turns_the_page_at_once_for_each_outcome()
    {
        using var p = new LevelPlay();
        p.Open(36);
        p.Right();
        // The plain call is made twice to show that it can be repeated and does not end the level.
        for (var i = 0; i < 2; i++)
        {
            p.Tap(Board(p).m_n126);
            // No wait comes before this, so the page must have turned within the tap itself.
            Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
            Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);
            p.Wait(0.8);
            Assert.True(Board(p).m_n133.Visible, "the plain call shows the man's advice to hide");
            // Three seconds after the call the block must be gone, or the next round could not go
            // on.
            p.Wait(2.2);
            Assert.False(p.Controller.m_block!.Visible, "the level goes on after a plain call");
            p.Right();
        }

        // The dog's place changes the outcome, so a second level is opened. With the dog in the
        // untaped box the phone turns to page 0 instead of 1.
        using var q = new LevelPlay();
        q.Open(36);
        BoxCut(q); DogIn(q);
        q.Right(); q.Right();
        q.Tap(Board(q).m_n126);
        Assert.Equal(0, q.Controller.m_sceneChange!.SelectedIndex);
    }

    [Fact]
    public void The_dog_climbs_in_once_and_the_tape_takes_the_empty_box()
    {
        using var p = new LevelPlay();
        p.Open(36);
        var l = p.Level<level36>();
        BoxCut(p);
        Assert.True(l.isTake);
        // The tape goes on while the dog is still outside, so isPaste must become true and leave
        // isBox false.
        Taped(p);
        Assert.True(l.isPaste);
        Assert.False(l.isBox);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n128");
        DogIn(p);
        Assert.True(l.isBox);
        Assert.False(Board(p).m_n127.Visible);
        p.Tap(Board(p).m_n130);
        // The block is read right after the tap, as a step that had started would be showing it.
        Assert.False(p.Controller.m_block!.Visible, "a second tap on the box plays nothing");
        Assert.True(l.isBox);
    }

    [Fact]
    public void The_cabinet_opens_empty_once_the_scissors_are_taken()
    {
        using var p = new LevelPlay();
        p.Open(36);
        var l = p.Level<level36>();
        p.Right();
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        Assert.True(l.isOpen);
        p.Tap(Board(p).m_n136); p.Wait(0.6);
        // This tap shuts the cabinet and the later one opens it. The picture index follows, 0 for
        // shut and 1 for open.
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        Assert.False(l.isOpen);
        Assert.Equal(0, Board(p).m_guizi.m_c1.SelectedIndex);
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        Assert.Equal(1, Board(p).m_guizi.m_c1.SelectedIndex);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n136");
    }
}
