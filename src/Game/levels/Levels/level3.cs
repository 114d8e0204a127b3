using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 3: the ham sits on top of the big cabinet. The chair from the small cabinet, put on the floor in
/// front of it, lets the dog climb up and win; the bed put there loses; the sixth page move makes the bored
/// dog wreck the sofa.
/// </summary>
public sealed class level3 : LevelBase
{
    public const int FreePageMoves = 5;
    public const int ClockPositions = 13;

    public UI_Level3 m_UI_LevelCurrent = null!;
    UI_content3 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The boy waves (his second pose).</summary>
    public bool isClickMan;
    /// <summary>The wall clock's hour, 0 to 12.</summary>
    public int click4;
    /// <summary>The big cabinet, the small cabinet is open.</summary>
    public bool isOpen, isOpenR;
    /// <summary>The TV's plug is in.</summary>
    public bool isClick;
    /// <summary>The dog has been clicked once.</summary>
    public bool isClick1;
    public int Click = 1;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level3.CreateInstance() ?? throw new InvalidOperationException("level 3's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n44, onClick_m_n44);
        WireClick(C.m_n17, onClick_m_n17);
        WireClick(C.m_n71, onClick_m_n71);
        WireClick(C.m_n19, onClick_m_n19);
        WireClick(C.m_n38, onClick_m_n38);
        WireClick(C.m_n39, onClick_m_n39);
        WireClick(C.m_n25, onClick_m_n25);
        WireClick(C.m_n22, onClick_m_n22);
        WirePickUp(C.m_n30);
        WirePickUp(C.m_n40);
        WireDropTarget(C.m_n62, onDropOn_m_n62);
    }

    void onClick_m_n44()
    {
        if (!isClickMan)
        {
            C.m_n44.m_c1.SelectedIndex = 1;
            React(C.m_n44.m_sound);
        }
        else
        {
            React(C.m_n44.m_sound);
            C.m_n44.m_c1.SelectedIndex = 0;
        }
        isClickMan = !isClickMan;
    }

    void onClick_m_n17()
    {
        if (isClick1) return;
        Story(C.m_click_the_dog);
        isClick1 = true;
    }

    void onClick_m_n71()
    {
        React(C.m_n71.m_sound);
        click4 = (click4 + 1) % ClockPositions;
        C.m_n71.m_c1.SelectedIndex = click4;
    }

    void onClick_m_n19() => React(C.m_n19.m_click);

    void onClick_m_n38()
    {
        if (isClick) return;
        Story(C.m_connect_chatou);
        isClick = true;
    }

    void onClick_m_n39()
    {
        Story(C.m_pull_chatou);
        isClick = false;
    }

    void onClick_m_n25()
    {
        Story(isOpen ? C.m_close_the_left_cabinet : C.m_open_the_left_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n22()
    {
        Story(isOpenR ? C.m_close_the_right_cabinet : C.m_open_the_right_cabinet);
        isOpenR = !isOpenR;
    }

    void onDropOn_m_n62(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n30") Ending(1, C.m_move_the_chair_to_the_cabinet_and_take_the_huotui);
        else if (arg1 == "n40") Ending(-1, C.m_move_the_bed_to_the_cabinet_and_gamelose1);
    }

    public override void onSceneChanged()
    {
        Click++;
        if (Click > FreePageMoves + 1) Ending(-2, C.m_dog_break_the_sofa_and_gamelose2);
    }
}
