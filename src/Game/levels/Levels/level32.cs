using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 32: the insect spray is locked in the small desk, and its key is in the laundry basket the boy
/// guards. The book from the writing desk keeps the boy reading, so the basket can be searched; the key opens
/// the small desk, and the spray on the bee wins. Searching the basket under the boy's eyes loses, and so
/// does touching the door or the bee.
/// </summary>
public sealed class level32 : LevelBase
{
    public UI_level32 m_UI_LevelCurrent = null!;
    UI_content32 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The small desk is open.</summary>
    public bool isClick;
    /// <summary>The small desk's lock has been opened with the key.</summary>
    public bool isUnlook;
    /// <summary>The laundry basket has been searched.</summary>
    public bool isclick;
    /// <summary>The boy has his book and looks away.</summary>
    public bool isturn;
    /// <summary>The writing desk's cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The book has been taken: the writing desk opens empty from then on.</summary>
    public bool isTake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level32.CreateInstance() ?? throw new InvalidOperationException("level 32's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n147, onClick_m_n147);
        WireClick(C.m_n155, onClick_m_n147);
        WireClick(C.m_n113, onClick_m_n113);
        WireClick(C.m_n120, onClick_m_n120);
        WireClick(C.m_n115, onClick_m_n115);
        WirePickUpWithFlag(C.m_n128, () => isTake = true);
        WirePickUp(C.m_n129);
        WirePickUp(C.m_n151);
        WireDropTarget(C.m_n93, onDropOn_m_n93);
        WireDropTarget(C.m_n163, onDropOn_m_n163);
        WireDropTarget(C.m_n155, onDropOn_m_n155);
    }

    void onClick_m_n113()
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

    void onDropOn_m_n93(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n128") return;
        Story(C.m_boy_stand_by);
        isturn = true;
    }

    void onClick_m_n120()
    {
        if (!isclick)
        {
            Story(C.m_click_the_clothes);
            isclick = true;
        }
        if (!isturn) GameOver();
    }

    public void GameOver()
    {
        ShowPage(1, false);
        Ending(-2, C.m_gameover2);
    }

    void onDropOn_m_n163(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n129") return;
        Story(C.m_unlock);
        isUnlook = true;
    }

    void onClick_m_n115()
    {
        if (isClick)
        {
            Story(C.m_close);
            isClick = false;
        }
        else if (isUnlook)
        {
            Story(C.m_open);
            isClick = true;
        }
        else Story(C.m_close);
    }

    void onDropOn_m_n155(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n151") Ending(1, C.m_gameWin);
    }

    void onClick_m_n147() => Ending(-1, C.m_gameover1);
}
