using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 20: the ham is locked in a safe with three dials. The wall clock sets the hour, and the telescope
/// shows the day view below six o'clock and the night view from six on; between them they give the code
/// 4, 3, 6. The ham given to the dog wins; nothing in the level loses.
/// </summary>
public sealed class level20 : LevelBase
{
    public const int Hours = 12;
    /// <summary>From this hour on the telescope shows its second view.</summary>
    public const int EveningHour = 6;
    public static readonly int[] Code = { 4, 3, 6 };

    public UI_Level20 m_UI_LevelCurrent = null!;
    UI_content20 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The clock's hour: 0 at the start, then 1 to 12.</summary>
    public int click4;
    /// <summary>The digits of dials 3, 2 and 1.</summary>
    public int click3, click2, click1;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level20.CreateInstance() ?? throw new InvalidOperationException("level 20's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        var panel = C.m_n20;
        WireClick(C.m_n13, onClick_m_n13);
        WireClick(panel.m_n16, onClick_m_n20_m_n16);
        WireClick(panel.m_n19, onClick_m_n20_m_n19);
        WireClick(panel.m_n20, onClick_m_n20_m_n20);
        WireClick(C.m_n34, onClick_m_n34);
        C.m_n31.OnClick.Add(onClick_m_n31);
        WirePickUp(C.m_n23);
        WireClick(panel.m_n13, onClick_m_n20_m_n13);
        WireClick(panel.m_n14, onClick_m_n20_m_n14);
        WireClick(C.m_n30, onClick_m_n30);
        WireClick(C.m_n19, onClick_m_n19);
        WireDropTarget(C.m_n21, onDropOn_m_n21);
    }

    void onClick_m_n13() => C.m_baoxianxiang.SelectedIndex = 1;

    static int NextDigit(int digit) => (digit + 1) % 10;

    void onClick_m_n20_m_n16()
    {
        click1 = NextDigit(click1);
        C.m_n20.m_n16.m_c1.SelectedIndex = click1;
    }

    void onClick_m_n20_m_n19()
    {
        click2 = NextDigit(click2);
        C.m_n20.m_n19.m_c1.SelectedIndex = click2;
    }

    void onClick_m_n20_m_n20()
    {
        click3 = NextDigit(click3);
        C.m_n20.m_n20.m_c1.SelectedIndex = click3;
    }

    /// <summary>The digits stay as they are, right or wrong, for the next try.</summary>
    void onClick_m_n20_m_n14()
    {
        Story(click1 == Code[0] && click2 == Code[1] && click3 == Code[2] ? C.m_open_the_baoxianxiang : C.m_error_input);
        C.m_baoxianxiang.SelectedIndex = 0;
    }

    void onClick_m_n20_m_n13() => C.m_baoxianxiang.SelectedIndex = 0;

    /// <summary>The clock runs 1 to 12 and round again; it never goes back to its start at 0.</summary>
    void onClick_m_n34()
    {
        React(C.m_n34.m_sound);
        click4 = click4 % Hours + 1;
        C.m_n34.m_c1.SelectedIndex = click4;
        Story(click4 >= EveningHour ? C.m_time_change : C.m_time_change_1);
    }

    void onClick_m_n30() => C.m_wangyuanjing.SelectedIndex = click4 < EveningHour ? 1 : 2;

    void onClick_m_n31() => C.m_wangyuanjing.SelectedIndex = 0;

    void onClick_m_n19()
    {
        Story(isOpen ? C.m_close_the_cabinet : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onDropOn_m_n21(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n23") Ending(1, C.m_erha_eating);
    }

    /// <summary>Coming back from the telescope's side closes its view.</summary>
    public override void onSceneChanged()
    {
        if (m_LevelController.mSceneChangeType == LevelController.SceneChangeType.LeftToMiddle)
            C.m_wangyuanjing.SelectedIndex = 0;
    }
}
