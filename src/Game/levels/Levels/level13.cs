using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 13: the battery, freed from its wrapping by the dog, brings the dead remote back to life; the boy,
/// given the working remote, plays with it and the view follows him to the right page; the phone booth calls
/// the policeman and wins. The uncle's three coins are a trap: the third one given to him loses.
/// </summary>
public sealed class level13 : LevelBase
{
    public const int CoinsWanted = 3;
    public const float ToTheRightPage = 2.3f, CallAnswered = 3f, BackToTheMiddle = 1f;

    public UI_Level13 m_UI_LevelCurrent = null!;
    UI_content13 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The boy shows his second pose.</summary>
    public bool isClickMan;
    /// <summary>The uncle has been clicked.</summary>
    public bool isDashu;
    /// <summary>Coins given to the uncle.</summary>
    public int click;
    /// <summary>The battery is in the remote.</summary>
    public bool isElectric;
    /// <summary>The cabinet is open; the working remote has been taken (the cabinet then opens empty).</summary>
    public bool isOpenR, isTakeR;

    protected override bool HasClock => true;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_Level13.CreateInstance() ?? throw new InvalidOperationException("level 13's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_Block, v.m_Level, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n36);
        WireClickEvent(C.m_n35, context => m_OnClickedCanPickedUp(context));
        WirePickUpWithFlag(C.m_n59, () => isTakeR = true);
        WirePickUp(C.m_n45);
        WirePickUp(C.m_n25);
        WirePickUp(C.m_n42);
        WireClick(C.m_n22, onClick_m_n22);
        WireClick(C.m_n13, onClick_m_n13);
        WireClick(C.m_n37, onClick_m_n37);
        WireClick(C.m_n24, onClick_m_n24);
        WireClick(C.m_n31, onClick_m_n31);
        WireClick(C.m_n10, onClick_m_n10);
        WireDropTarget(C.m_n37, onDropOn_m_n37);
        WireDropTarget(C.m_n32, onDropOn_m_n32);
        WireDropTarget(C.m_n22, onDropOn_m_n22);
        WireDropTarget(C.m_n13, onDropOn_m_n13);
    }

    void onClick_m_n22()
    {
        if (!isClickMan)
        {
            C.m_n22.m_c1.SelectedIndex = 1;
            React(C.m_n22.m_sound);
        }
        else
        {
            React(C.m_n22.m_sound);
            C.m_n22.m_c1.SelectedIndex = 0;
        }
        isClickMan = !isClickMan;
    }

    void onClick_m_n13()
    {
        if (isDashu) return;
        React(C.m_n13.m_click);
        isDashu = true;
    }

    bool _dogPlayed;
    void onClick_m_n37() => ReactOnClock(C.m_n37.m_click, ref _dogPlayed, firstAtOnce: false);

    void onClick_m_n24()
    {
        if (isOpenR)
        {
            Story(C.m_close_the_cabinet);
            isOpenR = false;
            return;
        }
        Story(isTakeR ? C.m_open_the_cabinet_none : isElectric ? C.m_open_left_cabinet_powerful : C.m_open_the_cabinet);
        isOpenR = true;
    }

    void onClick_m_n31() => Story(C.m_take_the_paper_on_the_wall);

    /// <summary>Set by the booth's first click: the call is already on its way, a second click doesn't ring again.</summary>
    bool _calling;

    void onClick_m_n10()
    {
        Story(C.m_click_the_phoneroom);
        if (_calling) return; // one call, one policeman
        _calling = true;
        Invoke(GameWin, CallAnswered);
    }

    public void GameWin()
    {
        Ending(1, C.m_call_the_policeman_and_gameWin);
        Invoke(SceneToMiddle, BackToTheMiddle);
    }

    public void SceneToRight() => ShowPage(2, showArrows: true);

    public void SceneToMiddle() => ShowPage(1, showArrows: true);

    void onDropOn_m_n37(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n36") Story(C.m_feed_erha_the_dianchi_paper);
    }

    void onDropOn_m_n32(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n35") return;
        Story(C.m_put_the_dianchi_to_the_controllor_and_get_it);
        isElectric = true;
    }

    void onDropOn_m_n22(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n59") return;
        Story(C.m_boy_use_the_controolor);
        Invoke(SceneToRight, ToTheRightPage);
    }

    void onDropOn_m_n13(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 is "n45" or "n25" or "n42")
        {
            React(C.m_n13.m_revert);
            Story(C.m_give_coin_to_dashu_effect);
            click++;
        }
        if (click == CoinsWanted) Ending(-1, C.m_put_all_coins_but_gameover1);
    }
}
