using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Later;

/// <summary>
/// Opening one of the levels from 11 on, and the two checks every level gets: an ending is recorded and
/// shows its screen, and every wired prop takes a tap on its page.
/// </summary>
public static class LaterLevels
{
    static readonly Dictionary<int, Type> Built = new()
    {
        [11] = typeof(level11),
        [12] = typeof(level12),
        [13] = typeof(level13),
        [14] = typeof(level14),
    };

    /// <summary>The game with the level open on its middle page (whether or not the catalog lists it yet).</summary>
    public static LevelPlay Open(int level)
    {
        var p = new LevelPlay();
        GameScenes.RegisterAll(n => Built.TryGetValue(n, out var t) ? new[] { typeof(LevelController), t } : LevelCatalog.ComponentsOf(n));
        p.Open(level);
        Prefs.TiLiNum = 50;
        return p;
    }

    /// <summary>After the script has started the ending: the level is blocked, the ending is recorded and its screen shows.</summary>
    public static void AssertEnding(LevelPlay p, int level, string achievement, bool win) =>
        LevelCheck.Shown(p, level, achievement, win, settle: 4.5);

    /// <summary>Every visible prop with a click or drop listener is on top at its middle, on its own page.</summary>
    public static void AssertEveryWiredPropTakesATap(LevelPlay p, int level) => LevelCheck.Reachable(p, level);

    public static bool InBackpack(this LevelPlay p, string name) => p.Backpack.Any(o => o.Name == name && !o.IsDisposed);
}
