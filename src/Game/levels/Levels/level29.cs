using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 29: two bees and a burning mosquito coil. The two alcohol sprayers spray both bees away; the one by
/// the coil only once the coil is put out, or the alcohol catches fire. Touching the door or the first bee
/// before both are gone loses; a used sprayer is handed back a moment after each spray.
/// </summary>
public sealed class level29 : LevelBase
{
    /// <summary>How long after a spray the second sprayer is handed over; how long after the pair the win comes.</summary>
    public const float HandBack = 1.75f, BothGone = 2f;

    public UI_level29 m_UI_LevelCurrent = null!;
    UI_content29 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The cabinet is open.</summary>
    public bool isOpen;
    /// <summary>The coil has been put out.</summary>
    public bool isOff;
    /// <summary>The first bee has been sprayed.</summary>
    public bool isKillMen;
    /// <summary>The bee by the coil has been sprayed with the coil out.</summary>
    public bool isKill;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level29.CreateInstance() ?? throw new InvalidOperationException("level 29's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WireClick(C.m_n86, onClick_m_n86);
        WireClick(C.m_n142, onClick_m_n86);
        WireClick(C.m_n108, onClick_m_n108);
        WireClick(C.m_guizi, onClick_m_guizi);
        WirePickUp(C.m_n124);
        WirePickUp(C.m_n150);
        WireDropTarget(C.m_n142, onDropOn_m_n142);
        WireDropTarget(C.m_n144, onDropOn_m_n144);
    }

    void onClick_m_guizi()
    {
        React(isOpen ? C.m_guizi.m_close : C.m_guizi.m_open);
        isOpen = !isOpen;
    }

    void onClick_m_n108()
    {
        C.m_n108.m_c1.SelectedIndex = 0;
        isOff = true;
    }

    static bool IsSprayer(string item) => item == "n124" || item == "n150";

    void onDropOn_m_n142(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (!IsSprayer(arg1)) return;
        Story(C.m_part1);
        Invoke(PengQiang, HandBack);
        isKillMen = true;
        if (isKill) Invoke(Win, BothGone);
    }

    void onDropOn_m_n144(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (!IsSprayer(arg1)) return;
        if (!isOff)
        {
            Ending(-2, C.m_gameOver2);
            return;
        }
        isKill = true;
        Story(C.m_part2__safe);
        Invoke(PengQiang, HandBack);
        if (isKillMen) Invoke(Win, BothGone);
    }

    void onClick_m_n86()
    {
        if (!isKillMen) Ending(-1, C.m_gameOver);
        else if (isKill) Ending(1, C.m_gameWin);
        else Ending(-3, C.m_gameover3);
    }

    /// <summary>Hands the second sprayer over as if it had been tapped; nothing once it has been taken.</summary>
    public void PengQiang()
    {
        if (!C.m_n150.IsDisposed) C.m_n150.OnClick.Call();
    }

    public void Win()
    {
        if (EndingStarted) return; // the door already won it: the page stays where the player is
        ShowPage(1, false);
        Ending(1, C.m_gameWin);
    }
}
