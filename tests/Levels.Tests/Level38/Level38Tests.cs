/*
 * Plays level 38, where a screwdriver for the vent and a lamp for the dog are earned separately
 * and may be used in either order. Screwdriver works through the cups on the right page, and Lamp
 * needs the left page and waits for the wind to stop, because the balloon refuses the dart until
 * then. DartTaken gives the two wind tests a level with the dart already in the backpack. These
 * tests poll the board and isStop instead of using fixed times, so they follow the wind wherever
 * it falls.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level38;

/// <summary>Level 38: the balloon's battery and the tank's screwdriver. Every ending, the board, the wind and the cups.</summary>
public class Level38Tests
{
    static UI_content38 Board(LevelPlay p) => p.Level<level38>().m_UI_LevelCurrent.m_Content;

    /// <summary>Three cups scooped from the tank, the full cups emptied into the bucket, the screwdriver taken; ends on the right page.</summary>
    static void Screwdriver(LevelPlay p)
    {
        p.Right();
        // These are the three empty cups, which are picked up first and then dipped into the tank
        // n138 one after another.
        foreach (var cup in new[] { Board(p).m_n157, Board(p).m_n158, Board(p).m_n163 }) { p.Tap(cup); p.Wait(0.6); }
        p.Drag("n157", Board(p).m_n138); p.Wait(0.8);
        p.Drag("n158", Board(p).m_n138); p.Wait(0.8);
        p.Drag("n163", Board(p).m_n138); p.Wait(0.8);
        // The full cups are props of their own. The first scoop shows n146 whichever cup made it,
        // as the cabinet test gets the same prop from n145.
        foreach (var cup in new[] { Board(p).m_n146, Board(p).m_n159, Board(p).m_n160 }) { p.Tap(cup); p.Wait(0.6); }
        // All three full cups are emptied into the bucket n143 before the screwdriver n164 is
        // picked up.
        p.Drag("n146", Board(p).m_n143); p.Wait(0.7);
        p.Drag("n159", Board(p).m_n143); p.Wait(0.7);
        p.Drag("n160", Board(p).m_n143); p.Wait(0.7);
        p.Tap(Board(p).m_n164); p.Wait(0.6);
    }

    /// <summary>Waits out the wind, pops the balloon and puts the battery in the lamp; ends on the left page with the lamp in the backpack.</summary>
    static void Lamp(LevelPlay p)
    {
        while (!p.Level<level38>().isStop) p.Wait(0.5);
        // By now isStop is true, so the balloon will accept the dart.
        p.Tap(Board(p).m_n147); p.Wait(0.6);
        // Popping the balloon n132 brings out the battery n140, so the tap on the battery has to
        // follow.
        p.Drag("n147", Board(p).m_n132); p.Wait(1.3);
        p.Tap(Board(p).m_n140); p.Wait(0.6);
        // The battery is dragged into the lamp first, and the lamp is then tapped to carry it.
        p.Drag("n140", Board(p).m_n135); p.Wait(0.7);
        p.Tap(Board(p).m_n135); p.Wait(0.6);
    }

    /// <summary>
    /// Whichever order is played, the second of the two steps is followed by 2.1 seconds, while the
    /// first gets a shorter wait because it starts no win.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["vent then dog"] = p =>
        {
            Screwdriver(p);
            p.Left();
            p.Drag("n164", Board(p).m_n124); p.Wait(1.1);
            p.Left();
            Lamp(p);
            p.Right();
            p.Drag("n135", Board(p).m_n127); p.Wait(2.1);
        },
        ["dog then vent"] = p =>
        {
            p.Left();
            Lamp(p);
            p.Right();
            p.Drag("n135", Board(p).m_n127); p.Wait(1.3);
            Screwdriver(p);
            p.Left();
            p.Drag("n164", Board(p).m_n124); p.Wait(2.1);
        },
        ["door"] = p => { p.Wait(0.6); p.Tap(Board(p).m_n86); },
        ["bee"] = p => { p.Wait(0.6); p.Tap(Board(p).m_n129); },
    };

    [Theory]
    [InlineData("vent then dog", "level38_1", true)]
    [InlineData("dog then vent", "level38_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(38, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(38);
        p.Wait(0.6);
        BoardTaps.AssertReachable(p, Board(p));
        p.Right();
        // The cup n145 lies in the cabinet, which has to be opened before the cup can be checked.
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        var c = Board(p);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n145 });
    }

    /// <summary>Level 38 opened, the dart taken from the left page before the wind.</summary>
    static LevelPlay DartTaken()
    {
        // The caller takes over the level and must dispose of it, which both callers do with
        // using. The view is left on the left page, where the balloon is.
        var p = new LevelPlay();
        p.Open(38);
        p.Wait(0.6);
        p.Left();
        p.Tap(Board(p).m_n147); p.Wait(0.6);
        return p;
    }

    [Fact]
    public void The_dart_is_refused_until_the_wind_has_died_down()
    {
        using var p = DartTaken();
        var l = p.Level<level38>();
        // First of three throws: before the wind the dart comes back and no battery appears.
        p.Drag("n147", Board(p).m_n132); p.Wait(1.0);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n147");
        Assert.False(Board(p).m_n140.Visible);

        while (!Board(p).m_n130.Visible) p.Wait(0.1);
        // The appearance of n130 marks the start of the wind.
        Assert.True(p.Controller.m_block!.Visible, "the wind's start blocks like any story step");
        p.Wait(0.6);
        Assert.False(p.Controller.m_block!.Visible);
        // The block lifts within 0.6 seconds but the wind blows on, so the second throw is made
        // with free input and must still be refused.
        Assert.False(l.isStop);
        p.Drag("n147", Board(p).m_n132); p.Wait(1.0);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n147");

        while (!l.isStop) p.Wait(0.1);
        // The same drag as before, now accepted: the dart is used up, the balloon goes and the
        // battery shows.
        p.Drag("n147", Board(p).m_n132); p.Wait(1.3);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n147");
        Assert.True(Board(p).m_n140.Visible);
        Assert.False(Board(p).m_n132.Visible);
    }

    /// <summary>
    /// The wind is a story step: a dart still being dragged when it starts, let go in its first half second,
    /// is used up like any item let go then. The balloon can't be popped any more, and the door still loses.
    /// </summary>
    [Fact]
    public void A_dart_let_go_as_the_wind_starts_is_used_up_and_the_door_still_loses()
    {
        using var p = DartTaken();
        var l = p.Level<level38>();
        // Takes the last visible match in the backpack and throws if there is none, so a dart that
        // was not picked up fails here.
        var dart = p.Backpack.Last(o => o.Visible && o.Name == "n147");
        var from = UiInput.CentreOf(dart);
        var to = UiInput.CentreOf(Board(p).m_n132);
        // The drag is made by hand because the dart must stay held until the wind starts, and then
        // be let go at a chosen moment.
        UiInput.Press(from);
        // Six moves of a sixth each, so the last one lands exactly on the balloon's centre.
        for (var i = 1; i <= 6; i++) UiInput.Move(System.Numerics.Vector2.Lerp(from, to, i / 6f));
        while (!Board(p).m_n130.Visible) p.Host.Frame();
        // The loop above advances one frame at a time, so the release comes right as the wind
        // starts, inside its blocking half second.
        UiInput.Release();
        p.Host.Frame();
        p.Wait(1.0);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n147");
        Assert.False(Board(p).m_n147.Visible && Board(p).m_n147.HasEventListeners("onClick"), "the dart can't be taken again");

        while (!l.isStop) p.Wait(0.1);
        p.Wait(0.6);
        // The wind has stopped by now, so it is the lost dart that keeps the balloon in place and
        // the battery hidden.
        Assert.True(Board(p).m_n132.Visible, "without the dart the balloon stays");
        Assert.False(Board(p).m_n140.Visible);
        p.Right();
        p.Tap(Board(p).m_n86);
        // Three seconds let the loss run to its end before HasEnded is read.
        p.Wait(3);
        Assert.True(p.Controller.HasEnded, "the door's loss is still open");
    }

    [Fact]
    public void The_tank_gives_three_cups_and_refuses_a_fourth()
    {
        using var p = new LevelPlay();
        p.Open(38);
        var l = p.Level<level38>();
        p.Wait(0.6);
        // Uses up the tank's three scoops and leaves the view on the right page, where the fourth
        // cup n150 is tapped.
        Screwdriver(p);
        Assert.Equal(3, l.isDump);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n164");
        p.Tap(Board(p).m_n150); p.Wait(0.6);
        p.Drag("n150", Board(p).m_n138); p.Wait(1.0);
        // A refusal leaves the count at 3 and the cup in the backpack.
        Assert.Equal(3, l.isDump);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n150");
    }

    [Fact]
    public void The_cup_in_the_cabinet_is_taken_once_and_the_cabinet_then_opens_empty()
    {
        using var p = new LevelPlay();
        p.Open(38);
        var l = p.Level<level38>();
        p.Wait(0.6);
        p.Right();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.True(l.isOpen);
        p.Tap(Board(p).m_n145); p.Wait(0.6);
        Assert.True(l.isTake);
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.False(l.isOpen);
        // The tap before this one shut the cabinet, so this one opens it again, now without the
        // cup.
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.True(Board(p).m_n145.IsDisposed, "the cup went into the backpack");
        // The board's n145 is disposed, so the name here means the cup in the backpack. It makes
        // the first scoop, hence a count of 1 and the full cup n146.
        p.Drag("n145", Board(p).m_n138); p.Wait(0.8);
        Assert.Equal(1, l.isDump);
        Assert.True(Board(p).m_n146.Visible);
    }
}
