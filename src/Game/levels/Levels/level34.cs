using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 34: the insect spray is locked in the safe. The scissors from the small cabinet cut the parcel open,
/// the toy blaster inside blasts the safe's door off, and the spray on the bee (or at the door it guards) wins.
/// The blaster fired at the bee loses, and so does touching the door or the bee. The safe's dials turn but open
/// nothing; the phone and the old box only play.
/// </summary>
public sealed class level34 : LevelBase
{
    /// <summary>From the first call to the page move; from the spray to the win.</summary>
    public const float CallTakes = 1f, SprayTakes = 2f;

    public UI_level34 m_UI_LevelCurrent = null!;
    UI_content34 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The digits the safe panel's three dials show.</summary>
    public int click1, click2, click3;
    /// <summary>The phone has been used.</summary>
    public bool isPhone;
    /// <summary>The small cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The scissors have been taken: the small cabinet opens empty from then on.</summary>
    public bool isTake;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level34.CreateInstance() ?? throw new InvalidOperationException("level 34's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n151, onClick_m_n151);
        WireClick(C.m_n159.m_n16, onClick_m_n159_m_n16);
        WireClick(C.m_n159.m_n19, onClick_m_n159_m_n19);
        WireClick(C.m_n159.m_n20, onClick_m_n159_m_n20);
        WireClick(C.m_n159.m_n13, onClick_m_n159_m_n13);
        WireClick(C.m_n159.m_n14, onClick_m_n159_m_n14);
        WireClick(C.m_n148, onClick_m_n148);
        WireClick(C.m_n155, onClick_m_n148);
        WireDropTarget(C.m_n155, onDropOn_m_n155);
        WireDropTarget(C.m_n148, onDropOn_m_n155);
        WireClick(C.m_n158, onClick_m_n158);
        WireClick(C.m_n157, onClick_m_n157);
        WireClick(C.m_n163, onClick_m_n163);
        WirePickUpWithFlag(C.m_n164, () => isTake = true);
        WirePickUp(C.m_n166);
        WirePickUp(C.m_n171);
        WireDropTarget(C.m_n162, onDropOn_m_n162);
        WireDropTarget(C.m_n151, onDropOn_m_n151);
    }

    void onClick_m_n151() => C.m_baoxianxiang.SelectedIndex = 1;

    static int Next(int digit) => (digit + 1) % 10;

    void onClick_m_n159_m_n16() => C.m_n159.m_n16.m_c1.SelectedIndex = click1 = Next(click1);

    void onClick_m_n159_m_n19() => C.m_n159.m_n19.m_c1.SelectedIndex = click2 = Next(click2);

    void onClick_m_n159_m_n20() => C.m_n159.m_n20.m_c1.SelectedIndex = click3 = Next(click3);

    void onClick_m_n159_m_n13() => C.m_baoxianxiang.SelectedIndex = 0;

    // The panel's digits open nothing: its open button only puts it away.
    void onClick_m_n159_m_n14() => C.m_baoxianxiang.SelectedIndex = 0;

    void onDropOn_m_n151(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n166") Story(C.m_fire_the_boxianxiang);
    }

    void onClick_m_n158()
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

    void onDropOn_m_n162(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n164") Story(C.m_use_scissors_to_cut);
    }

    void onClick_m_n157()
    {
        if (isPhone) return;
        Story(C.m_dial_the_phone);
        isPhone = true;
        Invoke(SceneChange, CallTakes);
    }

    public void SceneChange() => ShowPage(1, true);

    void onClick_m_n163() => Story(C.m_click_the_box);

    /// <summary>The bee and the door it guards take the same things.</summary>
    void onDropOn_m_n155(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n166") Ending(-2, C.m_gameover2);
        else if (arg1 == "n171")
        {
            Story(C.m_clear);
            Invoke(Win, SprayTakes);
        }
    }

    void onClick_m_n148() => Ending(-1, C.m_gameover1);

    public void Win() => Ending(1, C.m_gameWin);
}
