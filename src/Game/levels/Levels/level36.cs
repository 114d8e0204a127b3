using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 36: the dog hides from the bee in a box before the pest man is called. The scissors from the cabinet
/// cut the box open, a tap on the cut box puts the dog in, the tape shuts it; the phone then brings the spray
/// and the dog sits it out safely. Called with the dog in the open box, the bee gets in with it; called
/// before the dog hides, the man only says to hide first. Touching the door or the bee loses.
/// </summary>
public sealed class level36 : LevelBase
{
    public UI_level36 m_UI_LevelCurrent = null!;
    UI_content36 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The scissors have been taken.</summary>
    public bool isTake;
    /// <summary>The dog is in the cut box.</summary>
    public bool isBox;
    /// <summary>The cut box is taped shut.</summary>
    public bool isPaste;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level36.CreateInstance() ?? throw new InvalidOperationException("level 36's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_guizi, onClick_m_guizi);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n132, onClick_m_n86);
        WirePickUpWithFlag(C.m_n136, () => isTake = true);
        WireDropTarget(C.m_n129, onDropOn_m_n129);
        WireClick(C.m_n130, onClick_m_n130);
        WirePickUp(C.m_n128);
        WireDropTarget(C.m_n130, onDropOn_m_n130);
        WireClick(C.m_n126, onClick_m_n126);
    }

    void onClick_m_guizi()
    {
        if (isOpen) Story(C.m_close_the_cabinet);
        else Story(isTake ? C.m_open_the_cabinet_none : C.m_open_the_cabinet);
        isOpen = !isOpen;
    }

    void onDropOn_m_n129(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n136") Story(C.m_use_jiandao_to_cut_the_box);
    }

    void onClick_m_n130()
    {
        if (!isBox) Story(C.m_erha_hide_in_box);
        isBox = true;
    }

    void onDropOn_m_n130(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n128") return;
        Story(C.m_use_tape_to_repair_the_box);
        isPaste = true;
    }

    void onClick_m_n126()
    {
        if (isBox && isPaste)
        {
            Ending(1, C.m_gameWin);
            SceneChange();
        }
        else if (isBox)
        {
            Ending(-2, C.m_gameover2);
            SceneToLeft();
        }
        else
        {
            Story(C.m_normal_take);
            SceneChange();
        }
    }

    void onClick_m_n86() => Ending(-1, C.m_gameover1);

    public void SceneChange() => ShowPage(1, showArrows: true);

    public void SceneToLeft() => ShowPage(0, showArrows: true);
}
