using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 8: the sun taken out of the drawing and put into the TV's weather slot makes the oven heat; the
/// frozen ham in the shut oven cooks in three ticks of the clock and opening the oven then wins. The frozen
/// ham given to the dog or a fourth heat loses. The TV remote only switches the TV's weather pictures.
/// </summary>
public sealed class level8 : LevelBase
{
    public const int Heats = 3;
    public const int ClockPositions = 13;

    public UI_Level8 m_UI_LevelCurrent = null!;
    UI_content8 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The drawing has played its click animation.</summary>
    public bool isHua;
    /// <summary>The sun is in the TV's weather slot: the oven can heat.</summary>
    public bool isWeather;
    /// <summary>The oven door is open.</summary>
    public bool isOpen;
    /// <summary>The frozen ham is in the oven.</summary>
    public bool isput;
    /// <summary>Heats: clock ticks while the oven is shut, loaded and the sun placed.</summary>
    public int click;
    /// <summary>The clock's hour, 0 to 12.</summary>
    public int click4;
    /// <summary>The cabinet is open.</summary>
    public bool isOpenR;
    /// <summary>Would choose the cabinet's empty opening; nothing in this level sets it.</summary>
    public bool isTakeR;
    /// <summary>The TV's plug is in the socket.</summary>
    public bool isLink;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level8.CreateInstance() ?? throw new InvalidOperationException("level 8's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n10, onClick_m_n10);
        WirePickUp(C.m_n22.m_n23);
        WirePickUp(C.m_n25);
        WirePickUp(C.m_n30);
        WireClick(C.m_n22, onClick_m_n22);
        WireClick(C.m_n31, onClick_m_n31);
        WireClick(C.m_n14, onClick_m_n14);
        WireClick(C.m_n23, onClick_m_n23);
        WireClick(C.m_n49, onClick_m_n49);
        WireDropTarget(C.m_n23, onDropOn_m_n23);
        WireDropTarget(C.m_n33, onDropOn_m_n33);
        WireDropTarget(C.m_n39, onDropOn_m_n39);
        WireDropTarget(C.m_n34, onDropOn_m_n34);
        WireDropTarget(C.m_n35, onDropOn_m_n35);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
    }

    void onClick_m_n10()
    {
        var unused = true; // only the first clicks of levels 2, 4 and 6 skip the cool-down
        ReactOnClock(C.m_n10.m_click, ref unused, firstAtOnce: false);
    }

    void onClick_m_n22()
    {
        if (isHua) return;
        React(C.m_n22.m_click);
        isHua = true;
    }

    void onClick_m_n31()
    {
        if (isLink)
        {
            React(C.m_n31.m_pull);
            React(C.m_close_the_TV);
            isLink = false;
        }
        else
        {
            Story(C.m_connect_the_chatou);
            Story(C.m_use_TV_control_to_open_the_TV_part1);
            isLink = true;
        }
    }

    void onClick_m_n14()
    {
        if (isOpenR) Story(C.m_close_the_cabinet);
        else Story(isTakeR ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpenR = !isOpenR;
    }

    void onDropOn_m_n34(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n23")
        {
            Story(C.m_put_the_sun_to_TV_block);
            isWeather = true;
        }
        if (arg1 == "n25" && isLink) React(C.m_use_TV_control_to_open_the_TV_part1);
    }

    void onDropOn_m_n35(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n25" && isLink) React(C.m_use_TV_control_to_open_the_TV_part1);
    }

    void onDropOn_m_n33(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n25" && isLink) React(C.m_use_TV_control_to_open_the_TV_part2);
    }

    void onDropOn_m_n39(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n25" || !isLink) return;
        React(isWeather ? C.m_use_TV_control_to_open_the_TV_sunny : C.m_use_TV_control_to_open_the_TV_part3);
    }

    void onDropOn_m_n23(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n30")
        {
            Story(C.m_put__huotui_to_the_oven);
            isput = true;
        }
    }

    void onClick_m_n23()
    {
        if (isOpen)
        {
            Story(C.m_close_the_oven);
            isOpen = false;
            return;
        }
        if (!isput) Story(C.m_open_the_oven);
        else if (click == 0) Story(C.m_open_the_oven_part1);
        else if (click < Heats) { if (isWeather) Story(C.m_open_the_oven_part2); }
        else if (click == Heats) { if (isWeather) Ending(1, C.m_open_the_oven_part3_and_gameWin); }
        else if (isWeather) Ending(-2, C.m_the_oven_bomb_and_gameover2);
        isOpen = true;
    }

    void onClick_m_n49()
    {
        React(C.m_n49.m_sound);
        click4 = (click4 + 1) % ClockPositions; // this clock wraps from 12 to 0
        C.m_n49.m_c1.SelectedIndex = click4;
        if (!isOpen && isput && isWeather) click++;
        if (click == Heats) Story(C.m_cooked);
        if (click > Heats) Ending(-2, C.m_the_oven_bomb_and_gameover2);
    }

    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n30") Ending(-1, C.m_feed_dog_the_frost_huotui_and_gameover1);
    }
}
