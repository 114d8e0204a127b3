using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 25: three bees, three sprays. One spray is in the wardrobe, one comes out when the TV is switched on
/// a second time with its remote (plugged in), and one lies about. Every spray on a bee counts; the third wins
/// a moment later on the middle page. The door loses until all three bees are sprayed.
/// </summary>
public sealed class level25 : LevelBase
{
    /// <summary>How long after the third spray the level is won.</summary>
    public const float LastBeeTakes = 2f;

    public UI_level25 m_UI_LevelCurrent = null!;
    UI_content25 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpenG;
    /// <summary>Spray drops on the bees.</summary>
    public int isKill;
    /// <summary>Times the TV has been switched on.</summary>
    public int isclickon;
    /// <summary>The TV's channel step: 0 (off) to 3.</summary>
    public int click;
    /// <summary>The TV's plug is in.</summary>
    public bool isLink;
    /// <summary>The wardrobe is open.</summary>
    public bool isOpen;
    /// <summary>The spray kept in the wardrobe has been taken; the wardrobe then opens empty.</summary>
    public bool isTake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level25.CreateInstance() ?? throw new InvalidOperationException("level 25's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n128);
        WirePickUp(C.m_n130);
        WirePickUpWithFlag(C.m_n131, () => isTake = true);
        WirePickUp(C.m_n103);
        WireClick(C.m_n123, onClick_m_n123);
        WireClick(C.m_n125, onClick_m_n125);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_guizi, onClick_m_guizi);
        WireDropTarget(C.m_n124, onDropOn_m_n124);
        WireDropTarget(C.m_n126, onDropOn_m_n126);
        WireDropTarget(C.m_n127, onDropOn_m_n127);
        WireDropTarget(C.m_n122, onDropOn_m_n122);
    }

    void onClick_m_guizi()
    {
        React(isOpenG ? C.m_guizi.m_close : C.m_guizi.m_open);
        isOpenG = !isOpenG;
    }

    void onClick_m_n123()
    {
        if (isOpen)
        {
            Story(C.m_close_the_cabinet);
            isOpen = false;
        }
        else
        {
            Story(isTake ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
            isOpen = true;
        }
    }

    // Pulling the plug blanks the screen but the TV remembers its channel step.
    void onClick_m_n125()
    {
        if (isLink)
        {
            C.m_n125.m_c1.SelectedIndex = 0;
            C.m_n124.m_c1.SelectedIndex = 0;
            isLink = false;
        }
        else
        {
            C.m_n125.m_c1.SelectedIndex = 1;
            isLink = true;
        }
    }

    void onDropOn_m_n124(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n103" || !isLink) return;
        if (click == 0) isclickon++;
        click = (click + 1) % 4;
        C.m_n124.m_c1.SelectedIndex = click;
        if (isclickon == 2) React(C.m_killbee3_appear);
    }

    void onDropOn_m_n126(string arg1, string arg2) => SprayBee(arg1, arg2, C.m_part1);

    void onDropOn_m_n127(string arg1, string arg2) => SprayBee(arg1, arg2, C.m_part2);

    void onDropOn_m_n122(string arg1, string arg2) => SprayBee(arg1, arg2, C.m_part3);

    void SprayBee(string arg1, string arg2, Mossling.Toolkit.UiTransition part)
    {
        LogDrop(arg1, arg2);
        if (arg1 is "n128" or "n130" or "n131")
        {
            Story(part);
            isKill++;
        }
        if (isKill == 3) Invoke(Win, LastBeeTakes);
    }

    void onClick_m_n86()
    {
        if (isKill == 3) return;
        Ending(-1, C.m_gameover);
    }

    public void Win()
    {
        ShowPage(1, showArrows: false);
        Ending(1, C.m_gameWin);
    }
}
