using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 9: the ham is locked in a safe. Its code is hidden behind the cracked wall, which the hammer from the
/// cabinet breaks open. The right code (6, 8, 10) wins; the code 10, 1, 4 sets off the alarm; the hammer on
/// the safe bounces back.
/// </summary>
public sealed class level9 : LevelBase
{
    public const int DialPositions = 11;
    public static readonly (int, int, int) WinningCode = (6, 8, 10);
    public static readonly (int, int, int) AlarmCode = (10, 1, 4);

    public UI_Level9 m_UI_LevelCurrent = null!;
    UI_content9 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpenR;
    /// <summary>The hammer has been taken: the cabinet then opens empty.</summary>
    public bool isTakeR;
    /// <summary>The digits of the three dials, 0 to 10.</summary>
    public int click1, click2, click3;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level9.CreateInstance() ?? throw new InvalidOperationException("level 9's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n23, onClick_m_n23);
        WireClick(C.m_n15, onClick_m_n15);
        WireClick(C.m_n16.m_n16, onClick_m_n15_m_n16);
        WireClick(C.m_n16.m_n19, onClick_m_n15_m_n19);
        WireClick(C.m_n16.m_n20, onClick_m_n15_m_n20);
        WirePickUpWithFlag(C.m_n29, () => isTakeR = true);
        WireClick(C.m_n16.m_n13, onClick_m_n15_m_n13);
        WireClick(C.m_n16.m_n14, onClick_m_n15_m_n14);
        WireClick(C.m_n27, onClick_m_n27);
        WireDropTarget(C.m_n30, onDropOn_m_n30);
        WireDropTarget(C.m_n15, onDropOn_m_n15);
    }

    void onClick_m_n23()
    {
        var unused = true; // only the first clicks of levels 2, 4 and 6 skip the cool-down
        ReactOnClock(C.m_n23.m_click, ref unused, firstAtOnce: false);
    }

    void onClick_m_n15() => C.m_huotui.SelectedIndex = 1;

    static int Next(int digit) => (digit + 1) % DialPositions;

    void onClick_m_n15_m_n16() { click1 = Next(click1); C.m_n16.m_n16.m_c1.SelectedIndex = click1; }
    void onClick_m_n15_m_n19() { click2 = Next(click2); C.m_n16.m_n19.m_c1.SelectedIndex = click2; }
    void onClick_m_n15_m_n20() { click3 = Next(click3); C.m_n16.m_n20.m_c1.SelectedIndex = click3; }

    void onClick_m_n15_m_n13() => C.m_huotui.SelectedIndex = 0;

    void onClick_m_n15_m_n14()
    {
        var code = (click1, click2, click3);
        C.m_huotui.SelectedIndex = 0;
        if (code == WinningCode) Ending(1, C.m_gameWin);
        else if (code == AlarmCode) Ending(-1, C.m_open_the_baoxianxiang_error_gameover1);
        else Story(C.m_input_error);
    }

    void onClick_m_n27()
    {
        if (isOpenR) Story(C.m_close_the_cabinet);
        else Story(isTakeR ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpenR = !isOpenR;
    }

    void onDropOn_m_n30(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n29") Story(C.m_use_hammer_to_break_the_wall);
    }

    void onDropOn_m_n15(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n29") Ending(-2, C.m_use_hammer_to_break_the_baoxianxiang_gameover2);
    }

    /// <summary>Coming back from the safe's page puts the code panel away.</summary>
    public override void onSceneChanged()
    {
        if (m_LevelController.mSceneChangeType == LevelController.SceneChangeType.LeftToMiddle) C.m_huotui.SelectedIndex = 0;
    }
}
