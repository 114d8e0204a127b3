using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 35: the bee is back and the dog calls for help from the coin telephone. The hammer from the small
/// cabinet breaks the cracked floor open on the yellow bottle, the pink bottle waits in the clothes cabinet;
/// both bottles go into the coin dyer, the silver coin through its yellow slot comes out as the true golden
/// coin, and that coin in the telephone makes the call that wins. Touching the door or the bee loses, and so
/// does the hammer swung at them.
/// </summary>
public sealed class level35 : LevelBase
{
    /// <summary>From the coin in the telephone to the view on the dog; to the win.</summary>
    public const float TurnsAfter = 1.5f, WinsAfter = 2.75f;

    public UI_level35 m_UI_LevelCurrent = null!;
    UI_content35 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The hammer has been taken.</summary>
    public bool isTake;
    /// <summary>The clothes cabinet is open.</summary>
    public bool isOpenL;
    /// <summary>The pink bottle has been taken.</summary>
    public bool isTakeL;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level35.CreateInstance() ?? throw new InvalidOperationException("level 35's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n126, onClick_m_n126);
        WireClick(C.m_n129, onClick_m_n126);
        WireDropTarget(C.m_n126, onDropOn_m_n126);
        WireDropTarget(C.m_n129, onDropOn_m_n126);
        WireDropTarget(C.m_n145, onDropOn_m_n145);
        WireDropTarget(C.m_n141, onDropOn_m_n141);
        WireDropTarget(C.m_n148, onDropOn_m_n148);
        WireDropTarget(C.m_n147, onDropOn_m_n147);
        WireDropTarget(C.m_n124, onDropOn_m_n124);
        WireClick(C.m_n125, onClick_m_n125);
        WireClick(C.m_n142, onClick_m_n142);
        WirePickUp(C.m_n140);
        WirePickUp(C.m_n150);
        WirePickUp(C.m_n155);
        WirePickUp(C.m_n156);
        WirePickUpWithFlag(C.m_n143, () => isTake = true);
        WirePickUpWithFlag(C.m_n149, () => isTakeL = true);
    }

    void onClick_m_n125()
    {
        if (isOpen) Story(C.m_close_the_cabinet);
        else Story(isTake ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n142()
    {
        if (isOpenL) Story(C.m_close_right_cabinet);
        else Story(isTakeL ? C.m_open_right_cabinet_none : C.m_open_right_cabinet);
        isOpenL = !isOpenL;
    }

    void onDropOn_m_n145(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n143") Story(C.m_use_chuizi_to_break_the_floor);
    }

    void onDropOn_m_n141(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n150") Story(C.m_put_yellow_to_empty_bottle);
        else if (arg1 == "n149") Story(C.m_put_pink_to_empty_bottle);
    }

    void onDropOn_m_n147(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n140") Story(C.m_get_pink_coin);
    }

    void onDropOn_m_n148(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n140") Story(C.m_get_yellow_coin);
    }

    void onDropOn_m_n124(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n156") return;
        Story(C.m_use_coin_and_dial_phone);
        Invoke(SceneChange, TurnsAfter);
        Invoke(Win, WinsAfter);
    }

    void onDropOn_m_n126(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n143") Ending(-2, C.m_gameover2);
    }

    void onClick_m_n126() => Ending(-1, C.m_gameover1);

    public void SceneChange()
    {
        // A loss already under way keeps its page.
        if (EndingStarted) return;
        ShowPage(1, showArrows: true);
    }

    public void Win() => Ending(1, C.m_gameWin);
}
