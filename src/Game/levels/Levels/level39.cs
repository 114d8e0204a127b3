using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 39: the insect spray is locked in the safe. The painting on the wall shows how many birds, clouds and
/// stars to set on the safe's three dials (2, 6 and 5); the open button then opens the safe, and the spray on
/// the bee wins at once. Touching the door or the bee loses.
/// </summary>
public sealed class level39 : LevelBase
{
    /// <summary>The digits that open the safe.</summary>
    static readonly int[] Code = { 2, 6, 5 };

    public UI_level39 m_UI_LevelCurrent = null!;
    UI_content39 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The digits shown on the three dials.</summary>
    public int click1, click2, click3;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level39.CreateInstance() ?? throw new InvalidOperationException("level 39's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        var panel = C.m_n166;
        WirePickUp(C.m_n169);
        WireClick(C.m_n114, onClick_m_n114);
        WireClick(C.m_n155, onClick_m_n114);
        WireClick(C.m_n165, onClick_m_n165);
        WireClick(panel.m_n16, onClick_m_n166_m_n16);
        WireClick(panel.m_n19, onClick_m_n166_m_n19);
        WireClick(panel.m_n20, onClick_m_n166_m_n20);
        WireDropTarget(C.m_n155, onDropOn_m_n155);
        WireClick(panel.m_n13, onClick_m_n166_m_n13);
        WireClick(panel.m_n14, onClick_m_n166_m_n14);
    }

    static int NextDigit(int digit) => (digit + 1) % 10;

    void onClick_m_n165() => C.m_baoxianxiang.SelectedIndex = 1;

    void onClick_m_n166_m_n16()
    {
        click1 = NextDigit(click1);
        C.m_n166.m_n16.m_c1.SelectedIndex = click1;
    }

    void onClick_m_n166_m_n19()
    {
        click2 = NextDigit(click2);
        C.m_n166.m_n19.m_c1.SelectedIndex = click2;
    }

    void onClick_m_n166_m_n20()
    {
        click3 = NextDigit(click3);
        C.m_n166.m_n20.m_c1.SelectedIndex = click3;
    }

    void onClick_m_n166_m_n14()
    {
        if (click1 != Code[0] || click2 != Code[1] || click3 != Code[2]) return;
        Story(C.m_open_the_baoxianxiang);
        C.m_baoxianxiang.SelectedIndex = 0;
    }

    void onClick_m_n166_m_n13() => C.m_baoxianxiang.SelectedIndex = 0;

    /// <summary>The spray is the only item of the level, so whatever reaches the bee is the spray.</summary>
    void onDropOn_m_n155(string arg1, string arg2) => Ending(1, C.m_gameWin);

    void onClick_m_n114() => Ending(-1, C.m_gameover);
}
