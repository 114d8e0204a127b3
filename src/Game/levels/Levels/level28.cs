using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 28: the bee goes home to sleep at night. Each click turns the wall clock on an hour; the seventh
/// brings the night, the view turns to the window and the win follows. Touching the door or the bee turns the
/// view to the door, where the bee gets at the dog.
/// </summary>
public sealed class level28 : LevelBase
{
    public const int ClockPositions = 13;
    /// <summary>The click that brings the night; how long the bee takes to settle in its nest.</summary>
    public const int NightClick = 7;
    public const float SettleTakes = 2.75f;

    public UI_level28 m_UI_LevelCurrent = null!;
    UI_content28 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The clock's position, 0 to 12.</summary>
    public int click4;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level28.CreateInstance() ?? throw new InvalidOperationException("level 28's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n114, onClick_m_n114);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n124, onClick_m_n86);
    }

    void onClick_m_n114()
    {
        React(C.m_n114.m_sound);
        click4 = (click4 + 1) % ClockPositions;
        C.m_n114.m_c1.SelectedIndex = click4;
        if (click4 == 2) Story(C.m_time_part2);
        else if (click4 == 5) Story(C.m_time_pary3);
        else if (click4 == NightClick)
        {
            Story(C.m_time_part4);
            Story(C.m_night);
            ShowPage(1, false);
            Invoke(Win, SettleTakes);
        }
    }

    void onClick_m_n86()
    {
        ShowPage(2, false);
        Ending(-1, C.m_gameOver);
    }

    public void Win() => Ending(1, C.m_gameWin);
}
