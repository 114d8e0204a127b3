using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 16: a mouse snatches the ham into its hole as the level opens. The dog unwraps the battery from
/// the wardrobe, the battery goes into the shrink lamp, and the lamp shone on the dog makes it small enough
/// to follow the mouse: the win. Shone on the boy it loses. The freezer's doors only open and shut.
/// </summary>
public sealed class level16 : LevelBase
{
    public UI_Level16 m_UI_LevelCurrent = null!;
    UI_content16 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The freezer's lower door is open (it starts open), its upper door is open.</summary>
    public bool isOpenDown, isOpenUp;
    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The wardrobe is open.</summary>
    public bool isOpenR;
    /// <summary>The wrapped battery has been taken: the wardrobe opens empty from then on.</summary>
    public bool isTakeR;

    bool _dogClicked;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level16.CreateInstance() ?? throw new InvalidOperationException("level 16's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        Story(C.m_mousecatch_the_huotui);
        isOpenDown = true;

        WireClick(C.m_n18, onClick_m_n18);
        WireClick(C.m_n17, onClick_m_n17);
        WirePickUpWithFlag(C.m_n19, () => isTakeR = true);
        WirePickUp(C.m_n25);
        WireClick(C.m_n12.m_n0, onClick_m_n12_m_n0);
        WireClick(C.m_n12.m_n1, onClick_m_n12_m_n1);
        WireClick(C.m_n14, onClick_m_n14);
        WireDropTarget(C.m_n14, onDropOn_m_n14);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
        WireDropTarget(C.m_n20, onDropOn_m_n20);
    }

    void onClick_m_n12_m_n0()
    {
        React(isOpenUp ? C.m_n12.m_upclose : C.m_n12.m_upopen);
        isOpenUp = !isOpenUp;
    }

    void onClick_m_n12_m_n1()
    {
        React(isOpenDown ? C.m_n12.m_downclose : C.m_n12.m_downopen);
        isOpenDown = !isOpenDown;
    }

    void onClick_m_n14() => ReactOnClock(C.m_n14.m_click, ref _dogClicked, firstAtOnce: false);

    void onClick_m_n17()
    {
        Story(isOpen ? C.m_rightcabinetclose : C.m_rightcabinetopen);
        isOpen = !isOpen;
    }

    void onClick_m_n18()
    {
        if (isOpenR)
        {
            Story(C.m_leftcabinetclose);
            isOpenR = false;
        }
        else
        {
            Story(isTakeR ? C.m_leftcabinetopen_none : C.m_leftcabinetopen);
            isOpenR = true;
        }
    }

    void onDropOn_m_n14(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n19") Story(C.m_feed_erha_dianchi_baozhuang);
        if (arg1 == "n10") Ending(1, C.m_shine_erha_and_gameWin);
    }

    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n25") return;
        Story(C.m_put_dianchi_to_smaller_lamp);
        // Only a lamp with its battery in can be carried.
        WirePickUp(C.m_n10);
    }

    void onDropOn_m_n20(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n10") Ending(-1, C.m_shine_boy_and_gameover1);
    }
}
