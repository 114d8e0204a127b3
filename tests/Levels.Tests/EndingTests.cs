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

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_screen(int level, string script, string achievement, bool win)
    {
        using var p = new LevelPlay();
        p.Open(level);
        Prefs.TiLiNum = 50;
        Endings.Scripts[script](p);
        Assert.True(p.Controller.m_block!.Visible, "an ending blocks the level");
        p.Wait(4.5); // the ending plays, then the screen follows a second later

        Assert.True(p.Data.getAchievementsState(achievement));
        Assert.Equal(win ? 1 : -1, p.Data.getAchievementsIsNew(achievement));
        var row = p.Game.getAchievementsInfo(achievement)!;
        if (win)
        {
            var screen = p.OnRoot<UI_UIWin>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgWinContent.Url);
            Assert.NotNull(screen.m_imgWinContent.Picture);
            Assert.Equal(1, p.Data.getLevelState(level + 1));
            Assert.Equal(55, Prefs.TiLiNum);
        }
        else
        {
            var screen = p.OnRoot<UI_UILose>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgLoseContent.Url);
            Assert.NotNull(screen.m_imgLoseContent.Picture);
            Assert.Equal(0, p.Data.getLevelState(level + 1));
            Assert.Equal(50, Prefs.TiLiNum);
        }
        Assert.Equal(win ? 1 : 0, p.LogCount("埋点分析stage" + level));
    }

    [Fact]
    public void From_the_win_screen_next_pays_a_play_and_replay_is_free()
    {
        using var p = new LevelPlay();
        p.Open(2);
        Endings.Scripts["level2 win"](p);
        p.Wait(4.5);
        Prefs.TiLiNum = 40;
        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnReplay);
        p.Wait(2.5);
        Assert.Equal("level2", Scenes.ActiveName);
        Assert.Equal(40, Prefs.TiLiNum);

        Endings.Scripts["level2 win"](p);
        p.Wait(4.5);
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
        Assert.Equal(3, Prefs.TiLiNum);
    }
}
