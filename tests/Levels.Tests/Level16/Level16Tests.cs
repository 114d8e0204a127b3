using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level16;

/// <summary>Level 16: the mouse's ham. Every ending from the start, the board, and the rules that matter.</summary>
public class Level16Tests
{
    static UI_content16 Board(LevelPlay p) => p.Level<level16>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the start to the lamp, battery in, in the backpack; ends on the right page.</summary>
    static void TakeChargedLamp(LevelPlay p)
    {
        var c = Board(p);
        p.Wait(2);                               // the mouse runs off with the ham
        p.Left();
        p.Tap(c.m_n18); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Right();
        p.Drag("n19", c.m_n14); p.Wait(1.3);     // the dog chews the pack open
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Right();
        p.Drag("n25", c.m_n10); p.Wait(1.2);
        p.Tap(c.m_n10); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TakeChargedLamp(p); p.Left(); p.Drag("n10", Board(p).m_n14); },
        ["boy"] = p => { TakeChargedLamp(p); p.Drag("n10", Board(p).m_n20); },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level16_1", true },
        { "boy", "level16_-1", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(16, Scripts[script], achievement, win, settle: 5.5);

    /// <summary>As the shared board check, once the opening step (the mouse's run) has let go of the level.</summary>
    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(16);
        p.Wait(2);
        var c = Board(p);
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop")))
            .Concat(new UiObject[] { c.m_n12.m_n0, c.m_n12.m_n1 }).ToList();
        // dog, small cabinet, wardrobe, lamp, boy and the freezer's two doors
        Assert.True(wired.Count == 7, string.Join(",", wired.Select(o => o.Name)));
        foreach (var prop in wired)
            LevelCheck.TapsOnPage(p, prop, (int)((c.RootToLocal(UiInput.CentreOf(prop)).X) / 640));
    }

    [Fact]
    public void The_mouse_takes_the_ham_out_of_the_open_freezer_as_the_level_opens()
    {
        using var p = new LevelPlay();
        var c = p.Open(16).Level<level16>().m_UI_LevelCurrent.m_Content;
        // Open() waits for the title card; the opening step ran on the level's first frame.
        Assert.True(p.Level<level16>().isOpenDown);
        p.Wait(2);
        Assert.False(c.m_n16.Visible, "the ham is gone into the hole");
        Assert.False(c.m_n21.Visible);
        Assert.True(c.m_n12.m_n1.m_n2.Visible, "the lower door stands open");
    }

    [Fact]
    public void The_lamp_is_no_pick_up_until_its_battery_is_in()
    {
        using var p = new LevelPlay();
        p.Open(16);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n10); p.Wait(0.6);
        Assert.Empty(p.Backpack);
        Assert.False(c.m_n10.IsDisposed);
    }

    [Fact]
    public void The_freezer_doors_only_swing_and_the_lower_one_shuts_first()
    {
        using var p = new LevelPlay();
        p.Open(16);
        var l = p.Level<level16>();
        var c = Board(p);
        p.Wait(2);
        p.Tap(c.m_n12.m_n1);
        Assert.True(c.m_n12.m_downclose.Playing);
        Assert.False(p.Controller.m_block!.Visible, "a door is no story step");
        Assert.False(l.isOpenDown);
        p.Wait(0.4);
        p.Tap(c.m_n12.m_n0);
        Assert.True(c.m_n12.m_upopen.Playing);
        Assert.True(l.isOpenUp);
        p.Wait(0.4);
        p.Tap(c.m_n12.m_n1);
        Assert.True(c.m_n12.m_downopen.Playing);
        Assert.True(l.isOpenDown);
    }

    [Fact]
    public void The_dog_eats_the_wrapped_battery_and_refuses_other_things()
    {
        using var p = new LevelPlay();
        p.Open(16);
        var l = p.Level<level16>();
        var c = Board(p);
        p.Wait(2);
        p.Left();
        p.Tap(c.m_n18); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        Assert.True(l.isTakeR);
        p.Tap(c.m_n18); p.Wait(0.6);
        p.Tap(c.m_n18); p.Host.Frame();
        Assert.True(c.m_leftcabinetopen_none.Playing, "the wardrobe opens empty once the pack is taken");
        p.Wait(0.6);
        p.Right();
        p.Drag("n19", c.m_n20); p.Wait(1);    // the boy takes nothing
        Assert.Contains(p.Backpack, o => o.Name == "n19");
        p.Drag("n19", c.m_n14); p.Wait(1.3);
        Assert.Empty(p.Backpack);
        Assert.True(c.m_n25.Visible, "the bare battery lies by the dog");
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Drag("n25", c.m_n14); p.Wait(1);
        Assert.Contains(p.Backpack, o => o.Name == "n25");
        Assert.False(p.Controller.m_block!.Visible);
    }
}
