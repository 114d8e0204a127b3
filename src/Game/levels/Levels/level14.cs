using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 14: the drawing needs a black pencil. The black is the octopus's ink: with the glasses on the dog,
/// the second touch makes it squirt harmlessly; the ink is scooped up in a glass and poured out, and the
/// blank pencil dipped into it turns black. Drawing with it wins; the pink pencil, the octopus touched twice
/// without the glasses, or a paw on the ham loses.
/// </summary>
public sealed class level14 : LevelBase
{
    public const float DrawingDone = 2.5f, BagWakes = 2f;

    public UI_Level14 m_UI_LevelCurrent = null!;
    UI_content14 C => m_UI_LevelCurrent.m_Content;

    /// <summary>Octopus touches: 1 before the first, 2 after it.</summary>
    public int click = 1;
    /// <summary>The octopus has squirted its ink.</summary>
    public bool isblack;
    /// <summary>The dog wears the glasses.</summary>
    public bool iswear;
    /// <summary>The garbage bag has reacted.</summary>
    public bool isClick;
    /// <summary>The cabinet is open; the blank pencil has been taken (the cabinet then opens empty).</summary>
    public bool isOpenR, isTakeR;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level14.CreateInstance() ?? throw new InvalidOperationException("level 14's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n49);
        WirePickUp(C.m_n65);
        WirePickUp(C.m_n61);
        WirePickUp(C.m_n68);
        WirePickUp(C.m_n34);
        WirePickUp(C.m_n45);
        WireClick(C.m_n16, onClick_m_n16);
        WireClick(C.m_n15, onClick_m_n15);
        WireClick(C.m_n31, onClick_m_n31);
        WireClick(C.m_n47, onClick_m_n47);
        WireClick(C.m_n12, onClick_m_n12);
        WirePickUpWithFlag(C.m_n23, () => isTakeR = true);
        WireDropTarget(C.m_n16, onDropOn_m_n16);
        WireDropTarget(C.m_n50, onDropOn_m_n50);
        WireDropTarget(C.m_n38, onDropOn_m_n38);
        WireDropTarget(C.m_n29, onDropOn_m_n29);
        WireDropTarget(C.m_n35, onDropOn_m_n35);
        WireDropTarget(C.m_n44, onDropOn_m_n44);
        WireDropTarget(C.m_n14, onDropOn_m_n14);
    }

    bool _dogPlayed;
    void onClick_m_n16() => ReactOnClock(C.m_n16.m_click, ref _dogPlayed, firstAtOnce: false);

    void onClick_m_n15()
    {
        if (isOpenR)
        {
            Story(C.m_close_the_cabinet);
            isOpenR = false;
            return;
        }
        Story(isTakeR ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpenR = true;
    }

    // The bag rustles only once things have been quiet for a while (the dog's clock).
    void onClick_m_n31()
    {
        if (isClick || tempTime <= BagWakes) return;
        isClick = true;
        React(C.m_click_the_garbage);
    }

    void onClick_m_n47()
    {
        if (click == 1)
        {
            Story(C.m_touch_the_zhangyu_in_water_part1);
            click = 2;
            return;
        }
        if (iswear)
        {
            Story(C.m_touch_the_zhangyu_in_water_part2_normal);
            isblack = true;
        }
        else Ending(-2, C.m_touch_the_zhangyu_in_water_part2_gameover2);
    }

    void onClick_m_n12() => Ending(-1, C.m_touch_the_huotui_and_gameover1);

    void onDropOn_m_n16(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n65") return;
        Story(C.m_wear_the_glasses);
        iswear = true;
    }

    void onDropOn_m_n50(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n49") Story(C.m_use_chuizi_to_break_the_wall);
    }

    void onDropOn_m_n38(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n61" && isblack) Story(C.m_take_black_water_by_glass);
    }

    void onDropOn_m_n29(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n68") Story(C.m_downBlackwater);
    }

    void onDropOn_m_n35(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n23") Story(C.m_take_black_pencil);
    }

    void onDropOn_m_n44(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n23") Story(C.m_take_pink_pencil);
    }

    void onDropOn_m_n14(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n34")
        {
            Story(C.m_use_black_pencil_to_draw);
            Invoke(GameWin, DrawingDone);
        }
        else if (arg1 == "n45") Ending(-3, C.m_use_pink_pencil__to_draw_and_gameover3);
    }

    public void GameWin() => Ending(1, C.m_gameWin);
}
