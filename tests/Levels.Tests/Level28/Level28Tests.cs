/*
 * Plays level 28, where repeated clicks on the clock bring on the night. The clock is on the left
 * page and the door and the bee are on the right one, so the scripts move there from the middle
 * page first. Turn does the clicking for the tests, which compare the level's click4 counter with
 * the clock's selected picture and with the props that appear at certain counts. The page is
 * checked twice over, in the m_sceneChange controller and in mSceneType, because the two have to
 * agree.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Level28;

/// <summary>Level 28: waiting for the night. Every ending, the board, the clock's turns and the page moves.</summary>
public class Level28Tests
{
    static UI_content28 Board(LevelPlay p) => p.Level<level28>().m_UI_LevelCurrent.m_Content;

    /// <summary>Clicks on the clock, far enough apart that no story lock swallows one.</summary>
    static void Turn(LevelPlay p, int times)
    {
        // The pause also follows the last click, so 0.6 seconds have already gone by when this
        // returns.
        for (var i = 0; i < times; i++) { p.Tap(Board(p).m_n114); p.Wait(0.6); }
    }

    /// <summary>
    /// In the win, the 2.2 seconds add to the 0.6 that Turn leaves after the seventh click, giving
    /// 2.8 seconds in which the night falls and the win begins.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { p.Left(); Turn(p, 7); p.Wait(2.2); },
        ["door"] = p => { p.Right(); p.Tap(Board(p).m_n86); },
        ["bee"] = p => { p.Right(); p.Tap(Board(p).m_n124); },
    };

    [Theory]
    [InlineData("win", "level28_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(28, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() => LevelCheck.Board(28);

    [Fact]
    public void The_seventh_click_brings_the_night_on_the_middle_page_and_the_win_waits()
    {
        using var p = new LevelPlay();
        p.Open(28);
        var l = p.Level<level28>();
        p.Left();
        Turn(p, 1);
        Assert.False(Board(p).m_n126.Visible, "one click only turns the clock");
        // The counts add up over the calls: 1, 2, 4, 5 and 6 clicks so far at the successive
        // checks, each new prop being checked as still hidden one click before it is due or as
        // showing once it is.
        Turn(p, 1);
        Assert.True(Board(p).m_n126.Visible, "the afternoon at the second click");
        Turn(p, 2);
        Assert.False(Board(p).m_n127.Visible);
        Turn(p, 1);
        Assert.True(Board(p).m_n127.Visible, "the sunset at the fifth click");
        Turn(p, 1);
        Assert.False(Board(p).m_n129.Visible);
        Assert.Equal(6, l.click4);
        Assert.Equal(6, Board(p).m_n114.m_c1.SelectedIndex);
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);

        // Tapped directly and not through Turn, because the move from page 0 to page 1 must show
        // at once, before any waiting.
        p.Tap(Board(p).m_n114);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onMiddle, p.Controller.mSceneType);
        p.Wait(2.5);
        Assert.True(Board(p).m_n130.Visible, "night has fallen");
        Assert.False(p.Data.getAchievementsState("level28_1"), "the bee is still settling in");
        Assert.False(p.Controller.m_block!.Visible);
        // Brings the time since the seventh click from 2.5 to 2.9 seconds, so the win has to start
        // inside that gap.
        p.Wait(0.4);
        Assert.True(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_clock_goes_round_past_twelve_to_nought()
    {
        using var p = new LevelPlay();
        p.Open(28);
        var l = p.Level<level28>();
        // Setting the counter skips the seventh click and with it the night. From 11, one click
        // gives 12 and the next gives 0, so the clock has thirteen positions, 0 to 12.
        l.click4 = 11;
        p.Left();
        Turn(p, 1);
        Assert.Equal(12, Board(p).m_n114.m_c1.SelectedIndex);
        Turn(p, 1);
        Assert.Equal(0, l.click4);
        Assert.Equal(0, Board(p).m_n114.m_c1.SelectedIndex);
        Assert.False(Board(p).m_n129.Visible, "going round is no night");
    }

    [Fact]
    public void Touching_the_bee_turns_the_view_to_the_door_at_once_from_any_page()
    {
        using var p = new LevelPlay();
        p.Open(28);
        p.Left();
        // The handler is called directly because the view is on the left page while the bee is on
        // the right one, where a tap could not reach it.
        Board(p).m_n124.OnClick.Call();
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onRight, p.Controller.mSceneType);
        Assert.True(p.Controller.m_block!.Visible);
    }
}
