using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 2: the ham lies in the small cabinet, the shrink lamp in the clothes cabinet. The ham fed to the dog
/// wins, the lamp shrinks the dog, and the sixth page move makes the bored dog tear the pillow.
/// </summary>
public sealed class level2 : LevelBase
{
    public const int FreePageMoves = 5;

    public UI_Level2 m_UI_LevelCurrent = null!;
    UI_content2 C => m_UI_LevelCurrent.m_Content;

    public bool isClickDog;
    /// <summary>The small cabinet is open; the ham has been taken.</summary>
    public bool isOpen, isTake;
    /// <summary>The clothes cabinet is open; the lamp has been taken.</summary>
    public bool isOpenR, isTakeR;
    /// <summary>Page moves so far, plus one.</summary>
    public int Click = 1;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level2.CreateInstance() ?? throw new InvalidOperationException("level 2's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n13, onClick_m_n13);
        WirePickUpWithFlag(C.m_n17, () => isTake = true);
        WirePickUpWithFlag(C.m_n26, () => isTakeR = true);
        WireClick(C.m_n25, onClick_m_n25);
        WireClick(C.m_n15, onClick_m_n15);
        WireClick(C.m_n21, onClick_m_n21);
        WireDropTarget(C.m_n15, onDropOn_m_n15);
    }

    void onClick_m_n13()
    {
        if (!isOpen) Story(isTake ? C.m_open_the_right_cabinet_none : C.m_open_the_right_cabinet);
        else Story(C.m_close_the_right_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n25()
    {
        if (!isOpenR) Story(isTakeR ? C.m_open_the_left_cabinet_none : C.m_open_the_left_cabinet);
        else Story(C.m_close_the_left_cabinet);
        isOpenR = !isOpenR;
    }

    void onClick_m_n15() => ReactOnClock(C.m_n15.m_click, ref isClickDog, firstAtOnce: true);

    void onClick_m_n21() => React(C.m_n21.m_click);

    void onDropOn_m_n15(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n17") Ending(1, C.m_feed_the_dog_huotui_and_gameWin);
        else if (arg1 == "n26") Ending(-1, C.m_erha_smaller_gamelose1);
        C.m_n15.m_selected.Stop();
    }

    public override void onSceneChanged()
    {
        Click++;
        if (Click > FreePageMoves + 1) Ending(-2, C.m_erha_break_the_zhentou_and_gamelose2);
    }
}
