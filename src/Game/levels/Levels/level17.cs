using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 17: the boy's drone. It lands safely only on the landing sign (out of the TV's sign channel) and
/// only while the dog is tied up with the leash made of the collar and the rope cut with the scissors;
/// then the view turns to the tied dog and the ham wins. The drone's remote handed over without the
/// sign crashes the drone; with the sign but the dog loose, the dog knocks it down.
/// </summary>
public sealed class level17 : LevelBase
{
    public UI_Level17 m_UI_LevelCurrent = null!;
    UI_content17 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The landing sign stands on the floor.</summary>
    public bool isPlane;
    /// <summary>The dog wears the leash.</summary>
    public bool isWear;
    /// <summary>The middle cabinet has been opened (it opens once).</summary>
    public bool isOPen;
    /// <summary>The sign has been taken out of the TV: the sign channel shows its empty form.</summary>
    public bool isTake;
    /// <summary>The TV's channel step, 0 to 3.</summary>
    public int click;
    /// <summary>The TV's plug is in.</summary>
    public bool isLink;
    /// <summary>The right cabinet is open; its TV remote has been taken.</summary>
    public bool isOpenR, isTakeR;

    bool _dogClicked;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level17.CreateInstance() ?? throw new InvalidOperationException("level 17's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n17, onClick_m_n17);
        WireClick(C.m_n27, onClick_m_n27);
        WireClick(C.m_n23, onClick_m_n23);
        WireClick(C.m_n10, onClick_m_n10);
        WirePickUp(C.m_n72);
        WirePickUp(C.m_completed_scissors);
        WirePickUpWithFlag(C.m_n28, () => isTake = true);
        WirePickUp(C.m_n34);
        WirePickUp(C.m_n26);
        WirePickUp(C.m_n47);
        WirePickUp(C.m_n14);
        WirePickUpWithFlag(C.m_n19, () => isTakeR = true);
        WireDropTarget(C.m_n16, onDropOn_m_n16);
        WireDropTarget(C.m_n10, onDropOn_m_n10);
        WireDropTarget(C.m_n71, onDropOn_m_n71);
        WireDropTarget(C.m_n38, onDropOn_m_n38);
        WireDropTarget(C.m_n32, onDropOn_m_n32);
        WireDropTarget(C.m_n33, onDropOn_m_n33);
        WireDropTarget(C.m_n20, onDropOn_m_n20);
    }

    void onClick_m_n17()
    {
        if (isOpenR)
        {
            Story(C.m_close_right_cabinet);
            isOpenR = false;
        }
        else
        {
            Story(isTakeR ? C.m_open_right_cabinet_none : C.m_open_right_cabinet);
            isOpenR = true;
        }
    }

    void onClick_m_n27()
    {
        if (isOPen) return;
        Story(C.m_open_the_middle_cabinet);
        isOPen = true;
    }

    /// <summary>The plug goes in or out; either way the screen goes dark and the channel step is kept.</summary>
    void onClick_m_n23()
    {
        Story(isLink ? C.m_n23.m_pull : C.m_n23.m_connect);
        Story(C.m_contriol_the_TV_close);
        isLink = !isLink;
    }

    void onClick_m_n10() => ReactOnClock(C.m_n10.m_click, ref _dogClicked, firstAtOnce: false);

    /// <summary>The TV remote switches channels while the plug is in: sunny, rain, the sign channel, off.</summary>
    void onDropOn_m_n16(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n19" || !isLink) return;
        switch (click)
        {
            case 0: React(C.m_control_the_TV_sunny); break;
            case 1: React(C.m_control_the_TV_rain); break;
            case 2: React(isTake ? C.m_control_the_TV_stop_none : C.m_control_the_TV_stop); break;
            default: React(C.m_contriol_the_TV_close); break;
        }
        click = (click + 1) % 4;
    }

    void onDropOn_m_n10(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n72") Story(C.m_feed_dog_bad_scissors_);
        else if (arg1 == "n47")
        {
            Story(C.m_use_collar_to_control_the_dog);
            isWear = true;
        }
    }

    void onDropOn_m_n38(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "completed_scissors") Story(C.m_use_scrissors_to_cut_the_rope);
    }

    void onDropOn_m_n33(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n34") Story(C.m_combine_collar_with_rope);
    }

    void onDropOn_m_n32(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n28") return;
        Story(C.m_put_the_plane_stop_on_the_floor);
        isPlane = true;
    }

    void onDropOn_m_n20(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n26") return;
        if (isPlane && isWear)
        {
            Story(C.m_safety_down);
            Invoke(SceneToLeft, 1.25f);
        }
        else if (!isPlane)
        {
            Ending(-1, C.m_take_the_machine_control_to_boy_and_gameover1);
        }
        else
        {
            C.m_n20.Visible = false;
            Invoke(SceneToLeft, 2f);
            Ending(-2, C.m_erha_attack_the_plane_and_gameover2);
        }
    }

    void onDropOn_m_n71(string arg1, string arg2)
    {
        if (arg1 == "n14") Ending(1, C.m_click_the_huotui_and_gameWin);
    }

    /// <summary>Shows the left page, where the tied-up dog sits, with both arrows.</summary>
    public void SceneToLeft() => ShowPage(0, showArrows: true);
}
