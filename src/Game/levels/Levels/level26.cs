using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 26: the bee is sprayed off with a mix of the right strength. Each pour of the reagent bottle into the
/// sprayer makes the mix stronger; the sprayer on the bee wins at exactly three pours (75%) and makes the bee
/// angrier at any other count. Opening the door lets the bee at the dog.
/// </summary>
public sealed class level26 : LevelBase
{
    /// <summary>The pours that make the mix just right.</summary>
    public const int RightPours = 3;

    public UI_level26 m_UI_LevelCurrent = null!;
    UI_content26 C => m_UI_LevelCurrent.m_Content;

    /// <summary>Pours of the reagent into the sprayer; past three it never comes back.</summary>
    public int click;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level26.CreateInstance() ?? throw new InvalidOperationException("level 26's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n132);
        WireDropTarget(C.m_n127, onDropOn_m_n127);
        WireDropTarget(C.m_n141, onDropOn_m_n141);
        WireClick(C.m_n86, onClick_m_n86);
    }

    void onDropOn_m_n127(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n132") return;
        // The first pour leaves the label as drawn; the count only grows, so a fourth pour is for good.
        if (click == 1) C.m_n143.Text = "50%";
        else if (click == 2) C.m_n143.Text = "75%";
        else if (click >= 3) C.m_n143.Text = "100%";
        React(C.m_pour_the_bottle);
        click++;
        WirePickUp(C.m_n127);
    }

    void onDropOn_m_n141(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n127") return;
        if (click == RightPours) Ending(1, C.m_gameWin);
        else Ending(-1, C.m_gameover1);
    }

    void onClick_m_n86() => Ending(-2, C.m_gameover2);
}
