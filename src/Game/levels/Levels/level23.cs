using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 23: the little brother sweeps with whatever he is handed, the big sister takes the money, and the
/// insect spray on the bee wins. Touching the sister, the door or the bee loses.
/// </summary>
public sealed class level23 : LevelBase
{
    public UI_level23 m_UI_LevelCurrent = null!;
    UI_content23 C => m_UI_LevelCurrent.m_Content;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level23.CreateInstance() ?? throw new InvalidOperationException("level 23's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n124, onClick_m_n124);
        WireClick(C.m_n129, onClick_m_n129);
        WireClick(C.m_n102, onClick_m_n102);
        WirePickUp(C.m_n105);
        WirePickUp(C.m_n120);
        WirePickUp(C.m_n135);
        WireDropTarget(C.m_n116, onDropOn_m_n116);
        WireDropTarget(C.m_n102, onDropOn_m_n102);
        WireDropTarget(C.m_n129, onDropOn_m_n129);
    }

    // Whatever he is handed, he sweeps with it (and keeps it).
    void onDropOn_m_n116(string arg1, string arg2) => Story(C.m_didisaodi);

    void onDropOn_m_n102(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n120") Story(C.m_put_money_to_sister);
    }

    void onDropOn_m_n129(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n135") Ending(1, C.m_use_killbee_and_gameWin);
    }

    void onClick_m_n102() => Ending(-2, C.m_click_the_sister_but_gameover2);

    void onClick_m_n124() => Ending(-1, C.m_click_the_door_gameover1);

    void onClick_m_n129() => Ending(-1, C.m_click_the_door_gameover1);
}
