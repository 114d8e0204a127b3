using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 18: the drone needs two bars of charge: one from the battery, one from the lightning on the TV's
/// thunder channel, which reaches it only through the cut wire once it is mended with the wire from the
/// bird's nest (the bird, fed with the fruit, flies off). The landing sign comes out of the junk bucket.
/// The drone's remote handed to the boy at full charge starts a flight that ends three seconds later:
/// safely with the sign on the floor, in a crash without it. Poking the bird loses.
/// </summary>
public sealed class level18 : LevelBase
{
    public const float FlightSeconds = 3f;

    public UI_Level18 m_UI_LevelCurrent = null!;
    UI_content18 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The drone's charge, 0 to 2.</summary>
    public int power;
    /// <summary>The battery is in the drone.</summary>
    public bool dianchi;
    /// <summary>The nest has been searched after the bird flew off (0 or 1).</summary>
    public int isClick0;
    /// <summary>The landing sign stands on the floor.</summary>
    public bool isPlane;
    /// <summary>The cut wire has been mended.</summary>
    public bool isfix;
    /// <summary>The TV's channel step, 0 to 3.</summary>
    public int click;
    /// <summary>The drone's remote has been taken: the TV's remote channel shows its empty form.</summary>
    public bool isTakeY;
    /// <summary>The TV's plug is in.</summary>
    public bool isLink;
    /// <summary>The junk bucket has been searched once.</summary>
    public bool isClicked;
    /// <summary>The bird has been fed and has flown off.</summary>
    public bool isfly;
    /// <summary>The freezer's upper door is open.</summary>
    public bool isClick;
    /// <summary>The fruit has been taken: the freezer's lower door opens empty.</summary>
    public bool isTake;
    /// <summary>The freezer's lower door is open.</summary>
    public bool isClickDown;
    /// <summary>The cabinet is open; its battery has been taken.</summary>
    public bool isOpenR, isTakeR;

    bool _dogClicked, _signWired;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level18.CreateInstance() ?? throw new InvalidOperationException("level 18's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        Story(C.m_lite_shake);
        WireClick(C.m_n25, onClick_m_n25);
        WirePickUpWithFlag(C.m_n19, () => isTakeR = true);
        WirePickUpWithFlag(C.m_n39, () => isTake = true);
        WirePickUpWithFlag(C.m_n22, () => isTakeY = true);
        WirePickUp(C.m_n51);
        WireClick(C.m_n40.m_n0, onClick_m_n40_m_n0);
        WireClick(C.m_n40.m_n1, onClick_m_n40_m_1);
        WireClick(C.m_n43, onClick_m_n43);
        WireClick(C.m_n48, onClick_m_n48);
        WireClick(C.m_n36, onClick_m_n36);
        WireClick(C.m_n35, onClick_m_n35);
        WireClick(C.m_n11, onClick_m_n11);
        WireDropTarget(C.m_n36, onDropOn_m_n36);
        WireDropTarget(C.m_n24, onDropOn_m_n24);
        WireDropTarget(C.m_n64, onDropOn_m_n64);
        WireDropTarget(C.m_n65, onDropOn_m_n65);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
        WireDropTarget(C.m_n15, onDropOn_m_n15);
        WireDropTarget(C.m_n16, onDropOn_m_n15);
    }

    void onClick_m_n25()
    {
        if (isOpenR)
        {
            Story(C.m_close_the_cabinet);
            isOpenR = false;
        }
        else
        {
            Story(isTakeR ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
            isOpenR = true;
        }
    }

    void onClick_m_n40_m_n0()
    {
        Story(isClick ? C.m_n40.m_upclose : C.m_n40.m_upopen);
        isClick = !isClick;
    }

    void onClick_m_n40_m_1()
    {
        if (isClickDown)
        {
            Story(C.m_frostBox_downclose);
            isClickDown = false;
        }
        else
        {
            Story(isTake ? C.m_frostBox_downopen_none : C.m_frostBox_downopen);
            isClickDown = true;
        }
    }

    void onClick_m_n43()
    {
        if (!isClicked)
        {
            Story(C.m_click_thegarbage_take_the_stop);
            isClicked = true;
        }
        Invoke(StopTj, 1.5f);
    }

    /// <summary>The sign thrown out of the bucket can be taken from now on.</summary>
    public void StopTj()
    {
        if (_signWired) return;
        _signWired = true;
        WirePickUp(C.m_n44);
    }

    void onClick_m_n48()
    {
        Story(isLink ? C.m_n48.m_pull : C.m_n48.m_connect);
        Story(C.m_close_the_TV);
        isLink = !isLink;
    }

    void onClick_m_n36() => Ending(-1, C.m_click_the_bird_and_gameover1);

    void onDropOn_m_n36(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n39") return;
        Story(C.m_feed_the_bird_fruit);
        isfly = true;
    }

    void onClick_m_n35()
    {
        if (!isfly || isClick0 != 0) return;
        Story(C.m_click_the_nest);
        Invoke(Dianxian, 0.75f);
        isClick0 = 1;
    }

    /// <summary>The wire fallen out of the nest can be taken from now on.</summary>
    public void Dianxian() => WirePickUp(C.m_n33);

    void onDropOn_m_n65(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n33") return;
        Story(C.m_repair_the_wire_and_connect_plane);
        Invoke(Repair, 1f);
        isfix = true;
        // the lightning on the TV reaches the drone at once when the thunder channel is on
        if (click == 1) ChargeUp();
    }

    /// <summary>The cut wire shows mended.</summary>
    public void Repair() => C.m_n69.m_c1.SelectedIndex = 1;

    void onDropOn_m_n15(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n19") return;
        Story(C.m_put_dianchi_to_plane);
        dianchi = true;
        ChargeUp();
    }

    void ChargeUp()
    {
        if (power == 0)
        {
            Story(C.m_power_change_part1);
            power = 1;
        }
        else if (power == 1)
        {
            Story(C.m_power_change_part2);
            power = 2;
        }
    }

    void onClick_m_n11() => ReactOnClock(C.m_n11.m_click, ref _dogClicked, firstAtOnce: false);

    /// <summary>
    /// The TV remote switches channels while the plug is in: thunder, rain, the drone-remote channel, sunny.
    /// With the wire mended the charge follows: thunder adds a bar, any other channel loses the lightning's.
    /// </summary>
    void onDropOn_m_n24(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n51" || !isLink) return;
        switch (click)
        {
            case 0: React(C.m_control_the_TV_thunder); break;
            case 1: React(C.m_control_the_TV_rain); break;
            case 2: React(isTakeY ? C.m_control_the_TV_Controllor_none : C.m_control_the_TV_Controllor); break;
            default: React(C.m_control_the_TV_sunny); break;
        }
        click = (click + 1) % 4;
        if (!isfix) return;
        if (click == 1)
        {
            if (power == 0)
            {
                React(C.m_power_change_part1);
                power = 1;
            }
            else if (power == 1)
            {
                React(C.m_power_change_part2);
                power = 2;
            }
        }
        else if (power == 0 || (power == 1 && !dianchi))
        {
            React(C.m_n16.m_low_power);
        }
        else if (power == 2)
        {
            React(C.m_power_change_part1);
            power = 1;
        }
    }

    void onDropOn_m_n64(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n44") return;
        Story(C.m_put_the_plane_stop_on_the_floor);
        isPlane = true;
    }

    /// <summary>At full charge the boy flies the drone; whether the sign is down decides the landing now.</summary>
    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n22" || power != 2) return;
        Story(C.m_boy_use_plane_controllor);
        if (isPlane) Invoke(GameWin, FlightSeconds);
        else Invoke(GameOver, FlightSeconds);
    }

    public void GameWin() => Ending(1, C.m_safty_down_and_gameWin);

    public void GameOver() => Ending(-2, C.m_gameover2);
}
