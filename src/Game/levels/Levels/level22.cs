using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 22: the bee is smoked out. The bucket gives a sheet of paper for the floor, the cabinet keeps a
/// burning stick; the stick on the floor spot wins. The stick on the bee or the door, or touching either, loses.
/// </summary>
public sealed class level22 : LevelBase
{
    public UI_level22 m_UI_LevelCurrent = null!;
    UI_content22 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpenR;
    /// <summary>The burning stick has been taken; the cabinet then opens empty.</summary>
    public bool isTakeR;
    /// <summary>The bucket has been clicked once.</summary>
    public bool isclick;
    /// <summary>The paper has been taken.</summary>
    public bool istake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level22.CreateInstance() ?? throw new InvalidOperationException("level 22's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n107, onClick_m_n107);
        WireClick(C.m_n112, onClick_m_n112);
        WireClick(C.m_n109, onClick_m_n109);
        WirePickUpWithFlag(C.m_n113, () => istake = true);
        WireClick(C.m_guizi, onClick_m_guizi);
        WirePickUpWithFlag(C.m_n110, () => isTakeR = true);
        WireDropTarget(C.m_n112, onDropOn_m_n112);
        WireDropTarget(C.m_n107, onDropOn_m_n107);
        WireDropTarget(C.m_n125, onDropOn_m_n125);
    }

    void onClick_m_guizi()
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

    void onClick_m_n109()
    {
        if (!isclick)
        {
            Story(C.m_click_the_lajitong);
            isclick = true;
        }
        if (istake) Story(C.m_click_none);
    }

    void onClick_m_n107() => Ending(-1, C.m_gameover1);

    void onClick_m_n112() => Ending(-1, C.m_gameover1);

    void onDropOn_m_n112(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n110") Ending(-2, C.m_gameover2);
    }

    void onDropOn_m_n107(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n110") Ending(-2, C.m_gameover2);
    }

    void onDropOn_m_n125(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n113") Story(C.m_put_a_paper_on_the_floor_);
        else if (arg1 == "n110") Ending(1, C.m_fire_the_paper_and_gameWin);
    }
}
