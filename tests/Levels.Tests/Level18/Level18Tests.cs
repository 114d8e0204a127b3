using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level18;

/// <summary>Level 18: the fully charged drone. Every ending from the start, the board, and the charge rules.</summary>
public class Level18Tests
{
    static UI_content18 Board(LevelPlay p) => p.Level<level18>().m_UI_LevelCurrent.m_Content;
    static level18 L(LevelPlay p) => p.Level<level18>();

    /// <summary>Left page: the battery, the fruit fed to the bird, the wire out of the nest. Ends on the left page.</summary>
    static void LeftPageHarvest(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);
        p.Tap(c.m_n39); p.Wait(0.6);
        p.Drag("n39", c.m_n36); p.Wait(1.5);    // the bird flies off
        p.Tap(c.m_n35); p.Wait(1);              // the wire falls out of the nest
        p.Tap(c.m_n33); p.Wait(0.6);
    }

    static void Channel(LevelPlay p, int drops)
    {
        // on the frame by the knobs: the screen may be showing the drone's remote
        var frame = Board(p).m_n24.LocalToRoot(new System.Numerics.Vector2(212, 110));
        for (var i = 0; i < drops; i++) { p.Drag("n51", frame); p.Wait(0.6); }
    }

    /// <summary>From the start to charge 2 with the drone's remote in the backpack, on the middle page.</summary>
    static void FullyCharged(LevelPlay p, bool withSign)
    {
        var c = Board(p);
        LeftPageHarvest(p);
        p.Right(); p.Right();
        p.Drag("n19", c.m_n15); p.Wait(0.6);    // charge 1
        p.Drag("n33", c.m_n65); p.Wait(1.2);    // the cable mended
        if (withSign)
        {
            p.Tap(c.m_n43); p.Wait(1.6);
            p.Tap(c.m_n44); p.Wait(0.6);
        }
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Channel(p, 3);                          // thunder, rain, the remote channel
        p.Tap(c.m_n22); p.Wait(0.6);
        Channel(p, 2);                          // sunny, thunder: charge 2
        p.Left();
        if (withSign) { p.Drag("n44", c.m_n64); p.Wait(0.6); }
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { FullyCharged(p, withSign: true); p.Drag("n22", Board(p).m_n10); p.Wait(3.1); },
        ["bird"] = p => { p.Left(); p.Tap(Board(p).m_n36); },
        ["no sign"] = p => { FullyCharged(p, withSign: false); p.Drag("n22", Board(p).m_n10); p.Wait(3.1); },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level18_1", true },
        { "bird", "level18_-1", false },
        { "no sign", "level17_-1", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(18, Scripts[script], achievement, win, settle: 4.5);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(18);
        p.Wait(1);   // the opening shake's story lock
        var c = Board(p);
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop")))
            .Concat(new UiObject[] { c.m_n40.m_n0, c.m_n40.m_n1 }).ToList();
        foreach (var name in new[] { "n25", "n43", "n48", "n36", "n35", "n11", "n24", "n64", "n65", "n10", "n15", "n16", "n51" })
            Assert.Contains(wired, o => o.Name == name);
        foreach (var prop in wired)
            LevelCheck.TapsOnPage(p, prop, (int)(c.RootToLocal(UiInput.CentreOf(prop)).X / 640));
    }

    [Fact]
    public void The_nest_gives_its_wire_only_once_and_only_after_the_bird_has_flown()
    {
        using var p = new LevelPlay();
        p.Open(18);
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n35); p.Wait(1);
        Assert.Equal(0, L(p).isClick0);
        Assert.False(c.m_n33.Visible);
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);
        p.Tap(c.m_n39); p.Wait(0.6);
        p.Drag("n39", c.m_n36); p.Wait(1.5);
        Assert.True(L(p).isfly);
        p.Tap(c.m_n35); p.Host.Frame();
        Assert.True(c.m_click_the_nest.Playing);
        p.Wait(0.5);
        p.Tap(c.m_n33); p.Wait(0.3);
        Assert.Empty(p.Backpack);                // not a pick-up before 0.75 s
        p.Wait(0.5);
        p.Tap(c.m_n33); p.Wait(0.6);
        Assert.Single(p.Backpack);
        p.Tap(c.m_n35); p.Host.Frame();
        Assert.False(c.m_click_the_nest.Playing);
    }

    [Fact]
    public void The_charge_follows_the_channels_only_through_the_mended_cable()
    {
        using var p = new LevelPlay();
        p.Open(18);
        var l = L(p);
        var c = Board(p);
        p.Right(); p.Right();
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Channel(p, 1);
        Assert.Equal(1, l.click);
        Assert.Equal(0, l.power);                // thunder, but the cable is cut
        Channel(p, 3);                           // back to sunny
        // mend the cable while the channel stands on sunny: no charge yet
        l.isfix = true;
        Channel(p, 1);
        Assert.Equal(1, l.power);                // thunder: one bar by lightning alone
        Channel(p, 1);
        Assert.Equal(1, l.power);                // away from thunder: the gauge warns, the bar stays
        Channel(p, 3);                           // remote channel, sunny, thunder
        Assert.Equal(2, l.power);
        Channel(p, 1);
        Assert.Equal(1, l.power);                // charge 2 falls back at the next switch
        Assert.True(c.m_n16.m_n17.Visible, "the gauge shows one bar");
    }

    [Fact]
    public void With_the_battery_in_one_bar_stays_on_every_channel_and_a_spare_battery_adds_nothing()
    {
        using var p = new LevelPlay();
        p.Open(18);
        var l = L(p);
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n19", c.m_n16); p.Wait(0.6);     // on the gauge: same as on the drone
        Assert.True(l.dianchi);
        Assert.Equal(1, l.power);
        l.isfix = true;
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Channel(p, 2);                           // thunder, rain
        Assert.Equal(1, l.power);
        Channel(p, 2);                           // remote channel, sunny
        Assert.Equal(1, l.power);
        Assert.True(c.m_n16.m_n17.Visible);
    }

    [Fact]
    public void The_drones_remote_below_full_charge_comes_back()
    {
        using var p = new LevelPlay();
        p.Open(18);
        var c = Board(p);
        p.Right(); p.Right();
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Channel(p, 3);
        Assert.True(c.m_n22.Visible, "the remote channel shows the drone's remote");
        p.Tap(c.m_n22); p.Wait(0.6);
        Assert.True(L(p).isTakeY);
        p.Left();
        p.Drag("n22", c.m_n10); p.Wait(3.5);
        Assert.Contains(p.Backpack, o => o.Name == "n22");
        Assert.False(p.Controller.m_block!.Visible);
        Assert.Null(p.OnRoot<UI_UILose>());
    }

    [Fact]
    public void The_sign_from_the_bucket_can_be_taken_a_moment_later_and_more_searches_do_no_harm()
    {
        using var p = new LevelPlay();
        p.Open(18);
        var c = Board(p);
        p.Right(); p.Right();
        p.Tap(c.m_n43); p.Wait(0.6);
        Assert.True(c.m_n44.Visible);
        p.Tap(c.m_n44); p.Wait(0.6);
        Assert.Empty(p.Backpack);                // the sign is still settling
        p.Tap(c.m_n43); p.Wait(0.6);             // another search; the first one has freed the sign by now
        p.Tap(c.m_n44); p.Wait(0.6);
        Assert.Single(p.Backpack);
        Assert.True(L(p).isClicked);
        p.Tap(c.m_n43); p.Wait(2);
        Assert.Single(p.Backpack);
    }

    static void CloseNotice(LevelPlay p)
    {
        var notice = p.OnRoot<UI_UIYes>();
        Assert.NotNull(notice);
        p.Tap(notice!.m_btnClose); p.Wait(0.3);
    }

    /// <summary>From the battery and the drone's remote in the backpack (charge 1, wire in the nest) to the win.</summary>
    static void FromChargeOne(LevelPlay p)
    {
        var c = Board(p);
        // To the left page; a tap where a hidden arrow was would land on whatever prop stands there.
        while (p.Hud.m_BtnLeft.Visible) p.Left();
        p.Drag("n39", c.m_n36); p.Wait(1.5);
        p.Tap(c.m_n35); p.Wait(1);
        p.Tap(c.m_n33); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n33", c.m_n65); p.Wait(1.2);
        Channel(p, 2);                            // sunny, thunder: charge 2
        p.Left();
        p.Drag("n44", c.m_n64); p.Wait(0.6);
        p.Drag("n22", c.m_n10); p.Wait(3.1);
        LevelCheck.Shown(p, 18, "level18_1", win: true, settle: 4.5);
    }

    [Fact]
    public void A_fruit_refused_by_a_full_backpack_is_behind_the_door_again_and_the_level_is_still_won()
    {
        using var p = new LevelPlay();
        p.Open(18);
        Prefs.TiLiNum = 50;
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Right(); p.Right();
        p.Tap(c.m_n43); p.Wait(1.6);
        p.Tap(c.m_n44); p.Wait(0.6);
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Channel(p, 3);
        p.Tap(c.m_n22); p.Wait(0.6);
        Assert.Equal(4, p.Backpack.Count);
        p.Left(); p.Left();
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);
        p.Tap(c.m_n39); p.Wait(0.6);
        CloseNotice(p);
        Assert.False(L(p).isTake);
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);          // shut
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);          // open again: the fruit is still there
        Assert.True(c.m_n39.Visible && !c.m_n39.IsDisposed);
        p.Right(); p.Right();
        p.Drag("n19", c.m_n15); p.Wait(0.6);       // charge 1 makes room
        p.Left(); p.Left();
        p.Tap(c.m_n39); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n39");
        FromChargeOne(p);
    }

    [Fact]
    public void A_drone_remote_refused_by_a_full_backpack_is_on_its_channel_again_and_the_level_is_still_won()
    {
        using var p = new LevelPlay();
        p.Open(18);
        Prefs.TiLiNum = 50;
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n19); p.Wait(0.6);
        p.Tap(c.m_n40.m_n1); p.Wait(0.6);
        p.Tap(c.m_n39); p.Wait(0.6);
        p.Right(); p.Right();
        p.Tap(c.m_n43); p.Wait(1.6);
        p.Tap(c.m_n44); p.Wait(0.6);
        p.Tap(c.m_n48); p.Wait(0.6);
        p.Tap(c.m_n51); p.Wait(0.6);
        Assert.Equal(4, p.Backpack.Count);
        Channel(p, 3);
        p.Tap(c.m_n22); p.Wait(0.6);
        CloseNotice(p);
        Assert.False(L(p).isTakeY);
        Channel(p, 4);                             // one round of channels: the remote is on screen again
        Assert.True(c.m_n22.Visible && !c.m_n22.IsDisposed);
        p.Drag("n19", c.m_n15); p.Wait(0.6);       // charge 1 makes room
        p.Tap(c.m_n22); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n22");
        FromChargeOne(p);
    }
}
