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
    public static void AssertEnding(LevelPlay p, int level, string achievement, bool win)
    {
        Assert.True(p.Controller.m_block!.Visible, "an ending blocks the level");
        p.Wait(4.5);
        Assert.True(p.Data.getAchievementsState(achievement), achievement + " is recorded");
        var row = p.Game.getAchievementsInfo(achievement)!;
        if (win)
        {
            var screen = p.OnRoot<UI_UIWin>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgWinContent.Url);
            Assert.NotNull(screen.m_imgWinContent.Picture);
            Assert.Equal(1, p.Data.getLevelState(level + 1));
            Assert.Equal(55, Prefs.TiLiNum);
        }
        else
        {
            var screen = p.OnRoot<UI_UILose>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgLoseContent.Url);
            Assert.NotNull(screen.m_imgLoseContent.Picture);
            Assert.Equal(0, p.Data.getLevelState(level + 1));
        }
        Assert.Null(win ? (object?)p.OnRoot<UI_UILose>() : p.OnRoot<UI_UIWin>());
    }

    /// <summary>Every visible prop with a click or drop listener is on top at its middle, on its own page.</summary>
    public static void AssertEveryWiredPropTakesATap(LevelPlay p, int level)
    {
        var content = p.Controller.m_Content!;
        var wired = content.Children.Where(o => o.Visible
            && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        Assert.NotEmpty(wired);
        foreach (var prop in wired)
        {
            var page = (int)((prop.X + prop.Width * prop.ScaleX / 2) / 640);
            Assert.InRange(page, 0, 2);
            UiConfig.GearTweensDisabled = true;
            p.Controller.m_sceneChange!.SelectedIndex = page;
            UiConfig.GearTweensDisabled = false;
            p.Host.Frame();
            var hit = UiRoot.Instance.HitAt(UiInput.CentreOf(prop));
            var under = hit;
            while (under != null && under != prop) under = under.Parent;
            Assert.True(under == prop, $"level {level}: {prop.Name} is covered by {hit?.Name ?? "nothing"} ({hit?.Parent?.Name})");
        }
    }

    public static bool InBackpack(this LevelPlay p, string name) => p.Backpack.Any(o => o.Name == name && !o.IsDisposed);
}
