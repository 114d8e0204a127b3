/*
 * Plays the scripts in Endings.Scripts and checks the achievement and the screen each one leads
 * to. The theory passes every row to LevelCheck.Ending; the two facts go on from the win and lose
 * screens and follow the stamina and the active scene as buttons are pressed. A script counts on a
 * level at its start on the middle page, so it is run again only after a replay has loaded the
 * level anew.
 */
using Mossling.Engine;
using Mossling.Game;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Every ending of the built levels, reached from the start through the level's own inputs.</summary>
public class EndingTests
{
    /// <summary>level, script, the achievement recorded (after the shared-loss table), a win?</summary>
    public static TheoryData<int, string, string, bool> All => new()
    {
        { 1, "level1 win", "level1_1", true },
        { 2, "level2 win", "level2_1", true },
        { 2, "level2 lamp", "level2_-1", false },
        { 2, "level2 pages", "level2_-2", false },
        { 3, "level3 win", "level3_1", true },
        { 3, "level3 bed", "level3_-1", false },
        { 3, "level3 pages", "level2_-2", false },
    };

    /// <summary>
    /// The script name must be a key of Endings.Scripts, or the lookup throws. The page-move losses
    /// of levels 2 and 3 record the same achievement.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_screen(int level, string script, string achievement, bool win) =>
        // the ending plays, then the screen follows a second later
        LevelCheck.Ending(level, Endings.Scripts[script], achievement, win, settle: 4.5);

    [Fact]
    public void From_the_win_screen_next_pays_a_play_and_replay_is_free()
    {
        using var p = new LevelPlay();
        p.Open(2);
        Endings.Scripts["level2 win"](p);
        p.Wait(4.5);
        // Set after the win has settled, so that the amount is known whatever the win added; it
        // must still be 40 after the replay.
        Prefs.TiLiNum = 40;
        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnReplay);
        p.Wait(2.5);
        Assert.Equal("level2", Scenes.ActiveName);
        Assert.Equal(40, Prefs.TiLiNum);

        Endings.Scripts["level2 win"](p);
        p.Wait(4.5);
        // The second win adds 5, from 40 to 45, and going on to the next level takes 5 again.
        Assert.Equal(45, Prefs.TiLiNum);
        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnNext);
        p.Wait(2.5);
        Assert.Equal("level3", Scenes.ActiveName);
        Assert.Equal(40, Prefs.TiLiNum);
    }

    [Fact]
    public void From_the_lose_screen_replay_pays_and_back_opens_the_main_screen()
    {
        using var p = new LevelPlay();
        p.Open(3);
        Endings.Scripts["level3 bed"](p);
        p.Wait(4.5);
        Prefs.TiLiNum = 30;
        p.Tap(p.OnRoot<UI_UILose>()!.m_btnReplay);
        p.Wait(2.5);
        Assert.Equal("level3", Scenes.ActiveName);
        Assert.Equal(25, Prefs.TiLiNum);

        // 3 is less than the 5 a replay costs, so the tap opens the stamina window and starts
        // nothing.
        Prefs.TiLiNum = 3;
        Endings.Scripts["level3 bed"](p);
        p.Wait(4.5);
        var lose = p.OnRoot<UI_UILose>()!;
        p.Tap(lose.m_btnReplay);
        Assert.NotNull(p.OnRoot("m_UI_UITiLi"));
        Assert.False(lose.IsDisposed, "short of stamina the screen stays");
        p.Tap(((UI_UITiLi)p.OnRoot("m_UI_UITiLi")!).m_btnNo);
        p.Tap(lose.m_btnBack);
        p.Wait(1.5);
        Assert.Equal("Main", Scenes.ActiveName);
        // Neither the refused replay nor the way back to the main screen takes stamina.
        Assert.Equal(3, Prefs.TiLiNum);
    }
}
