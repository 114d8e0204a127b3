using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 33: a hungry bird could chase the bee off. The remote from the cabinet steps the television through
/// its channels; every fourth press shakes the fruit loose. Anything fed to the bird makes it a friend to carry,
/// and the bird set on the bee wins. The door or the bee touched loses.
/// </summary>
public sealed class level33 : LevelBase
{
    /// <summary>From a tap on the door or the bee to the left page; from the bird on the bee to the win.</summary>
    public const float FleesAfter = 1f, BirdTakes = 2f;

    public UI_level33 m_UI_LevelCurrent = null!;
    UI_content33 C => m_UI_LevelCurrent.m_Content;

    /// <summary>How many remote presses of the current round of four the television has taken.</summary>
    public int click;
    /// <summary>The television's plug is in.</summary>
    public bool isIn;
    /// <summary>The cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The remote has been taken: the cabinet opens empty from then on.</summary>
    public bool isTake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level33.CreateInstance() ?? throw new InvalidOperationException("level 33's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n123, onClick_m_n86);
        WireClick(C.m_guizi, onClick_m_guizi);
        WirePickUpWithFlag(C.m_n124, () => isTake = true);
        WireClick(C.m_n125, onClick_m_n125);
        WireDropTarget(C.m_TV, onDropOn_m_TV);
        WireDropTarget(C.m_n126, onDropOn_m_n126);
        WireDropTarget(C.m_n123, onDropOn_m_n123);
    }

    void onClick_m_guizi()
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

    /// <summary>The remote works with the plug in or out and is never used up; every fourth press shakes the fruit loose.</summary>
    void onDropOn_m_TV(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n124") return;
        if (click < 3)
        {
            click++;
            C.m_TV.m_c1.SelectedIndex = click;
            return;
        }
        React(C.m_food_appear);
        WirePickUp(C.m_n160);
        click = 0;
    }

    void onClick_m_n125()
    {
        if (isIn)
        {
            Story(C.m_n125.m_off);
            C.m_TV.m_c1.SelectedIndex = 0;
            click = 0;
            isIn = false;
        }
        else
        {
            Story(C.m_n125.m_on);
            isIn = true;
        }
    }

    /// <summary>The bird eats whatever it is given and then lets itself be carried.</summary>
    void onDropOn_m_n126(string arg1, string arg2)
    {
        Story(C.m_feed_food__to_bird);
        WirePickUp(C.m_n126);
    }

    void onDropOn_m_n123(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n126") return;
        Story(C.m_use_bird_to_attack);
        Invoke(Win, BirdTakes);
    }

    void onClick_m_n86()
    {
        Invoke(SceneToLeft, FleesAfter);
        Ending(-1, C.m_gameover);
    }

    public void SceneToLeft() => ShowPage(0, false);

    public void Win()
    {
        ShowPage(1, false);
        Ending(1, C.m_gameWin);
    }
}
