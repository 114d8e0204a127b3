using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 11: the dog builds a hammer. The stick poked at the star mark frees the hammer head and comes back
/// by itself; the stick fitted to the head makes the hammer, which breaks the left crack to win. The right
/// crack, or the chicken put on the sofa, loses. The cabinet side can be pushed away in two goes.
/// </summary>
public sealed class level11 : LevelBase
{
    /// <summary>How long the stick is busy at the star before it comes back into the backpack.</summary>
    public const float StickComesBack = 2.75f;

    public UI_Level11 m_UI_LevelCurrent = null!;
    UI_content11 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The pillow has been clicked.</summary>
    public bool isClickZT;
    /// <summary>Pushes given to the cabinet side (0 or 1; after the second it is gone).</summary>
    public int click;
    /// <summary>The wardrobe is open; the small cabinet is open.</summary>
    public bool isOpen, isOpenR;
    /// <summary>Would choose the small cabinet's empty opening; nothing here takes its content.</summary>
    public bool isTakeR;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level11.CreateInstance() ?? throw new InvalidOperationException("level 11's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n25, onClick_m_n25);
        WireClick(C.m_n26, onClick_m_n26);
        WireClick(C.m_n29, onClick_m_n29);
        WireClick(C.m_n18, onClick_m_n18);
        WireClick(C.m_n49, onClick_m_n49);
        WirePickUp(C.m_n23);
        WirePickUp(C.m_n50);
        WirePickUp(C.m_n15);
        WirePickUp(C.m_n35);
        WireDropTarget(C.m_n27, onDropOn_m_n27);
        WireDropTarget(C.m_n24, onDropOn_m_n24);
        WireDropTarget(C.m_n16, onDropOn_m_n16);
        WireDropTarget(C.m_n14, onDropOn_m_n14);
        WireDropTarget(C.m_n20, onDropOn_m_n20);
    }

    bool _dogPlayed;
    void onClick_m_n25() => ReactOnClock(C.m_n25.m_click, ref _dogPlayed, firstAtOnce: false);

    void onClick_m_n26()
    {
        if (isClickZT) return;
        React(C.m_click_the_zhentou);
        isClickZT = true;
    }

    void onClick_m_n29()
    {
        if (isOpenR)
        {
            Story(C.m_close_the_smallcabinet);
            isOpenR = false;
        }
        else
        {
            Story(isTakeR ? C.m_open_the_smallcabinet_none : C.m_open_the_smallcabinet);
            isOpenR = true;
        }
    }

    void onClick_m_n18()
    {
        Story(isOpen ? C.m_close_the_cabinet : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onClick_m_n49()
    {
        if (click == 0)
        {
            Story(C.m_move_the_cabinet_part1);
            click = 1;
        }
        else
        {
            Story(C.m_move_the_cabinet_part2);
            // Gone for good: the side takes no third push.
            C.m_n49.Visible = false;
            C.m_n49.Dispose();
        }
    }

    void onDropOn_m_n27(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n23") return;
        Story(C.m_use_gunzi_to_take_the_chuitou);
        Invoke(Wooden, StickComesBack);
    }

    /// <summary>The used stick drops back into the backpack as if the player had picked it up.</summary>
    public void Wooden()
    {
        if (C.m_n50.IsDisposed) return; // already picked up by hand
        C.m_n50.OnClick.Call(C.m_n50);
    }

    void onDropOn_m_n24(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n50") Story(C.m_combine_the_chuizi_with_gunzi);
    }

    void onDropOn_m_n16(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n15") Ending(1, C.m_use_chuizi_to_break_the_leftwall_and_gameWin);
    }

    void onDropOn_m_n14(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n15") Ending(-1, C.m_use_chuizi_to_break_the_rightwall_and_gamelose1);
    }

    void onDropOn_m_n20(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n35") Ending(-2, C.m_give_dog_chicken_and_gamelose2);
    }
}
