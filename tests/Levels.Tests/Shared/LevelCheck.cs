using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>The checks every ending script and every board of the built levels goes through.</summary>
public static class LevelCheck
{
    /// <summary>Opens the level with 50 stamina, plays the script, and checks the ending it reaches:
    /// the achievement (after the shared-loss table), its new mark, its screen with the picture, the next
    /// level's state, the refund and the analytics event. <paramref name="atEnding"/> may check the board the
    /// moment the ending blocks the level, before it settles; the last level has no next level to check
    /// (<paramref name="hasNext"/> false), and a level that gives no stamina back on its win has
    /// <paramref name="refund"/> false.</summary>
    public static void Ending(int level, Action<LevelPlay> script, string achievement, bool win, double settle = 6.5,
        Action<LevelPlay>? atEnding = null, bool hasNext = true, bool refund = true)
    {
        using var p = new LevelPlay();
        p.Open(level);
        Prefs.TiLiNum = 50;
        script(p);
        Shown(p, level, achievement, win, settle, atEnding, hasNext, refund);
    }

    /// <summary>After a script has started an ending on an open level: the checks <see cref="Ending"/> makes.</summary>
    public static void Shown(LevelPlay p, int level, string achievement, bool win, double settle = 6.5,
        Action<LevelPlay>? atEnding = null, bool hasNext = true, bool refund = true)
    {
        Assert.True(p.Controller.m_block!.Visible, "an ending blocks the level");
        atEnding?.Invoke(p);
        p.Wait(settle);

        Assert.True(p.Data.getAchievementsState(achievement), achievement + " is recorded");
        Assert.Equal(win ? 1 : -1, p.Data.getAchievementsIsNew(achievement));
        var row = p.Game.getAchievementsInfo(achievement)!;
        Assert.NotNull(row);
        if (win)
        {
            var screen = p.OnRoot<UI_UIWin>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgWinContent.Url);
            Assert.NotNull(screen.m_imgWinContent.Picture);
            if (hasNext) Assert.Equal(1, p.Data.getLevelState(level + 1));
            Assert.Equal(refund ? 55 : 50, Prefs.TiLiNum);
            Assert.Null(p.OnRoot<UI_UILose>());
        }
        else
        {
            var screen = p.OnRoot<UI_UILose>();
            Assert.NotNull(screen);
            Assert.Equal(row.TipURL, screen!.m_imgLoseContent.Url);
            Assert.NotNull(screen.m_imgLoseContent.Picture);
            if (hasNext) Assert.Equal(0, p.Data.getLevelState(level + 1));
            Assert.Equal(50, Prefs.TiLiNum);
            Assert.Null(p.OnRoot<UI_UIWin>());
        }
        Assert.Equal(win ? 1 : 0, p.LogCount("埋点分析stage" + level));
    }

    /// <summary>Every visible prop with a click or drop listener takes a tap at its middle on its own page
    /// (nothing drawn over it); <paramref name="prepare"/> may first reveal the props a step shows.</summary>
    public static void Board(int level, Action<LevelPlay>? prepare = null)
    {
        using var p = new LevelPlay();
        p.Open(level);
        prepare?.Invoke(p);
        Reachable(p, level);
    }

    /// <summary>The board check of <see cref="Board"/> on a level already open.</summary>
    public static void Reachable(LevelPlay p, int level)
    {
        var content = p.Controller.m_Content!;
        var wired = content.Children.Where(o => o.Visible
            && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        Assert.NotEmpty(wired);
        foreach (var prop in wired)
        {
            var page = (int)((prop.X + prop.Width * prop.ScaleX / 2) / 640);
            Assert.InRange(page, 0, 2);
            TapsOnPage(p, prop, page, $"level {level}: ");
        }
    }

    /// <summary>The prop takes a tap at its middle on the page its middle lies on.</summary>
    public static void Tappable(LevelPlay p, UiObject prop) =>
        TapsOnPage(p, prop, (int)((UiInput.CentreOf(prop).X - p.Controller.m_Content!.X) / 640));

    /// <summary>Turns to <paramref name="page"/> at once and checks a tap at the prop's middle lands on it.</summary>
    public static void TapsOnPage(LevelPlay p, UiObject prop, int page, string label = "")
    {
        UiConfig.GearTweensDisabled = true;
        p.Controller.m_sceneChange!.SelectedIndex = page;
        UiConfig.GearTweensDisabled = false;
        p.Host.Frame();
        var hit = UiRoot.Instance.HitAt(UiInput.CentreOf(prop));
        var under = hit;
        while (under != null && under != prop) under = under.Parent;
        Assert.True(under == prop, $"{label}{prop.Name} is covered by {hit?.Name ?? "nothing"} ({hit?.Parent?.Name})");
    }
}
