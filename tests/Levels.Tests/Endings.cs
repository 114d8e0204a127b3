using Mossling.Game;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>
/// One script per ending: the player's inputs from the level's start (the level is open, on its middle page)
/// to the moment the ending has started. A later level adds its scripts here and one row per ending to
/// <see cref="EndingTests.All"/>.
/// </summary>
public static class Endings
{
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["level1 win"] = p =>
        {
            var c = p.Level<level1>().m_UI_LevelCurrent.m_Content;
            p.Wait(6);                         // the welcome card and the first tip
            p.Right();                         // tip 2 points at the cabinet
            p.Tap(c.m_guizi); p.Wait(0.6);     // tip 3 opens it: the ham
            p.Tap(c.m_n174); p.Wait(0.6);      // into the backpack
            p.Left(); p.Wait(0.6);             // tip 5: drag it onto the dog
            p.Drag("n174", c.m_n162);
        },
        ["level2 win"] = p =>
        {
            var c = p.Level<level2>().m_UI_LevelCurrent.m_Content;
            p.Right();
            p.Tap(c.m_n13); p.Wait(0.6);
            p.Tap(c.m_n17); p.Wait(0.6);
            p.Left();
            p.Drag("n17", c.m_n15);
        },
        ["level2 lamp"] = p =>
        {
            var c = p.Level<level2>().m_UI_LevelCurrent.m_Content;
            p.Left();
            p.Tap(c.m_n25); p.Wait(0.6);
            p.Tap(c.m_n26); p.Wait(0.6);
            p.Right();
            p.Drag("n26", c.m_n15);
        },
        ["level2 pages"] = SixPageMoves,
        ["level3 win"] = p =>
        {
            var c = p.Level<level3>().m_UI_LevelCurrent.m_Content;
            p.Right();
            p.Tap(c.m_n22); p.Wait(0.6);
            p.Tap(c.m_n30); p.Wait(0.6);
            p.Left();
            p.Drag("n30", c.m_n62);
        },
        ["level3 bed"] = p =>
        {
            var c = p.Level<level3>().m_UI_LevelCurrent.m_Content;
            p.Left();
            p.Tap(c.m_n40); p.Wait(0.6);
            p.Right();
            p.Drag("n40", c.m_n62);
        },
        ["level3 pages"] = SixPageMoves,
    };

    static void SixPageMoves(LevelPlay p)
    {
        for (var i = 0; i < 3; i++) { p.Right(); p.Left(); }
    }
}
