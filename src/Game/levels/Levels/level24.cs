using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 24: the bee's nest bagged. Once the sister's orange juice and phone are both taken, the stool can be
/// picked up; set on its place it brings the plastic bag within reach, and the bag over the bee wins a moment
/// later. Touching the door or the bee loses; the plug and the cabinet do nothing that matters.
/// </summary>
public sealed class level24 : LevelBase
{
    /// <summary>How long the bagging takes before the level is won.</summary>
    public const float BagTakes = 2f;

    public UI_level24 m_UI_LevelCurrent = null!;
    UI_content24 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The orange juice has been clicked for taking.</summary>
    public bool isDrink;
    /// <summary>The phone has been clicked for taking.</summary>
    public bool isPhone;
    /// <summary>The plug is in.</summary>
    public bool isLink;
    /// <summary>The cabinet is open.</summary>
    public bool isOpen;

    bool _stoolWired;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level24.CreateInstance() ?? throw new InvalidOperationException("level 24's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_guizi, onClick_m_guizi);
        WireClick(C.m_n125, onClick_m_n125);
        WireClick(C.m_n123, onClick_m_n123);
        WireClick(C.m_n155, onClick_m_n155);
        WireClickEvent(C.m_n137, onClick_m_n137);
        WireClickEvent(C.m_n138, onClick_m_n138);
        WireDropTarget(C.m_n146, onDropOn_m_n146);
        WireDropTarget(C.m_n155, onDropOn_m_n155);
    }

    void onClick_m_guizi()
    {
        React(isOpen ? C.m_guizi.m_close : C.m_guizi.m_open);
        isOpen = !isOpen;
    }

    void onClick_m_n125()
    {
        C.m_n125.m_c1.SelectedIndex = isLink ? 0 : 1;
        isLink = !isLink;
    }

    void onClick_m_n123() => Ending(-1, C.m_click_the_door_and_gameover);

    void onClick_m_n155() => Ending(-1, C.m_click_the_door_and_gameover);

    // The flags and the stool come first, so they hold even when a full backpack refuses the item.
    void onClick_m_n137(EventContext context)
    {
        isDrink = true;
        if (isPhone) FreeStool();
        m_OnClickedCanPickedUp(context);
    }

    void onClick_m_n138(EventContext context)
    {
        isPhone = true;
        if (isDrink) FreeStool();
        m_OnClickedCanPickedUp(context);
    }

    // Wired once: a refused item clicked again must not give the stool a second pick-up.
    void FreeStool()
    {
        if (_stoolWired) return;
        _stoolWired = true;
        WirePickUp(C.m_n134);
    }

    void onDropOn_m_n146(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n134") return;
        Story(C.m_put_the_table_on_the_floor);
        WirePickUp(C.m_n127);
    }

    void onDropOn_m_n155(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n127") return;
        Story(C.m_packet_the_nest);
        Invoke(Win, BagTakes);
    }

    public void Win() => Ending(1, C.m_click_the_door_and_gameWin);
}
