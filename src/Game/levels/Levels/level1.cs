/*
 * Drives a scripted tutorial as a chain of flags, in which each step sets the istip flag that a
 * later one tests. WireProps starts two timers; the later one, tip1, frees input and wires the
 * cabinet. From there page moves and clicks carry the chain on through onSceneChanged,
 * onClicked_m_guizi and onClicked_m_n174. The winning drop tests only the item's name, but the
 * item can be picked up only once istip3 is set.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 1, the guided first level: timed tips lead to the right page, the cabinet, the ham inside and back
/// to the dog; the ham fed to the dog wins. There is no losing ending.
/// </summary>
public sealed class level1 : LevelBase
{
    public UI_levelgelixijun m_UI_LevelCurrent = null!;
    UI_contentgelixijun C => m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Raised in order and not lowered again: the timer, the first move to the right page, the
    /// guided cabinet click, the ham's pick-up.
    /// </summary>
    public bool istip1, istip2, istip3, istip4;
    /// <summary>The ham has been clicked.</summary>
    public bool isTake;
    /// <summary>The cabinet counts as open.</summary>
    public bool isClick;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_levelgelixijun.CreateInstance() ?? throw new InvalidOperationException("level 1's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClickEvent(C.m_n174, onClicked_m_n174);
        WireClick(C.m_lajitong, onClicked_m_lajitong);
        WireDropTarget(C.m_n162, onDropOn_m_n162);
        WireHook(C.m_gameWin, "gameWin", win: true);

        m_LevelController.playTransIndex(C.m_tip_visible, false);
        m_LevelController.playTransIndex(C.m_tips, false);
        Invoke(SceneChange, 3f);
        Invoke(tip1, 5.75f);
    }

    /// <summary>Back to the middle with both arrows; input stays blocked until tip 1.</summary>
    void SceneChange()
    {
        ShowPage(1, showArrows: true);
        m_LevelController.lockLevel();
    }

    void tip1()
    {
        m_LevelController.playTransIndex(C.m_tip1, false);
        // Must follow playTransIndex, which locks the level itself; this frees input at once
        // instead of half a second later.
        m_LevelController.unlockLevel();
        istip1 = true;
        WireClick(C.m_guizi, onClicked_m_guizi);
    }

    /// <summary>
    /// The first case runs once, as istip2 closes it. The second repeats on every return from the
    /// right page after the pick-up, hence the IsDisposed test.
    /// </summary>
    public override void onSceneChanged()
    {
        var move = m_LevelController.mSceneChangeType;
        if (move == LevelController.SceneChangeType.MiddleToRight && istip1 && !istip2)
        {
            C.m_n172.Visible = false;
            C.m_n181.Visible = false;
            Story(C.m_tip2);
            istip2 = true;
        }
        else if (move == LevelController.SceneChangeType.RightToMiddle && istip4)
        {
            C.m_n177.Visible = false;
            C.m_n184.Visible = false;
            if (!C.m_n168.IsDisposed)
            {
                C.m_n168.Visible = false;
                C.m_n168.Dispose();
            }
            Story(C.m_tip5);
            Story(C.m_tip_true);
        }
    }

    /// <summary>
    /// The guided click plays tip 3 and counts as opening. Further clicks do nothing until isTake
    /// is set, then close and open the cabinet by turns.
    /// </summary>
    void onClicked_m_guizi()
    {
        if (istip1 && istip2 && !istip3 && !isClick)
        {
            C.m_n173.Visible = false;
            C.m_n182.Visible = false;
            Story(C.m_tip3);
            istip3 = true;
            isClick = true;
        }
        else if (!isClick)
        {
            C.m_guizi.m_open.Play();
            isClick = true;
        }
        else if (isTake)
        {
            C.m_guizi.m_close.Play();
            isClick = false;
        }
    }

    void onClicked_m_n174(EventContext context)
    {
        // Set even when the click comes too early for tip 3 and picks nothing up.
        isTake = true;
        if (!istip3) return;
        C.m_n175.Visible = false;
        C.m_n183.Visible = false;
        Story(C.m_tip4);
        m_OnClickedCanPickedUp(context);
        istip4 = true;
    }

    void onClicked_m_lajitong() => C.m_lajitong.m_selected.Play();

    void onDropOn_m_n162(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n174") return;
        // An earlier return to the middle page may already have disposed this object.
        if (!C.m_n168.IsDisposed) C.m_n168.Visible = false;
        C.m_n179.Visible = false;
        C.m_n180.Visible = false;
        C.m_n186.Visible = false;
        EndingByLabel(1, C.m_gameWin);
    }
}
