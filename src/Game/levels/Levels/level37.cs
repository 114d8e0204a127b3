using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 37: the dog slips out of the bee's way through the air vent. The shrinking lamp from the wardrobe
/// makes it small and the screwdriver from the cabinet pries the vent's cover off, in either order; two
/// seconds after the second step the little dog is gone through the vent. Touching the door or the bee loses;
/// the remote and the TV's plug are there for nothing.
/// </summary>
public sealed class level37 : LevelBase
{
    /// <summary>From the second of the two steps to the win.</summary>
    public const float WinsAfter = 2f;

    public UI_level37 m_UI_LevelCurrent = null!;
    UI_content37 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The dog has been shrunk.</summary>
    public bool isSmall;
    /// <summary>The vent's cover has been pried off.</summary>
    public bool isDown;
    /// <summary>The right cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The wardrobe has been opened; it stays open.</summary>
    public bool isOpenL;
    /// <summary>Kept for the cabinets' empty states; taking an item sets neither, as the cabinets show what is left in them.</summary>
    public bool isTake, isTakeL;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level37.CreateInstance() ?? throw new InvalidOperationException("level 37's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_guizi, onClick_m_guizi);
        WireClick(C.m_n133, onClick_m_n133);
        WirePickUp(C.m_n135);
        WirePickUp(C.m_n103);
        WirePickUp(C.m_n130);
        WireDropTarget(C.m_n132, onDropOn_m_n132);
        WireClick(C.m_n125, onClick_m_n125);
        WireDropTarget(C.m_n122, onDropOn_m_n122);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n131, onClick_m_n86);
    }

    void onClick_m_guizi()
    {
        Story(isOpen ? C.m_close_right_cabinet : C.m_open_right_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n133()
    {
        if (isOpenL) return;
        Story(C.m_open_left_cabinet);
        isOpenL = true;
    }

    void onClick_m_n125() => Story(C.m_on);

    void onDropOn_m_n132(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n130") return;
        Story(C.m_erha_smaller);
        isSmall = true;
        if (isDown) Invoke(Win, WinsAfter);
    }

    void onDropOn_m_n122(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n135") return;
        Story(C.m_use_luosidao_to_qiaokai);
        isDown = true;
        if (isSmall) Invoke(Win, WinsAfter);
    }

    void onClick_m_n86() => Ending(-1, C.m_gameover);

    public void Win() => Ending(1, C.m_gameWin);
}
