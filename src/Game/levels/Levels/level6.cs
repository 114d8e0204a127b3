using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 6: the frozen ham from the fridge goes into the microwave, the door shut, and the kitchen clock
/// wound on exactly three steps; opening the microwave then wins. A fourth step burns the ham; the hammer
/// hidden under the left pillow breaks the microwave or the frozen ham.
/// </summary>
public sealed class level6 : LevelBase
{
    public const int ClockPositions = 13;
    public const int HeatingSteps = 3;

    public UI_Level6 m_UI_LevelCurrent = null!;
    UI_content6 C => m_UI_LevelCurrent.m_Content;

    public bool isClickDog;
    /// <summary>The left, the right pillow has been clicked.</summary>
    public bool isBaozhen, isBaozhen1;
    /// <summary>The frozen ham is in the microwave.</summary>
    public bool isput;
    /// <summary>The clock's hour, 0 to 12.</summary>
    public int click4;
    /// <summary>Heating steps so far.</summary>
    public int click5;
    /// <summary>The microwave is open.</summary>
    public bool isOpen;
    /// <summary>The upper fridge door is open.</summary>
    public bool isClick;
    /// <summary>The frozen ham has been taken.</summary>
    public bool isTake;
    /// <summary>The lower fridge door is open.</summary>
    public bool isClickDown;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level6.CreateInstance() ?? throw new InvalidOperationException("level 6's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n10, onClick_m_n10);
        WireClick(C.m_n21.m_n0, onClick_m_n21_m_n0);
        WireClick(C.m_n21.m_n1, onClick_m_n21_m_1);
        WireClick(C.m_n15, onClick_m_n15);
        WireClick(C.m_n26, onClick_m_n26);
        WireClick(C.m_n27, onClick_m_n27);
        WireClick(C.m_n45, onClick_m_n45);
        WirePickUpWithFlag(C.m_n23, () => isTake = true);
        WireClickEvent(C.m_n29, onClicked_m_n29);
        WireDropTarget(C.m_n15, onDropOn_m_n15);
        WireDropTarget(C.m_n23, onDropOn_m_n23);
    }

    void onClick_m_n10() => ReactOnClock(C.m_n10.m_click, ref isClickDog, firstAtOnce: true);

    void onClick_m_n21_m_n0()
    {
        Story(isClick ? C.m_n21.m_upclose : C.m_n21.m_upopen);
        isClick = !isClick;
    }

    void onClick_m_n21_m_1()
    {
        if (!isClickDown) Story(isTake ? C.m_downopen_none : C.m_downopen);
        else Story(C.m_downclose);
        isClickDown = !isClickDown;
    }

    void onClick_m_n26()
    {
        if (isBaozhen) return;
        Story(C.m_click_the_leftzhentou);
        isBaozhen = true;
        // the hammer only comes free once the pillow has been lifted off it
        C.m_n29.Enabled = false;
        Invoke(ClickE, 1.75f);
    }

    void ClickE() => C.m_n29.Enabled = true;

    void onClick_m_n27()
    {
        if (isBaozhen1) return;
        Story(C.m_click_the_rightzhentou);
        isBaozhen1 = true;
    }

    void onClick_m_n15()
    {
        if (isOpen)
        {
            Story(C.m_close_the_mircowave);
            isOpen = false;
            return;
        }
        if (!isput)
        {
            Story(C.m_open_the_mircowave);
            isOpen = true;
            return;
        }
        switch (click5)
        {
            case 0: Story(C.m_open_mircowave_part); break;
            case 1: Story(C.m_open_mircowave_part1); break;
            case 2: Story(C.m_open_mircowave_part2); break;
            case HeatingSteps: Ending(1, C.m_completed_huotui_and_gameWin); break;
        }
        isOpen = true;
    }

    void onClick_m_n45()
    {
        React(C.m_n45.m_sound);
        click4 = (click4 + 1) % ClockPositions;
        C.m_n45.m_c1.SelectedIndex = click4;
        if (isput && !isOpen) click5++;
        if (click5 > HeatingSteps) Ending(-3, C.m_overheat_and_gameover3);
        else if (click5 == HeatingSteps) React(C.m_cooked);
    }

    /// <summary>Taking the hammer ends the pillows' part in the story, even when the backpack is full.</summary>
    void onClicked_m_n29(EventContext context)
    {
        C.m_n26.RemoveEventListeners("onClick");
        C.m_n27.RemoveEventListeners("onClick");
        React(C.m_throw);
        m_OnClickedCanPickedUp(context);
    }

    void onDropOn_m_n15(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n23" && isOpen)
        {
            Story(C.m_put_the_huotui_to_the_mircowave);
            isput = true;
        }
        else if (arg1 == "n29") Ending(-1, C.m_use_chuizi_to_break_the_mircowave_gameover1);
    }

    void onDropOn_m_n23(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n29") Ending(-2, C.m_use_chuizi_to_break_the_frost_huotui_gameover2);
    }
}
