using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 31: the bee is back and the dog phones for help. The router's plug goes in, the stool goes on the
/// floor, and the phone handed to the dog makes the call; a few seconds on, the call ends well only if the
/// stool was already down when the dog took the phone. The insect spray on the bee wins; the door or the bee
/// touched loses, the phone without the router loses at once.
/// </summary>
public sealed class level31 : LevelBase
{
    /// <summary>From the phone on the dog to the ringing; to the call's outcome; from the spray to the win.</summary>
    public const float RingsAfter = 1f, CallEndsAfter = 3.08f, SprayTakes = 2f;

    public UI_level31 m_UI_LevelCurrent = null!;
    UI_content31 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpenR;
    /// <summary>The router's plug is in.</summary>
    public bool isLink;
    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The stool is on the floor.</summary>
    public bool isDown;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level31.CreateInstance() ?? throw new InvalidOperationException("level 31's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_guizi, onClick_m_guizi);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n135, onClick_m_n86);
        WireClick(C.m_n112, onClick_m_n112);
        WireClick(C.m_n125, onClick_m_n125);
        WireClickEvent(C.m_n114, onClick_m_n114);
        WirePickUp(C.m_n116);
        WirePickUp(C.m_bad_medicine);
        WireDropTarget(C.m_n132, onDropOn_m_n132);
        WireDropTarget(C.m_n93, onDropOn_m_n93);
        WireDropTarget(C.m_n135, onDropOn_m_n135);
    }

    void onClick_m_guizi()
    {
        React(isOpenR ? C.m_guizi.m_close : C.m_guizi.m_open);
        isOpenR = !isOpenR;
    }

    void onClick_m_n112()
    {
        Story(isOpen ? C.m_close : C.m_open_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n125()
    {
        Story(C.m_connect_chatou);
        Story(C.m_Link_connect);
        isLink = true;
    }

    /// <summary>Moving the charger frees the stool; the charger itself goes into the backpack when there is room.</summary>
    void onClick_m_n114(EventContext context)
    {
        C.m_ndesk.OnClick.Add(m_OnClickedCanPickedUp);
        m_OnClickedCanPickedUp(context);
    }

    /// <summary>Whatever is dropped on the floor spot stands in for putting the stool down.</summary>
    void onDropOn_m_n132(string arg1, string arg2)
    {
        isDown = true;
        Story(C.m_put_table_on_the_floor);
    }

    void onDropOn_m_n93(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n116") return;
        if (!isLink)
        {
            Ending(-3, C.m_gameOver3);
            return;
        }
        Story(C.m_use_phone);
        Invoke(phone, RingsAfter);
        // The call's outcome is settled now: a stool put down while it rings comes too late.
        if (isDown) Invoke(safeDown, CallEndsAfter);
        else Invoke(GameOver2, CallEndsAfter);
    }

    void onDropOn_m_n135(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "bad medicine") return;
        Story(C.m_clear_the_nest);
        Invoke(Win, SprayTakes);
    }

    void onClick_m_n86() => Ending(-1, C.m_gameOver1);

    public void phone() => Story(C.m_phone);

    public void safeDown()
    {
        ShowPage(0, false);
        Story(C.m_safe_down);
    }

    public void GameOver2()
    {
        ShowPage(0, false);
        Ending(-2, C.m_gameOver2);
    }

    public void Win()
    {
        ShowPage(1, false);
        Ending(1, C.m_gameWin);
    }
}
