/*
 * Takes level31 out of the defined scenes with Scenes.Undefine once LevelPlay has started, then
 * checks two ways to reach it: the win screen's Next button and the level list on the main screen.
 */
using Mossling.Engine;
using Mossling.Game;
using Mossling.Levels;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>A level whose scene this build doesn't hold can't be started and costs nothing.</summary>
public class UnbuiltLevelTests
{
    [Fact]
    public void Next_before_an_unbuilt_level_goes_to_the_main_screen_without_charging_stamina()
    {
        using var p = new LevelPlay();
        p.Open(2);
        // Level 30's row makes 31 the next level; the win's 5 turn 50 into 55, and Next must leave
        // that alone.
        p.Game.mLevelScenes = p.Game.mLevelScenesList.First(r => r.Index == "30");
        Scenes.Undefine("level31");
        Assert.False(p.Game.IsLevelPlayable(31));
        Prefs.TiLiNum = 50;
        p.Game.currentAchievementIndex = 1;
        p.Controller.GameWinCallback();
        p.Wait(1.1);
        Assert.Equal(55, Prefs.TiLiNum);
        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnNext);
        p.Wait(1.5);
        Assert.Equal("Main", Scenes.ActiveName);
        Assert.Equal(55, Prefs.TiLiNum);
    }

    [Fact]
    public void The_level_list_keeps_an_unbuilt_level_locked_even_when_its_state_is_open()
    {
        using var p = new LevelPlay();
        Scenes.Undefine("level31");
        p.Data.setLevelState(31, 1);
        var main = Scenes.FindFirst<MainSceneController>()!;
        main.itemStateUpdate();
        // The second list starts at level 21, so child 10 is level 31.
        var item31 = (UI_btnLevelInGList)main.m_UI_UIMain!.m_glistLevels2!.GetChildAt(10);
        var item1 = (UI_btnLevelInGList)main.m_UI_UIMain!.m_glistLevels!.GetChildAt(0);
        // Page 4 is the locked look, which must win over the stored state of 1.
        Assert.Equal(4, item31.m_c1!.SelectedIndex);
        Assert.Equal(0, item1.m_c1!.SelectedIndex);

    }
}
