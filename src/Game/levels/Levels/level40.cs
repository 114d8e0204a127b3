using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 40: the dog arms itself against the bees. The cap and the sword from the small cabinet go onto the
/// dog, in either order; once it has both, a tap on the door sends it out to knock the nest down, and the win
/// follows two seconds later. Nothing loses in this level.
/// </summary>
public sealed class level40 : LevelBase
{
    /// <summary>From the door tap to the win.</summary>
    public const float WinsAfter = 2f;

    public UI_level40 m_UI_LevelCurrent = null!;
    UI_content40 C => m_UI_LevelCurrent.m_Content;

    /// <summary>How many of the two items (cap, sword) the dog has been given.</summary>
    public int isWear;
    /// <summary>The door has sent the dog out.</summary>
    public bool isClick;
    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The sword has been taken.</summary>
    public bool isTake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level40.CreateInstance() ?? throw new InvalidOperationException("level 40's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n157);
        WirePickUpWithFlag(C.m_n158, () => isTake = true);
        WireClick(C.m_n162, onClick_m_guizi);
        WireDropTarget(C.m_n160, onDropOn_m_n160);
        WireClick(C.m_n156, onClick_m_n156);
    }

    void onClick_m_guizi()
    {
        if (isOpen) Story(C.m_close_the_cabinet);
        else Story(isTake ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onDropOn_m_n160(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n157")
        {
            Story(C.m_wear_cap);
            isWear++;
        }
        else if (arg1 == "n158")
        {
            Story(C.m_take_sword);
            isWear++;
        }
    }

    void onClick_m_n156()
    {
        if (isWear != 2 || isClick) return;
        Story(C.m_break_the_nest);
        Invoke(Win, WinsAfter);
        isClick = true;
    }

    public void Win() => Ending(1, C.m_gameWin);
}
