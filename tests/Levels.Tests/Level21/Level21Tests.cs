/*
 * Drives level 21 to each of its endings, then checks the tip, the cabinet and the spray's delay.
 * Each script holds the moves from a freshly opened level, and the theory hands the named one to
 * LevelCheck.Ending with the achievement it expects. Timing matters: the tip is up at the start
 * and gone after two seconds, which is why several scripts wait 2.1 before their first move.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level21;

/// <summary>Level 21: the bee in the house. Every ending, the board, the tip and the cabinet.</summary>
public class Level21Tests
{
    static UI_content21 Board(LevelPlay p) => p.Level<level21>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and looks the delegate up
    /// here; a renamed key must change in both places.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            p.Wait(2.1);
            p.Right();
            p.Tap(Board(p).m_n110); p.Wait(0.6);
            p.Left();
            p.Drag("n110", Board(p).m_n103);
            // The win comes with a delay after the drop: the cabinet test below finds it still
            // unrecorded after 1.5.
            p.Wait(1.9);
        },
        ["door"] = p => { p.Wait(2.1); p.Tap(Board(p).m_n86); },
        ["bee"] = p => { p.Wait(0.6); p.Tap(Board(p).m_n103); },
    };

    [Theory]
    [InlineData("win", "level21_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(21, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() => LevelCheck.Board(21, p => p.Wait(2.1));

    [Fact]
    public void The_tip_shows_at_the_start_and_goes_by_itself()
    {
        using var p = new LevelPlay();
        p.Open(21);
        p.Wait(0.2);
        Assert.True(Board(p).m_n112.Visible);
        p.Wait(1.8);
        // By now 0.2 + 1.8 = 2.0 seconds have passed, and the block must be gone together with the
        // tip.
        Assert.False(Board(p).m_n112.Visible);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_cabinet_opens_and_shuts_without_blocking_and_the_spray_wins_only_after_its_delay()
    {
        using var p = new LevelPlay();
        p.Open(21);
        var l = p.Level<level21>();
        p.Wait(2.1);
        p.Left();
        p.Tap(Board(p).m_guizi);
        Assert.True(l.isOpen);
        Assert.False(p.Controller.m_block!.Visible, "a reaction never blocks");
        p.Wait(0.4);
        Assert.Equal(1, Board(p).m_guizi.m_c1.SelectedIndex);
        p.Tap(Board(p).m_guizi);
        Assert.False(l.isOpen);
        p.Wait(0.4);
        Assert.Equal(0, Board(p).m_guizi.m_c1.SelectedIndex);

        // Two moves, since the cabinet is on the left page and the spray on the right one.
        p.Right(); p.Right();
        p.Tap(Board(p).m_n110); p.Wait(0.6);
        p.Left();
        p.Drag("n110", Board(p).m_n103);
        p.Wait(1.5);
        Assert.False(p.Data.getAchievementsState("level21_1"), "the bee is still falling");
        Assert.False(Board(p).m_n103.Visible);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n110");
    }
}
