using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level23;

/// <summary>Level 23: the brother sweeps, the sister is paid, the spray wins. Every ending, the board and the drop rules.</summary>
public class Level23Tests
{
    static UI_content23 Board(LevelPlay p) => p.Level<level23>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: broom to the brother, the money he uncovers to the sister; ends on the left page.</summary>
    static void GetSpray(LevelPlay p)
    {
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n105); p.Wait(0.6);
        p.Drag("n105", c.m_n116); p.Wait(1.3);
        p.Tap(c.m_n120); p.Wait(0.6);
        p.Left(); p.Left();
        p.Drag("n120", c.m_n102); p.Wait(0.9);
        p.Tap(c.m_n135); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { GetSpray(p); p.Right(); p.Drag("n135", Board(p).m_n129); },
        // the money handed back to the brother is used up, but his sweep has uncovered the spray as well
        ["money to the brother"] = p =>
        {
            var c = Board(p);
            p.Right();
            p.Tap(c.m_n105); p.Wait(0.6);
            p.Drag("n105", c.m_n116); p.Wait(1.3);
            p.Tap(c.m_n120); p.Wait(0.6);
            p.Drag("n120", c.m_n116); p.Wait(1.3);
            Assert.DoesNotContain(p.Backpack, o => o.Name == "n120");
            p.Tap(c.m_n135); p.Wait(0.6); // by the brother, where the sweep uncovered it
            p.Left();
            p.Drag("n135", c.m_n129);
        },
        ["door"] = p => p.Tap(Board(p).m_n124),
        ["bee"] = p => p.Tap(Board(p).m_n129),
        ["sister"] = p => { p.Left(); p.Tap(Board(p).m_n102); },
    };

    [Theory]
    [InlineData("win", "level23_1", true)]
    [InlineData("money to the brother", "level23_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    [InlineData("sister", "level23_-2", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(23, Scripts[script], achievement, win);

    /// <summary>The sweep used to put the spray on the sister's page, out of sight and takeable at once: it
    /// now shows by the brother, on the page the player is looking at; paying the sister still brings it out
    /// of her hands when it is still there.</summary>
    [Fact]
    public void The_sweep_uncovers_the_spray_by_the_brother_in_view()
    {
        using var p = new LevelPlay();
        p.Open(23);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n105); p.Wait(0.6);
        p.Drag("n105", c.m_n116); p.Wait(1.3);
        Assert.True(c.m_n135.Visible);
        var spray = UiInput.CentreOf(c.m_n135);
        Assert.InRange(spray.X, 100, 540); // on the right page, clear of the arrows
        Assert.InRange(spray.Y, 0, 966);
        Assert.True(System.Numerics.Vector2.Distance(spray, UiInput.CentreOf(c.m_n116)) < 300, "by the brother");
        var hit = UiRoot.Instance.HitAt(spray);
        while (hit != null && hit != c.m_n135) hit = hit.Parent;
        Assert.Same(c.m_n135, hit); // a tap there takes it

        p.Tap(c.m_n120); p.Wait(0.6);
        p.Left(); p.Left();
        p.Drag("n120", c.m_n102); p.Wait(0.9);
        Assert.True(c.m_n135.Visible);
        Assert.InRange(UiInput.CentreOf(c.m_n135).X, 0, 640); // out of her hands, on her page
        p.Tap(c.m_n135); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n135");
    }

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(23);
        // the money once swept free, the spray once the sister is paid
        LevelCheck.Board(23, p =>
        {
            var c = Board(p);
            p.Right();
            p.Tap(c.m_n105); p.Wait(0.6);
            p.Drag("n105", c.m_n116); p.Wait(1.3);
            Assert.True(c.m_n120.Visible);
        });
        LevelCheck.Board(23, GetSpray);
    }

    [Fact]
    public void The_brother_sweeps_with_anything_and_keeps_it_so_the_spray_given_to_him_is_lost()
    {
        using var p = new LevelPlay();
        p.Open(23);
        var c = Board(p);
        GetSpray(p);
        p.Right(); p.Right();
        p.Drag("n135", c.m_n116);
        Assert.True(p.Controller.m_block!.Visible, "he sweeps");
        p.Wait(1.3);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n135");
        Assert.False(p.Data.getAchievementsState("level23_1"));
    }

    [Fact]
    public void Only_the_money_suits_the_sister_and_only_the_spray_the_bee()
    {
        using var p = new LevelPlay();
        p.Open(23);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n105); p.Wait(0.6);
        p.Left();
        p.Drag("n105", c.m_n129); p.Wait(0.6);
        p.Left();
        p.Drag("n105", c.m_n102); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n105");
        Assert.False(c.m_n135.Visible, "the sister hands nothing over for a broom");
        Assert.Null(p.OnRoot<UI_UILose>());
        Assert.Null(p.OnRoot<UI_UIWin>());
    }
}
