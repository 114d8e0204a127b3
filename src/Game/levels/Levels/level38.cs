using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 38: the dog escapes the bee through the air vent again, but the shrinking lamp has no battery and
/// the screwdriver lies at the bottom of a water tank. The battery hangs on a balloon: twenty seconds in, a
/// wind blows the balloon about, and once it has died down the dart pops it. Three cups of water scooped out
/// of the tank free the screwdriver; the full cups can be emptied into the bucket. The lamp on the dog and
/// the screwdriver on the vent, in either order, win two seconds after the second. Touching the door or the
/// bee loses.
/// </summary>
public sealed class level38 : LevelBase
{
    /// <summary>From the start to the wind; how long the wind blows; from the second final step to the win.</summary>
    public const float WindAfter = 20f, WindBlows = 9.5f, WinsAfter = 2f;

    public UI_level38 m_UI_LevelCurrent = null!;
    UI_content38 C => m_UI_LevelCurrent.m_Content;

    /// <summary>How many of the two final steps (dog shrunk, vent opened) are done.</summary>
    public int Event;
    /// <summary>How many cups of water have been taken out of the tank.</summary>
    public int isDump;
    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The cup in the small cabinet has been taken.</summary>
    public bool isTake;
    /// <summary>The wind has died down, so the balloon can be popped.</summary>
    public bool isStop;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level38.CreateInstance() ?? throw new InvalidOperationException("level 38's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        Story(C.m_normal);
        WireClick(C.m_n125, onClick_m_guizi);
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n129, onClick_m_n86);
        Invoke(Balloon, WindAfter);
        WirePickUpWithFlag(C.m_n145, () => isTake = true);
        WirePickUp(C.m_n157);
        WirePickUp(C.m_n158);
        WirePickUp(C.m_n163);
        WirePickUp(C.m_n150);
        WirePickUp(C.m_n147);
        WireDropTarget(C.m_n132, onDropOn_m_n132);
        WireDropTarget(C.m_n135, onDropOn_m_n135);
        WireDropTarget(C.m_n138, onDropOn_m_n138);
        WireDropTarget(C.m_n143, onDropOn_m_n143);
        WireDropTarget(C.m_n127, onDropOn_m_n127);
        WireDropTarget(C.m_n124, onDropOn_m_n124);
    }

    void onClick_m_guizi()
    {
        if (isOpen) Story(C.m_close_the_left_cabinet);
        else Story(isTake ? C.m_open_the_left_cabinet_none : C.m_open_the_left_cabinet);
        isOpen = !isOpen;
    }

    public void Balloon()
    {
        Story(C.m_the_balloon_wind);
        Invoke(StopWind, WindBlows);
    }

    public void StopWind() => isStop = true;

    void onDropOn_m_n132(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n147" || !isStop) return;
        Story(C.m_dianchi_down);
        WirePickUp(C.m_n140);
    }

    void onDropOn_m_n135(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n140") return;
        Story(C.m_install_dianchi);
        WirePickUp(C.m_n135);
    }

    static readonly string[] EmptyCups = { "n145", "n157", "n158", "n163", "n150" };

    void onDropOn_m_n138(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (Array.IndexOf(EmptyCups, arg1) < 0) return;
        switch (isDump)
        {
            case 0:
                Story(C.m_use_glass_to_take_water_part1);
                WirePickUp(C.m_n146);
                break;
            case 1:
                Story(C.m_part2);
                WirePickUp(C.m_n159);
                break;
            case 2:
                Story(C.m_part3);
                WirePickUp(C.m_n160);
                WirePickUp(C.m_n164);
                break;
            default:
                return;
        }
        isDump++;
    }

    void onDropOn_m_n143(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        switch (arg1)
        {
            case "n146": Story(C.m_down_water); break;
            case "n159": Story(C.m_down_water_part1); break;
            case "n160": Story(C.m_down_water_part2); break;
        }
    }

    void onDropOn_m_n127(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n135") return;
        Story(C.m_erha_smaller);
        if (++Event == 2) Invoke(Win, WinsAfter);
    }

    void onDropOn_m_n124(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n164") return;
        Story(C.m_use_luosidao);
        if (++Event == 2) Invoke(Win, WinsAfter);
    }

    void onClick_m_n86() => Ending(-1, C.m_gameover1);

    public void Win() => Ending(1, C.m_gameWin);
}
