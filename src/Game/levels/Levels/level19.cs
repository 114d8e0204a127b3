using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 19: the uncle wants three coins. Two lie in the room; the third sits on a lose screen that only
/// pretends: the right cabinet, or the trap laid on the floor, calls it up on the right page. It works like
/// the real one (home, replay, hints) but records nothing, and taking its coin closes it. The three coins
/// given to the uncle win; the hammer on the crack in the wall loses.
/// </summary>
public sealed class level19 : LevelBase
{
    public const int CoinsWanted = 3;

    public UI_Level19 m_UI_LevelCurrent = null!;
    UI_content19 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The left cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The trap has been taken: the left cabinet opens empty from then on.</summary>
    public bool isTake;
    /// <summary>The fake lose screen has been called up once.</summary>
    public bool isLose;
    /// <summary>Coins given to the uncle.</summary>
    public int click;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level19.CreateInstance() ?? throw new InvalidOperationException("level 19's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_control, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n15);
        WirePickUp(C.m_n14);
        WireClickEvent(C.m_n44, onClick_m_n44);
        WirePickUp(C.m_n30);
        WirePickUpWithFlag(C.m_n24, () => isTake = true);
        WireClick(C.m_n10, onClick_m_n10);
        WireClick(C.m_n19, onClick_m_n19);
        WireDropTarget(C.m_n16, onDropOn_m_n16);
        WireDropTarget(C.m_n35, onDropOn_m_n35);
        WireDropTarget(C.m_n31, onDropOn_m_n31);
    }

    void onClick_m_n10()
    {
        if (isLose) return;
        isLose = true;
        Story(C.m_open_the_right_cabinet_straight_gameover1);
        CallUpFakeScreen();
    }

    void onClick_m_n19()
    {
        if (isOpen)
        {
            Story(C.m_close_the_cabinet);
            isOpen = false;
        }
        else
        {
            Story(isTake ? C.m_open_the_left_cabinet_none : C.m_open_the_left_cabinet_);
            isOpen = true;
        }
    }

    void onDropOn_m_n16(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n44" || arg1 == "n14" || arg1 == "n15")
        {
            Story(C.m_effect_coin);
            click++;
        }
        if (click == CoinsWanted) Ending(1, C.m_put_all_coin_to_uncle_gameWin);
    }

    /// <summary>The trap fools nobody, but it calls the fake screen up again even after the cabinet did.</summary>
    void onDropOn_m_n35(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n24") return;
        isLose = true;
        Story(C.m_notice_xianjing_and_no_effect);
        CallUpFakeScreen();
    }

    void onDropOn_m_n31(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n30") Ending(-2, C.m_use_chuizi_to_break_the_wall_and_gameover2);
    }

    /// <summary>The fake screen's coin: the screen goes away even when a full backpack refuses the coin.</summary>
    void onClick_m_n44(EventContext context)
    {
        C.m_lose.SelectedIndex = 0;
        m_LevelController.leftButtonVisiable(true);
        m_OnClickedCanPickedUp(context);
    }

    /// <summary>No way back to the left while the fake screen comes up on the right page.</summary>
    void CallUpFakeScreen()
    {
        m_LevelController.leftButtonVisiable(false);
        CallLater(nameof(SceneToRight), 0.75f);
        CallLater(nameof(Falselose), 1f);
    }

    /// <summary>A move of the level's own: the arrows and the page-move handler are left alone.</summary>
    void SceneToRight()
    {
        if (ViewGone) return;
        m_UI_LevelCurrent.m_control.SelectedIndex = 2;
        m_LevelController.mSceneType = LevelController.SceneType.onRight;
    }

    void Falselose()
    {
        if (ViewGone) return;
        C.m_lose.SelectedIndex = 1;
        var fake = C.m_n41;
        // method groups: a second call adds nothing the buttons already have
        fake.m_btnBack.OnClick.Add(onFakeBack);
        fake.m_btnReplay.OnClick.Add(onFakeReplay);
        fake.m_btnShowTips.OnClick.Add(onFakeShowTips);
    }

    void onFakeBack()
    {
        m_LevelController.DisposeCurrentLevel?.Invoke();
        if (DataController.inst != null) DataController.inst.isBack = true;
        GameController.inst?.ChangeSceneToMain();
    }

    void onFakeReplay()
    {
        var data = DataController.inst;
        if (data != null && !data.setTiLi(-LevelController.StaminaPerPlay))
        {
            GameController.inst?.ShowTiLINotEnough();
            return;
        }
        m_LevelController.DisposeCurrentLevel?.Invoke();
        GameController.inst?.ChangeSceneToReplayLevel();
    }

    void onFakeShowTips() => Owner.SendMessage("configQuestion");
}
