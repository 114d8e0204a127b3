using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 5: the dog races about and leaves pawprints all over the floor. The ham hung on the treadmill keeps
/// it running in place (win); begging the dog, feeding it the ham, or mopping the prints lose.
/// </summary>
public sealed class level5 : LevelBase
{
    public UI_Level5 m_UI_LevelCurrent = null!;
    UI_content5 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open; the ham has been taken.</summary>
    public bool isOpenR, isTakeR;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level5.CreateInstance() ?? throw new InvalidOperationException("level 5's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        m_LevelController.playTransIndex(C.m_erha_run_and_dirty_the_floor, false);
        WireClick(C.m_n25, onClick_m_n25);
        WireClick(C.m_n27, onClick_m_n27);
        WirePickUpWithFlag(C.m_n26, () => isTakeR = true);
        WirePickUp(C.m_n29);
        WireDropTarget(C.m_n33, onDropOn_m_n33);
        WireDropTarget(C.m_n27, onDropOn_m_n27);
        WireDropTarget(C.m_n12, onDropOn_m_n12);
    }

    void onClick_m_n25()
    {
        if (!isOpenR)
        {
            Story(isTakeR ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
            isOpenR = true;
        }
        else
        {
            Story(C.m_close_the_cabinet);
            isOpenR = false;
        }
    }

    /// <summary>Pleading with the dog only winds it up.</summary>
    void onClick_m_n27() => Ending(-1, C.m_beg_the_dog_and_gameover1);

    void onDropOn_m_n27(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n26") return;
        Invoke(SceneToRight, 1.5f);
        Ending(-2, C.m_feed_the_dog_and_gameover2);
    }

    /// <summary>The fed dog dashes off to the right page, where Mum finds the prints.</summary>
    void SceneToRight() => ShowPage(2, showArrows: false);

    void onDropOn_m_n33(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n29") Ending(-3, C.m_clear_the_floor_and_gameover3);
    }

    void onDropOn_m_n12(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n26") Ending(1, C.m_put_the_huotui_on_the_walk_machine);
    }
}
