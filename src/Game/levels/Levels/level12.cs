using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 12: the uncle wants three coins for his ham; the third coin given to him wins. The stick knocks a
/// coin out of the cabinet, the sister can be lent the headphones, and a paw on the ham loses.
/// </summary>
public sealed class level12 : LevelBase
{
    public const int CoinsWanted = 3;

    public UI_Level12 m_UI_LevelCurrent = null!;
    UI_content12 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The uncle has been clicked.</summary>
    public bool isDashu;
    /// <summary>Coins given to the uncle.</summary>
    public int click;
    /// <summary>The cabinet has been opened (it stays open).</summary>
    public bool isOpenR;
    /// <summary>Would keep the cabinet shut; nothing here sets it.</summary>
    public bool isTakeR;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level12.CreateInstance() ?? throw new InvalidOperationException("level 12's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n24, onClick_m_n24);
        WireClick(C.m_n34, onClick_m_n34);
        WireClick(C.m_n41, onClick_m_n41);
        WireClick(C.m_n26, onClick_m_n26);
        WireClick(C.m_n22, onClick_m_n22);
        WirePickUp(C.m_n27);
        WirePickUp(C.m_n25);
        WirePickUp(C.m_n32);
        WirePickUp(C.m_n31);
        WireClick(C.m_n37, onClick_m_n37);
        WirePickUp(C.m_n45);
        WireDropTarget(C.m_n26, onDropOn_m_n26);
        WireDropTarget(C.m_n41, onDropOn_m_n41);
        WireDropTarget(C.m_n34, onDropOn_m_n34);
    }

    bool _played;
    void onClick_m_n24() => ReactOnClock(C.m_n24.m_click, ref _played, firstAtOnce: false);

    // The sister shares the dog's cool-down clock: a click on either restarts it for both.
    void onClick_m_n41() => ReactOnClock(C.m_n41.m_click, ref _played, firstAtOnce: false);

    void onClick_m_n34()
    {
        if (isDashu) return;
        React(C.m_n34.m_click);
        isDashu = true;
    }

    void onClick_m_n26()
    {
        if (isOpenR || isTakeR) return;
        Story(C.m_open_the_cabinet);
        isOpenR = true;
    }

    void onClick_m_n22() => Ending(-1, C.m_click_the__huotui_and_gamelose1);

    void onClick_m_n37()
    {
        Story(C.m_take_the_headphone_from_cabinet);
        C.m_n45.OnClick.Call(C.m_n45);
    }

    void onDropOn_m_n26(string arg1, string arg2)
    {
        if (arg1 == "n27") Story(C.m_use_wooden_to_take_the_coin1);
    }

    void onDropOn_m_n41(string arg1, string arg2)
    {
        if (arg1 == "n45") Story(C.m_take_the_headphone_to_sister);
    }

    void onDropOn_m_n34(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 is "n25" or "n31" or "n32")
        {
            React(C.m_n34.m_revert);
            Story(C.m_add_coin_effect);
            click++;
        }
        if (click == CoinsWanted) Ending(1, C.m_put_all_coins_to_uncle_and_gameWin);
    }
}
