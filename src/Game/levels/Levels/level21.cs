using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 21: a dangerous bee is in the house. The insect spray on the bee wins a moment later; touching the
/// door or the bee loses. The cabinet opens and shuts for nothing.
/// </summary>
public sealed class level21 : LevelBase
{
    /// <summary>How long the tip stays up; how long the spray takes before the bee is gone for good.</summary>
    public const float TipShows = 1.5f, SprayTakes = 1.75f;

    public UI_level21 m_UI_LevelCurrent = null!;
    UI_content21 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpen;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level21.CreateInstance() ?? throw new InvalidOperationException("level 21's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        Story(C.m_tip);
        Invoke(tip, TipShows);
        WirePickUp(C.m_n110);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n103, onClick_m_n103);
        WireClick(C.m_guizi, onClick_m_guizi);
        WireDropTarget(C.m_n103, onDropOn_m_n103);
    }

    public void tip() => Story(C.m_tip_disappear);

    void onClick_m_guizi()
    {
        React(isOpen ? C.m_guizi.m_close : C.m_guizi.m_open);
        isOpen = !isOpen;
    }

    void onClick_m_n86() => Ending(-1, C.m_click_the_door_and_gameover1);

    void onClick_m_n103() => Ending(-1, C.m_click_the_door_and_gameover1);

    void onDropOn_m_n103(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n110") return;
        Story(C.m_use_kill_bee_to_disappear);
        Invoke(Win, SprayTakes);
    }

    public void Win() => Ending(1, C.m_gameWin);
}
