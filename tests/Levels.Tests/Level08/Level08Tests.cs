using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level08;

/// <summary>Level 8: the sun from the painting heats the oven. Every ending, the board and the rules that matter.</summary>
public class Level08Tests
{
    static level8 L(LevelPlay p) => p.Level<level8>();
    static UI_content8 Board(LevelPlay p) => L(p).m_UI_LevelCurrent.m_Content;

    static void Tick(LevelPlay p, int times = 1)
    {
        for (var i = 0; i < times; i++) { p.Tap(Board(p).m_n49); p.Wait(0.6); }
    }

    /// <summary>From the start: the sun out of the painting and into the TV's weather slot; ends on the left page.</summary>
    static void PlaceSun(LevelPlay p)
    {
        var c = Board(p);
        p.Tap(c.m_n22.m_n23); p.Wait(0.6);
        p.Left();
        p.Drag("n23", c.m_n34); p.Wait(0.7);
    }

    /// <summary>Sun placed, frozen ham into the shut oven, three ticks; ends on the right page.</summary>
    static void Cook(LevelPlay p)
    {
        var c = Board(p);
        PlaceSun(p);
        p.Right(); p.Right();
        p.Tap(c.m_n30); p.Wait(0.6);
        p.Drag("n30", c.m_n23); p.Wait(1);
        Tick(p, 3);
        p.Wait(0.5);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { Cook(p); p.Tap(Board(p).m_n23); },
        ["frozen ham for the dog"] = p =>
        {
            var c = Board(p);
            p.Right();
            p.Tap(c.m_n30); p.Wait(0.6);
            p.Left();
            p.Drag("n30", c.m_n10);
        },
        ["fourth heat"] = p => { Cook(p); p.Tap(Board(p).m_n49); },
        ["opened after four heats"] = p =>
        {
            Cook(p);
            L(p).click = 4; // only the clock counts a fourth heat, and it ends the level itself
            p.Tap(Board(p).m_n23);
        },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level8_1", true },
        { "frozen ham for the dog", "level4_-3", false },
        { "fourth heat", "level8_-2", false },
        { "opened after four heats", "level8_-2", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(8, Scripts[script], achievement, win, settle: 4.5);

    [Fact]
    public void Every_visible_wired_prop_takes_a_tap_on_its_page_and_so_does_the_revealed_remote()
    {
        using var p = new LevelPlay();
        p.Open(8);
        var c = Board(p);
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        wired.Remove(c.m_n31); // the plug takes touches on its pictures only: the one lying on the floor at the start
        wired.AddRange(new UiObject[] { c.m_n31.m_n0, c.m_n22.m_n23 });
        Assert.Equal(12, wired.Count);
        foreach (var prop in wired) LevelCheck.Tappable(p, prop);

        p.Left();
        p.Tap(c.m_n14); p.Wait(0.6);
        LevelCheck.Tappable(p, c.m_n25);
    }

    [Fact]
    public void The_clock_wraps_to_0_and_heats_count_only_with_the_sun_placed_whatever_the_plug()
    {
        using var p = new LevelPlay();
        p.Open(8);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n30); p.Wait(0.6);
        p.Drag("n30", c.m_n23); p.Wait(1);
        Tick(p, 13);
        Assert.Equal(0, L(p).click4);
        Assert.Equal(0, c.m_n49.m_c1.SelectedIndex);
        Assert.Equal(0, L(p).click); // no sun yet
        p.Tap(c.m_n23); p.Wait(0.6);  // opens on the still frozen ham
        Assert.True(c.m_n48.Visible);
        p.Tap(c.m_n23); p.Wait(0.6);  // shut again

        p.Left();
        p.Tap(c.m_n22.m_n23); p.Wait(0.6);
        p.Left();
        p.Drag("n23", c.m_n34); p.Wait(0.7);
        Assert.True(L(p).isWeather);
        Assert.False(L(p).isLink);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n23"); // the sun is used up by the slot
        p.Right(); p.Right();
        Tick(p, 2);
        Assert.Equal(2, L(p).click);
        p.Tap(c.m_n23); p.Wait(0.6);  // half thawed
        Assert.True(c.m_n43.Visible);
        Tick(p);
        Assert.Equal(2, L(p).click); // the door is open
    }

    [Fact]
    public void The_TV_remote_plays_a_channel_only_when_plugged_in_and_always_comes_back()
    {
        using var p = new LevelPlay();
        p.Open(8);
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Drag("n25", c.m_n33); p.Wait(0.7);
        Assert.False(c.m_n37.Visible); // unplugged: nothing
        Assert.Contains(p.Backpack, o => o.Name == "n25");

        p.Tap(c.m_n31.m_n0); p.Wait(0.6);
        Assert.True(L(p).isLink);
        Assert.True(c.m_n36.Visible); // switched on at the sunny channel
        p.Drag("n25", c.m_n33); p.Wait(0.7);
        Assert.True(c.m_n37.Visible);
        p.Drag("n25", c.m_n39); p.Wait(0.7);
        Assert.True(c.m_n12.Visible); // thunder without the sun
        p.Drag("n25", c.m_n34); p.Wait(0.7);
        Assert.True(c.m_n36.Visible);
        Assert.Contains(p.Backpack, o => o.Name == "n25");

        p.Right();
        p.Tap(c.m_n22.m_n23); p.Wait(0.6);
        p.Left();
        p.Drag("n23", c.m_n34); p.Wait(0.7);
        p.Drag("n25", c.m_n39); p.Wait(0.7);
        Assert.True(c.m_n36.Visible); // with the sun placed the thunder button shows sunshine
        Assert.Contains(p.Backpack, o => o.Name == "n25");

        p.Tap(c.m_n31.m_n1); p.Wait(0.6);
        Assert.False(L(p).isLink);
        Assert.False(c.m_n36.Visible);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_painting_plays_its_animation_once_and_the_cabinet_always_opens_with_the_remote_step()
    {
        using var p = new LevelPlay();
        p.Open(8);
        var c = Board(p);
        p.Tap(c.m_n22.m_n22); p.Wait(0.6);
        Assert.True(L(p).isHua);
        p.Left();
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Tap(c.m_n25); p.Wait(0.6);
        p.Tap(c.m_n14); p.Wait(0.6);
        p.Tap(c.m_n14); p.Wait(0.6);
        Assert.True(L(p).isOpenR);
        Assert.False(L(p).isTakeR);
        Assert.Single(p.Backpack, o => o.Name == "n25");
    }
}
