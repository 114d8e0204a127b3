using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 15: the dog wants its ham coloured red. The red bottle from the wardrobe poured into the empty
/// bottle makes red paint, the white pencil dipped in it turns red, and the red pencil on the ham wins.
/// Scribbling on the bowl loses, and so does the shrink lamp shone on the dog; on the broom it only
/// shrinks the broom.
/// </summary>
public sealed class level15 : LevelBase
{
    public UI_Level15 m_UI_LevelCurrent = null!;
    UI_content15 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The wardrobe is open.</summary>
    public bool isOpenR;
    /// <summary>The red bottle has been taken: the wardrobe opens empty from then on.</summary>
    public bool isTakeR;

    // The dog's cool-down has no free first click here.
    bool _dogClicked;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level15.CreateInstance() ?? throw new InvalidOperationException("level 15's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n12);
        WirePickUp(C.m_n11);
        WirePickUp(C.m_n37);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
        WireClick(C.m_n21, onClick_m_n21);
        WireClick(C.m_n26, onClick_m_n26);
        WireClick(C.m_n13, onClick_m_n13);
        WirePickUpWithFlag(C.m_n31, () => isTakeR = true);
        WireDropTarget(C.m_n32, onDropOn_m_n32);
        WireDropTarget(C.m_n27, onDropOn_m_n27);
        WireDropTarget(C.m_n15, onDropOn_m_n15);
        WireDropTarget(C.m_n21, onDropOn_m_n21);
        WireDropTarget(C.m_n50, onDropOn_m_n50);
    }

    void onClick_m_n21() => ReactOnClock(C.m_n21.m_click, ref _dogClicked, firstAtOnce: false);

    void onClick_m_n26()
    {
        if (isOpenR)
        {
            Story(C.m_close_the_right_cabinet);
            isOpenR = false;
        }
        else
        {
            Story(isTakeR ? C.m_open_the_right_cabinet_none : C.m_open_the_righjt_cabinet);
            isOpenR = true;
        }
    }

    void onClick_m_n13()
    {
        Story(isOpen ? C.m_close_the_cabinet : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n12") Story(C.m_use_smaller_lamp_to_beam_the_saoba);
    }

    void onDropOn_m_n32(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n31") Story(C.m_pour_the_red_bottle_to_the_colors_bottle);
    }

    void onDropOn_m_n27(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n11") Story(C.m_white_pencil_turn_to_red_pencil);
    }

    void onDropOn_m_n15(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n37") Ending(-2, C.m_use_red_pencil_to_draw_the_huotui_gameover2);
    }

    void onDropOn_m_n21(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n12") Ending(-1, C.m_use_small_lamp_to_beam_erha_gameover1);
    }

    void onDropOn_m_n50(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n37") Ending(1, C.m_gameWin);
    }
}
