using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 7: the air conditioner's remote is frozen in the freezer. Thawed in the microwave (three ticks of
/// the clock while the oven is shut, loaded and plugged in), taken out with the gloves and pointed at the air
/// conditioner, it warms the kitchen until, three ticks later, the snowman melts and gives up the ham.
/// Grabbing the hot remote bare-pawed, a fourth heat or a carrot for the dog loses.
/// </summary>
public sealed class level7 : LevelBase
{
    public const int Heats = 3;
    public const float PickUpDelay = 2.2f;
    public const float WinDelay = 1.75f;

    public UI_Level7 m_UI_LevelCurrent = null!;
    UI_content7 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The oven's plug is in the socket.</summary>
    public bool isLink;
    /// <summary>The boy shows his second pose.</summary>
    public bool isClickMan;
    /// <summary>The thawed remote has been found (the oven opened after exactly three heats).</summary>
    public bool isYk;
    /// <summary>The air conditioner has been worked with the remote.</summary>
    public bool isKongtiao;
    /// <summary>The hot remote has been taken with the gloves: heats never count again.</summary>
    public bool isTakeyk;
    /// <summary>Heats: clock ticks while the oven is shut, loaded, plugged in and the hot remote still in it.</summary>
    public int click1;
    /// <summary>The clock's hour: 0 at the start, then 1 to 12.</summary>
    public int click;
    /// <summary>Clock ticks since the air conditioner was worked.</summary>
    public int clickk;
    /// <summary>The frozen remote is in the oven.</summary>
    public bool isput;
    /// <summary>The oven door is open.</summary>
    public bool isOpen;
    /// <summary>The freezer's lower door is open.</summary>
    public bool isClick;
    /// <summary>The frozen remote has been taken from the freezer.</summary>
    public bool isTake;
    /// <summary>The freezer's upper door is open.</summary>
    public bool isClickUp;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level7.CreateInstance() ?? throw new InvalidOperationException("level 7's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n42, onClick_m_n42);
        WireClick(C.m_n11, onClick_m_n11);
        WireClickEvent(C.m_n17, _ => onClick_m_n17());
        WireClick(C.m_n13, onClick_m_n13);
        WireClick(C.m_n56, onClick_m_n56);
        WireClick(C.m_n39, onClick_m_n39);
        WirePickUpWithFlag(C.m_n25, () => isTake = true);
        WirePickUp(C.m_n38);
        WirePickUp(C.m_n44);
        WirePickUp(C.m_n37);
        WireClick(C.m_n10.m_n0, onClick_m_n10_m_n0);
        WireClick(C.m_n10.m_n1, onClick_m_n10_m_n1);
        WireDropTarget(C.m_n13, onDropOn_m_n13);
        WireDropTarget(C.m_n39, onDropOn_m_n39);
        WireDropTarget(C.m_n22, onDropOn_m_n22);
        WireDropTarget(C.m_n11, onDropOn_m_n11);
    }

    void onClick_m_n42()
    {
        if (!isClickMan)
        {
            C.m_n42.m_c1.SelectedIndex = 1;
            React(C.m_n42.m_sound);
        }
        else
        {
            React(C.m_n42.m_sound);
            C.m_n42.m_c1.SelectedIndex = 0;
        }
        isClickMan = !isClickMan;
    }

    void onClick_m_n11()
    {
        var unused = true; // only the first clicks of levels 2, 4 and 6 skip the cool-down
        ReactOnClock(C.m_n11.m_click, ref unused, firstAtOnce: false);
    }

    void onClick_m_n17()
    {
        Story(isLink ? C.m_pull_the_chatou : C.m_connect_the_chatou);
        isLink = !isLink;
    }

    void onClick_m_n10_m_n0()
    {
        if (isClickUp) Story(C.m_close_the_upopen);
        else Story(isTake ? C.m_open_the_upopen_none : C.m_open_the_upopen);
        isClickUp = !isClickUp;
    }

    void onClick_m_n10_m_n1()
    {
        Story(isClick ? C.m_n10.m_downclose : C.m_n10.m_downopen);
        isClick = !isClick;
    }

    void onDropOn_m_n13(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n25" && !isput)
        {
            Story(C.m_put_the_frostcontrol_to_the_oven);
            isput = true;
            isOpen = true;
        }
    }

    void onClick_m_n13()
    {
        if (isOpen)
        {
            Story(C.m_close_the_oven);
            isOpen = false;
            return;
        }
        if (!isput) Story(C.m_open_the_oven);
        else if (click1 == 0) Story(C.m_frostcontrol_in_oven_part1);
        else if (click1 < Heats)
        {
            C.m_n55.Visible = false;
            Story(C.m_frostcontrol_in_oven_part2);
        }
        else if (click1 == Heats)
        {
            if (!isTakeyk)
            {
                C.m_n55.Visible = false;
                Story(C.m_frostcontrol_have_been_gone);
                isYk = true;
            }
            else Story(C.m_open_the_oven);
        }
        else if (!isTakeyk)
        {
            C.m_n55.Visible = false;
            Ending(-2, C.m_the_oven_bomb_and_gameover2);
        }
        else Story(C.m_open_the_oven);
        isOpen = true;
    }

    void onClick_m_n56()
    {
        React(C.m_n56.m_sound);
        click = click % 12 + 1; // 12 is followed by 1: this clock never shows 0 again
        C.m_n56.m_c1.SelectedIndex = click;
        if (!isOpen && isput && isLink && !isTakeyk) click1++;
        if (click1 == Heats && !isYk) Story(C.m_cooked);
        if (click1 > Heats) Ending(-2, C.m_the_oven_bomb_and_gameover2);
        if (isKongtiao)
        {
            clickk++;
            if (clickk == Heats)
            {
                Story(C.m_huotui_appear);
                Invoke(Win, WinDelay);
            }
        }
    }

    void onClick_m_n39() => Ending(-1, C.m_not_use_gloves_to_take_control_and_gameover1);

    void onDropOn_m_n39(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n38")
        {
            Story(C.m_use_gloves_to_take_the_control);
            Invoke(PickUp, PickUpDelay);
            isTakeyk = true;
        }
        else Ending(-1, C.m_not_use_gloves_to_take_control_and_gameover1);
    }

    /// <summary>The remote out of the gloves goes into the backpack as if the player had tapped it.</summary>
    public void PickUp() => C.m_n37.OnClick.Call();

    void onDropOn_m_n22(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n37")
        {
            Story(C.m_control_the_conditioner);
            isKongtiao = true;
        }
    }

    void onDropOn_m_n11(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n44") Ending(-3, C.m_feed_dog_carrot_and_gameover3);
    }

    public void Win()
    {
        SceneChange();
        Ending(1, C.m_take_the_huotui_and_gameWin);
    }

    /// <summary>The ham lies on the left page: the view goes there with both arrows shown.</summary>
    public void SceneChange() => ShowPage(0, showArrows: true);
}
