using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level07;

/// <summary>Level 7: the frozen remote, the microwave and the snowman. Every ending, the board and the rules that matter.</summary>
public class Level07Tests
{
    static level7 L(LevelPlay p) => p.Level<level7>();
    static UI_content7 Board(LevelPlay p) => L(p).m_UI_LevelCurrent.m_Content;

    static void Tick(LevelPlay p, int times = 1)
    {
        for (var i = 0; i < times; i++) { p.Tap(Board(p).m_n56); p.Wait(0.6); }
    }

    /// <summary>From the start (middle page) to the frozen remote and the gloves in the backpack, on the right page.</summary>
    static void TakeRemoteAndGloves(LevelPlay p)
    {
        var c = Board(p);
        p.Tap(c.m_n10.m_n0); p.Wait(0.6);   // the freezer's upper door: the frozen remote
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n38); p.Wait(0.6);        // the gloves on their hook
        p.Right();
    }

    /// <summary>Frozen remote into the oven, door shut, plugged in, three ticks: heated exactly three times.</summary>
    static void HeatThreeTimes(LevelPlay p)
    {
        var c = Board(p);
        TakeRemoteAndGloves(p);
        p.Drag("n25", c.m_n13); p.Wait(0.6);
        p.Tap(c.m_n13); p.Wait(0.6);        // shut the door
        p.Tap(c.m_n17.m_n0); p.Wait(0.6);   // plug in
        Tick(p, 3);
        p.Wait(0.5);
    }

    /// <summary>Heated, opened: the hot remote lies in the oven.</summary>
    static void Thaw(LevelPlay p)
    {
        HeatThreeTimes(p);
        p.Tap(Board(p).m_n13); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            var c = Board(p);
            Thaw(p);
            p.Drag("n38", c.m_n39); p.Wait(2.5);   // the gloves lift the remote out; it lands in the backpack
            p.Left(); p.Left();
            p.Drag("n37", c.m_n22); p.Wait(0.7);   // the air conditioner warms the kitchen
            p.Right(); p.Right();
            Tick(p, 3);                            // the snowman melts: the ham
            p.Wait(1.2);
        },
        ["bare paw"] = p => { Thaw(p); p.Tap(Board(p).m_n39); },
        ["carrot on the hot remote"] = p =>
        {
            var c = Board(p);
            p.Left();
            p.Tap(c.m_n44); p.Wait(0.6);
            p.Right();
            Thaw(p);
            p.Drag("n44", c.m_n39);
        },
        ["fourth heat"] = p => { HeatThreeTimes(p); p.Tap(Board(p).m_n56); },
        ["opened after four heats"] = p =>
        {
            HeatThreeTimes(p);
            L(p).click1 = 4; // a fourth heat can only be counted by the clock, which ends the level itself
            p.Tap(Board(p).m_n13);
        },
        ["carrot for the dog"] = p =>
        {
            var c = Board(p);
            p.Left();
            p.Tap(c.m_n44); p.Wait(0.6);
            p.Drag("n44", c.m_n11);
        },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level7_1", true },
        { "bare paw", "level7_-1", false },
        { "carrot on the hot remote", "level7_-1", false },
        { "fourth heat", "level6_-1", false },
        { "opened after four heats", "level6_-1", false },
        { "carrot for the dog", "level7_-3", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(7, Scripts[script], achievement, win, settle: 4.5);

    [Fact]
    public void The_win_plays_on_the_left_page_with_both_arrows_shown()
    {
        using var p = new LevelPlay();
        p.Open(7);
        Scripts["win"](p);
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onLeft, p.Controller.mSceneType);
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);
        Assert.True(Board(p).m_n24.Visible, "the ham came out of the snowman");
    }

    [Fact]
    public void Every_visible_wired_prop_takes_a_tap_on_its_page_and_so_do_the_revealed_ones()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        wired.Remove(c.m_n17); // the plug takes touches on its pictures only: the one lying on the floor at the start
        wired.AddRange(new UiObject[] { c.m_n17.m_n0, c.m_n10.m_n0, c.m_n10.m_n1 });
        Assert.Equal(10, wired.Count);
        foreach (var prop in wired) LevelCheck.Tappable(p, prop);

        Thaw(p);
        LevelCheck.Tappable(p, c.m_n39);
    }

    [Fact]
    public void The_clock_goes_from_12_to_1_and_counts_no_heat_while_the_oven_is_open_empty_or_unplugged()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        p.Right();
        Tick(p, 12);
        Assert.Equal(12, L(p).click);
        Tick(p);
        Assert.Equal(1, L(p).click);
        Assert.Equal(1, c.m_n56.m_c1.SelectedIndex);
        Assert.Equal(0, L(p).click1); // empty oven

        p.Left();
        TakeRemoteAndGloves(p);
        p.Drag("n25", c.m_n13); p.Wait(0.6);
        Tick(p, 2);
        Assert.Equal(0, L(p).click1); // door open
        p.Tap(c.m_n13); p.Wait(0.6);
        Tick(p, 2);
        Assert.Equal(0, L(p).click1); // unplugged
        p.Tap(c.m_n17.m_n0); p.Wait(0.6);
        Tick(p);
        Assert.Equal(1, L(p).click1);
    }

    [Fact]
    public void Opened_after_one_heat_the_remote_is_half_thawed_and_the_count_waits_for_the_door()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        TakeRemoteAndGloves(p);
        p.Drag("n25", c.m_n13); p.Wait(0.6);
        p.Tap(c.m_n13); p.Wait(0.6);
        p.Tap(c.m_n17.m_n0); p.Wait(0.6);
        Tick(p);
        p.Tap(c.m_n13); p.Wait(0.6);
        Assert.True(c.m_n26.Visible);
        Assert.False(c.m_n55.Visible);
        Tick(p, 3);
        Assert.Equal(1, L(p).click1);
        p.Tap(c.m_n13); p.Wait(0.6); // shut again: the count goes on
        Tick(p, 2);
        Assert.Equal(3, L(p).click1);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void After_the_gloves_no_tick_heats_and_the_remote_lands_in_the_backpack()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        Thaw(p);
        p.Drag("n38", c.m_n39); p.Wait(2.5);
        Assert.True(L(p).isTakeyk);
        Assert.Contains(p.Backpack, o => o.Name == "n37");
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n38"); // the gloves are used up
        p.Tap(c.m_n13); p.Wait(0.6); // shut
        Tick(p, 3);
        Assert.Equal(3, L(p).click1);
        Assert.False(p.Controller.m_block!.Visible);
        p.Tap(c.m_n13); p.Wait(0.6); // opens empty
        Assert.False(p.Controller.m_block!.Visible);

        L(p).PickUp(); // the remote already taken: a freed prop picks up nothing
        p.Wait(0.6);
        Assert.Single(p.Backpack, o => o.Name == "n37");
    }

    [Fact]
    public void Wrong_items_for_the_dog_and_the_air_conditioner_come_back()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        p.Tap(c.m_n38); p.Wait(0.6);
        p.Left();
        p.Drag("n38", c.m_n11); p.Wait(0.7);
        p.Drag("n38", c.m_n22); p.Wait(0.7);
        Assert.Contains(p.Backpack, o => o.Name == "n38");
        Assert.False(L(p).isKongtiao);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void A_frozen_remote_refused_by_a_full_backpack_does_not_count_as_taken()
    {
        using var p = new LevelPlay();
        p.Open(7);
        var c = Board(p);
        p.Tap(c.m_n38); p.Wait(0.6);
        p.Left();
        p.Tap(c.m_n44); p.Wait(0.6);
        p.Right();
        // fill the last two slots with copies of what is there
        p.Controller.m_UI!.m_BackPack.AddChild(UiPackages.CreateObject("UIWimbrel", "gloves")!);
        p.Controller.m_UI!.m_BackPack.AddChild(UiPackages.CreateObject("UIWimbrel", "carrot")!);
        p.Tap(c.m_n10.m_n0); p.Wait(0.6);
        p.Tap(c.m_n25); p.Wait(0.6);
        Assert.False(L(p).isTake);
        Assert.False(c.m_n25.IsDisposed);
        Assert.Equal(4, p.Backpack.Count);
    }
}
