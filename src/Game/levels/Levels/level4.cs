using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 4: a frozen ham lies in the fridge's lower drawer and Mum dozes by the fire. The frozen ham held
/// over the fire is grilled and fed to the dog (win); the frozen ham given to the dog as it is, the TV
/// plugged in, or Mum poked awake lose.
/// </summary>
public sealed class level4 : LevelBase
{
    public UI_Level4 m_UI_LevelCurrent = null!;
    UI_content4 C => m_UI_LevelCurrent.m_Content;

    public bool isClickDog;
    /// <summary>The upper fridge door is open.</summary>
    public bool isClick;
    /// <summary>The frozen ham has been taken.</summary>
    public bool isTake;
    /// <summary>The lower fridge door is open.</summary>
    public bool isClickDown;
    /// <summary>Mum's state: 1 asleep, 2 turned over, 3 one poke from waking; more pokes on the turned-over
    /// Mum push it past 3, where the sleeping Mum no longer reacts.</summary>
    public int Click = 1;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level4.CreateInstance() ?? throw new InvalidOperationException("level 4's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n10, onClick_m_n10);
        WireClick(C.m_n23.m_n0, onClick_m_n23_m_n0);
        WireClick(C.m_n23.m_n1, onClick_m_n23_m_1);
        WirePickUpWithFlag(C.m_n26, () => isTake = true);
        WireClick(C.m_n18, onClick_m_n18);
        WireClick(C.m_n24, onClick_m_n24);
        WireClick(C.m_n33, onClick_m_n33);
        WireDropTarget(C.m_n41, onDropOn_m_n41);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
        WireHook(C.m_feed_the_erha_and_gameWin, "gameWin", win: true);
        WireHook(C.m_connecr_the_TV_and_gameover1, "gameover1", win: false);
        WireHook(C.m_click_the_mother3_and_gameover2, "gameover2", win: false);
        WireHook(C.m_eat_the_frost_huotui_and_gameover3, "gameover3", win: false);
    }

    void onClick_m_n10() => ReactOnClock(C.m_n10.m_click, ref isClickDog, firstAtOnce: true);

    void onClick_m_n23_m_n0()
    {
        Story(isClick ? C.m_frost_upclose : C.m_frost_upopen);
        isClick = !isClick;
    }

    void onClick_m_n23_m_1()
    {
        if (!isClickDown)
        {
            Story(isTake ? C.m_frost_downopen_none : C.m_frost_downopen);
            isClickDown = true;
        }
        else
        {
            Story(C.m_frost_downclose);
            isClickDown = false;
        }
    }

    void onClick_m_n18()
    {
        if (Click == 1)
        {
            Story(C.m_click_the_mother1);
            Click = 2;
        }
        else if (Click == 3)
        {
            C.m_n41.Visible = false;
            EndingByLabel(-2, C.m_click_the_mother3_and_gameover2);
        }
    }

    void onClick_m_n24()
    {
        Story(C.m_click_the_mother2);
        Click++;
    }

    void onClick_m_n33()
    {
        if (Click == 2) C.m_n24.Visible = false;
        C.m_n41.Visible = false;
        EndingByLabel(-1, C.m_connecr_the_TV_and_gameover1);
        Invoke(SceneChange, 3.2f);
    }

    /// <summary>The TV's noise carries to Mum's corner on the right page.</summary>
    void SceneChange() => ShowPage(2, showArrows: true);

    void onDropOn_m_n41(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n26") return;
        Story(C.m_fire_the_huotui);
        Invoke(GameWin, 1.75f);
    }

    void GameWin()
    {
        // a tap in the grilling window may already have started another ending
        if (EndingStarted) return;
        EndingByLabel(1, C.m_feed_the_erha_and_gameWin);
        Invoke(SceneMiddle, 0.5f);
    }

    /// <summary>Back to the dog on the middle page for the meal.</summary>
    void SceneMiddle() => ShowPage(1, showArrows: true);

    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n26") return;
        EndingByLabel(-3, C.m_eat_the_frost_huotui_and_gameover3);
    }
}
