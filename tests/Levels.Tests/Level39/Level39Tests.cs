/*
 * Plays level 39 through LevelPlay and checks its endings, its tappable props and the safe's three
 * dials. The scripts in Scripts are looked up by name and handed to LevelCheck.Ending, while the
 * other tests open the level themselves and read its state directly. Helpers work on the page in
 * view, so the order of page moves, panel taps and waits matters.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level39;

/// <summary>Level 39: the safe with the sky painting's code. Every ending, the board and the dials.</summary>
public class Level39Tests
{
    /// <summary>
    /// Looks the running level up on each call and throws when level 39 is not open, so call it
    /// only after Open(39).
    /// </summary>
    static UI_content39 Board(LevelPlay p) => p.Level<level39>().m_UI_LevelCurrent.m_Content;

    static void Dial(LevelPlay p, UiObject dial, int taps)
    {
        for (var i = 0; i < taps; i++) p.Tap(dial);
    }

    /// <summary>Opens the panel and sets 2, 6, 5 from a fresh start; ends on the right page with the panel shown.</summary>
    static void SetCode(LevelPlay p)
    {
        // The dials are turned by a number of taps, not to a value, so 2, 6, 5 comes out only when
        // all three still stand at 0.
        p.Right();
        p.Tap(Board(p).m_n165); p.Wait(0.1);
        var panel = Board(p).m_n166;
        Dial(p, panel.m_n16, 2);
        Dial(p, panel.m_n19, 6);
        Dial(p, panel.m_n20, 5);
    }

    static void OpenSafe(LevelPlay p)
    {
        SetCode(p);
        p.Tap(Board(p).m_n166.m_n14); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            OpenSafe(p);
            p.Tap(Board(p).m_n169); p.Wait(0.6);
            // The target is back on the middle page. Drag throws if the tap on n169 did not put it
            // in the backpack.
            p.Left();
            p.Drag("n169", Board(p).m_n155);
        },
        ["door"] = p => p.Tap(Board(p).m_n114),
        ["bee"] = p => p.Tap(Board(p).m_n155),
    };

    [Theory]
    [InlineData("win", "level39_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(39, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(39);
        BoardTaps.AssertReachable(p, Board(p));
        p.Right();
        p.Tap(Board(p).m_n165); p.Wait(0.1);
        var panel = Board(p).m_n166;
        BoardTaps.AssertReachable(p, Board(p), new UiObject[] { panel.m_n16, panel.m_n19, panel.m_n20, panel.m_n13, panel.m_n14 }, board: false);
        OpenSafeFromPanel(p);
        BoardTaps.AssertReachable(p, Board(p), new UiObject[] { Board(p).m_n169 }, board: false);
    }

    /// <summary>
    /// The same code as SetCode, but for a panel that is already open and dials that are still
    /// untouched.
    /// </summary>
    static void OpenSafeFromPanel(LevelPlay p)
    {
        var panel = Board(p).m_n166;
        Dial(p, panel.m_n16, 2);
        Dial(p, panel.m_n19, 6);
        Dial(p, panel.m_n20, 5);
        p.Tap(panel.m_n14); p.Wait(0.6);
    }

    [Fact]
    public void Wrong_digits_change_nothing_and_the_digits_survive_closing_the_panel()
    {
        using var p = new LevelPlay();
        p.Open(39);
        var l = p.Level<level39>();
        p.Right();
        p.Tap(Board(p).m_n165); p.Wait(0.1);
        var panel = Board(p).m_n166;
        // Twelve taps from 0 pass through 9 back to 0 and stop at 2, so this checks the wrap and
        // also leaves the first digit right.
        Dial(p, panel.m_n16, 12);
        Assert.Equal(2, l.click1);
        Assert.Equal(2, panel.m_n16.m_c1.SelectedIndex);
        p.Tap(panel.m_n14); p.Wait(0.6);
        Assert.Equal(1, Board(p).m_baoxianxiang.SelectedIndex);
        Assert.False(Board(p).m_n169.Visible);

        p.Tap(panel.m_n13); p.Wait(0.1);
        Assert.Equal(0, Board(p).m_baoxianxiang.SelectedIndex);
        p.Tap(Board(p).m_n165); p.Wait(0.1);
        Assert.Equal(1, Board(p).m_baoxianxiang.SelectedIndex);
        Assert.Equal(2, panel.m_n16.m_c1.SelectedIndex);
        // Only two dials are turned: the first still holds its 2 from before the panel was closed.
        Dial(p, panel.m_n19, 6);
        Dial(p, panel.m_n20, 5);
        p.Tap(panel.m_n14); p.Wait(0.6);
        // Index 0 also follows a plain close, so the two visibility checks are what show that the
        // safe opened.
        Assert.Equal(0, Board(p).m_baoxianxiang.SelectedIndex);
        Assert.True(Board(p).m_n169.Visible);
        Assert.True(Board(p).m_n167.Visible);
    }
}
