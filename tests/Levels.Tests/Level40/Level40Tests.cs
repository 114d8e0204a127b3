/*
 * Plays level 40 through LevelPlay: two items, n157 and n158, are collected and dragged onto n160,
 * after which a tap on n156 wins. The Cap and Sword helpers do the collecting, and both orders are
 * run as ending scripts. The other tests read the level's flags between steps to pin down when the
 * door answers and how the cabinet behaves after it is emptied.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level40;

/// <summary>Level 40: the armed dog and the nest. The ending, the board, the door's rule and the cabinet.</summary>
public class Level40Tests
{
    static UI_content40 Board(LevelPlay p) => p.Level<level40>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Starts on the middle page and returns there, so it can be combined with Cap in either order.
    /// The first tap opens the cabinet, the second takes the item out.
    /// </summary>
    static void Sword(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n162); p.Wait(0.6);
        p.Tap(Board(p).m_n158); p.Wait(0.6);
        p.Left();
    }

    static void Cap(LevelPlay p) { p.Tap(Board(p).m_n157); p.Wait(0.6); }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["cap then sword"] = p =>
        {
            Cap(p); Sword(p);
            p.Drag("n157", Board(p).m_n160); p.Wait(0.6);
            p.Drag("n158", Board(p).m_n160); p.Wait(0.6);
            p.Tap(Board(p).m_n156); p.Wait(2.1);
        },
        ["sword then cap"] = p =>
        {
            Sword(p); Cap(p);
            p.Drag("n158", Board(p).m_n160); p.Wait(0.6);
            p.Drag("n157", Board(p).m_n160); p.Wait(0.6);
            p.Tap(Board(p).m_n156); p.Wait(2.1);
        },
    };

    /// <summary>
    /// Both orders must lead to the same achievement, so neither item may depend on the other being
    /// worn first.
    /// </summary>
    [Theory]
    [InlineData("cap then sword")]
    [InlineData("sword then cap")]
    public void The_win_is_recorded_and_shows_its_picture(string script) =>
        LevelCheck.Ending(40, Scripts[script], "level40_1", true, hasNext: false);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(40);
        BoardTaps.AssertReachable(p, Board(p));
        p.Right();
        p.Tap(Board(p).m_n162); p.Wait(0.6);
        BoardTaps.AssertReachable(p, Board(p), new UiObject[] { Board(p).m_n158 });
    }

    [Fact]
    public void The_door_waits_for_both_items_and_works_once()
    {
        using var p = new LevelPlay();
        p.Open(40);
        var l = p.Level<level40>();
        // A visible blocker would mean that a step had begun, so its absence shows the tap was
        // ignored.
        p.Tap(Board(p).m_n156);
        Assert.False(p.Controller.m_block!.Visible, "the door does nothing before the dog is armed");
        Cap(p);
        p.Drag("n157", Board(p).m_n160); p.Wait(0.6);
        // isWear counts the items worn: 1 here, which is not enough for the door, and 2 after the
        // second drag.
        Assert.Equal(1, l.isWear);
        p.Tap(Board(p).m_n156);
        Assert.False(l.isClick);
        Assert.False(p.Controller.m_block!.Visible);
        Sword(p);
        p.Drag("n158", Board(p).m_n160); p.Wait(0.6);
        Assert.Equal(2, l.isWear);
        p.Tap(Board(p).m_n156);
        Assert.True(l.isClick);
        p.Wait(0.6);
        // A second tap while the win is under way. The log count of 1 at the end shows that it did
        // not start the win again.
        p.Tap(Board(p).m_n156);
        p.Wait(7.0);
        Assert.True(p.Data.getAchievementsState("level40_1"));
        Assert.Equal(1, p.LogCount("埋点分析stage40"));
    }

    [Fact]
    public void The_cabinet_opens_empty_once_the_sword_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(40);
        var l = p.Level<level40>();
        p.Right();
        p.Tap(Board(p).m_n162); p.Wait(0.6);
        Assert.True(Board(p).m_n158.Visible);
        p.Tap(Board(p).m_n158); p.Wait(0.6);
        Assert.True(l.isTake);
        // Each tap on the cabinet toggles it. It stands open after the item is taken, so this tap
        // closes it and the next one opens it.
        p.Tap(Board(p).m_n162); p.Wait(0.6);
        Assert.False(l.isOpen);
        p.Tap(Board(p).m_n162); p.Wait(0.6);
        Assert.True(l.isOpen);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n158");
    }
}
