using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 27: the thirsty plant lures the bee away once it is watered. The empty bottle filled at the
/// washbasin gives the water; poured on the plant it wins a moment later, and from then on the door and the
/// bee are safe. The reagent on the plant kills it; it may be poured away into the bucket. Touching the door
/// or the bee before the plant is watered loses.
/// </summary>
public sealed class level27 : LevelBase
{
    /// <summary>How long the watered plant takes to bloom and draw the bee off.</summary>
    public const float BloomTakes = 4f;

    public UI_level27 m_UI_LevelCurrent = null!;
    UI_content27 C => m_UI_LevelCurrent.m_Content;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level27.CreateInstance() ?? throw new InvalidOperationException("level 27's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n134, onClick_m_n86);
        WirePickUp(C.m_n128);
        WirePickUp(C.m_n138);
        WirePickUp(C.m_n146);
        WireDropTarget(C.m_n137, onDropOn_m_n137);
        WireDropTarget(C.m_n107, onDropOn_m_n107);
        WireDropTarget(C.m_n135, onDropOn_m_n135);
    }

    void onClick_m_n86() => Ending(-2, C.m_gameover2);

    void onDropOn_m_n137(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n128") Story(C.m_pour_the_bottle);
    }

    void onDropOn_m_n107(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n138") Story(C.m_use_empty_empty_get_water);
    }

    void onDropOn_m_n135(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n146")
        {
            Story(C.m_pour_water_);
            // the bee has the flower to go to now: the door and the bee are safe to touch
            C.m_n86.RemoveEventListeners("onClick");
            C.m_n134.RemoveEventListeners("onClick");
            Invoke(Win, BloomTakes);
        }
        else if (arg1 == "n128") Ending(-1, C.m_pour_error_and_gameover1);
    }

    public void Win() => Ending(1, C.m_gameWin);
}
