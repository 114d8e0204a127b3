using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 10: Mum is sweeping right by the cracked wall. A glass of tea makes her sit down for a break; only
/// then may the hammer knock the wall through to the ham. Hammering while she cleans, or giving the dog its
/// food, loses. The sofa's pillows only bounce until the hammer is pulled out from between them.
/// </summary>
public sealed class level10 : LevelBase
{
    public const float FishBowlPause = 1.75f;

    public UI_Level10 m_UI_LevelCurrent = null!;
    UI_content10 C => m_UI_LevelCurrent.m_Content;

    /// <summary>Mum has had her tea and sits.</summary>
    public bool isSit;
    /// <summary>The cabinet is open.</summary>
    public bool isOpenR;
    /// <summary>Would choose the cabinet's empty opening; nothing in this level sets it.</summary>
    public bool isTakeR;
    /// <summary>The left, the right pillow has been clicked.</summary>
    public bool isBaozhen1, isBaozhen;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level10.CreateInstance() ?? throw new InvalidOperationException("level 10's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n19, onClick_m_n19);
        WireClick(C.m_n24, onClick_m_n24);
        WireClick(C.m_n25, onClick_m_n25);
        WireClickEvent(C.m_n26, onClick_m_n26);
        WirePickUp(C.m_n27);
        WirePickUp(C.m_n28);
        WireDropTarget(C.m_n13, onDropOn_m_n13);
        WireDropTarget(C.m_n17, onDropOn_m_n17);
        WireDropTarget(C.m_n19, onDropOn_m_n19);
        WireClick(C.m_n12, onClick_m_n12);
    }

    void onClick_m_n19()
    {
        var unused = true; // only the first clicks of levels 2, 4 and 6 skip the cool-down
        ReactOnClock(C.m_n19.m_click, ref unused, firstAtOnce: false);
    }

    void onClick_m_n24()
    {
        if (isBaozhen1) return;
        Story(C.m_click_the_baozhen_left);
        isBaozhen1 = true;
    }

    void onClick_m_n25()
    {
        if (isBaozhen) return;
        Story(C.m_click_the_baozhen_right);
        isBaozhen = true;
        C.m_n29.Enabled = false;
        Invoke(ClickE, FishBowlPause);
    }

    /// <summary>The bumped goldfish bowl comes back to life.</summary>
    public void ClickE() => C.m_n29.Enabled = true;

    /// <summary>Pulling the hammer out from between the pillows silences them for good.</summary>
    void onClick_m_n26(Mossling.Toolkit.EventContext context)
    {
        C.m_n24.OnClick.Clear();
        C.m_n25.OnClick.Clear();
        React(C.m_throw);
        m_OnClickedCanPickedUp(context);
    }

    void onDropOn_m_n17(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n27" && !isSit)
        {
            Story(C.m_take_tea_to_mother);
            isSit = true;
        }
    }

    void onDropOn_m_n13(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n26") return;
        if (isSit) Ending(1, C.m_break_the_wall_and_gameWin);
        else Ending(-2, C.m_break_the_wall_but_found_gameover2);
    }

    void onDropOn_m_n19(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n28") Ending(-1, C.m_put_food_to_erha_and_gameover1);
    }

    void onClick_m_n12()
    {
        if (isOpenR) Story(C.m_close_the_cabinet);
        else Story(isTakeR ? C.m_open__the_cabinet_none : C.m_open__the_cabinet);
        isOpenR = !isOpenR;
    }
}
