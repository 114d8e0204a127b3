/*
 * Plays level 31, in which a phone call makes the boy fetch the spray, provided the router is
 * plugged in and the stool is in place beforehand. The helpers PlugIn, StoolDown and TakePhone
 * start and end on the middle page, and SprayDown chains them and waits out the call, which
 * finishes on the left page. The level's progress is read from its flags isLink and isDown, and
 * the waits are built on the level's own constants CallEndsAfter and SprayTakes. The remaining
 * tests cover a stool put down too late, a full backpack and repeated taps.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level31;

/// <summary>Level 31: the dog's phone call for the insect spray. Every ending, the board, and the rules that matter.</summary>
public class Level31Tests
{
    static UI_content31 Board(LevelPlay p) => p.Level<level31>().m_UI_LevelCurrent.m_Content;

    /// <summary>The phone out of the small cabinet into the backpack; stays on the middle page.</summary>
    static void TakePhone(LevelPlay p)
    {
        var c = Board(p);
        // The phone shows only while the cabinet is open, so the cabinet has to be tapped first.
        p.Tap(c.m_n112); p.Wait(0.6);
        p.Tap(c.m_n116); p.Wait(0.6);
    }

    static void PlugIn(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        p.Left();
    }

    /// <summary>The charger off the stool, the stool onto the floor spot under the shelf; ends on the middle page.</summary>
    static void StoolDown(LevelPlay p)
    {
        // One lookup serves the whole method, because turning pages moves the view and leaves the
        // board's objects the same.
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n114); p.Wait(0.6);
        // The stool becomes a pick-up only through the tap on the charger, so these two taps
        // cannot change places.
        p.Tap(c.m_ndesk); p.Wait(0.6);
        p.Left(); p.Left();
        p.Drag("ndesk", c.m_n132); p.Wait(0.6);
        p.Right();
    }

    /// <summary>The whole call: the boy brings the spray down on the left page.</summary>
    static void SprayDown(LevelPlay p)
    {
        PlugIn(p);
        StoolDown(p);
        TakePhone(p);
        p.Drag("n116", Board(p).m_n93);
        // The 2.6 seconds after the end of the call give the spray time to come down and lie ready
        // for a tap.
        p.Wait(level31.CallEndsAfter + 2.6);
    }

    /// <summary>
    /// The two failed calls differ in timing: without the stool the call runs its full length
    /// before the loss, while without the router the script needs no wait after the phone is
    /// dropped.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            SprayDown(p);
            p.Tap(Board(p).m_bad_medicine); p.Wait(0.6);
            p.Right();
            // The backpack goes by the object's name, which is written with a space, unlike the
            // field m_bad_medicine.
            p.Drag("bad medicine", Board(p).m_n135);
            p.Wait(level31.SprayTakes + 0.1);
        },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["bee"] = p => p.Tap(Board(p).m_n135),
        ["no stool"] = p =>
        {
            PlugIn(p);
            TakePhone(p);
            p.Drag("n116", Board(p).m_n93);
            p.Wait(level31.CallEndsAfter + 0.1);
        },
        ["no router"] = p => { TakePhone(p); p.Drag("n116", Board(p).m_n93); },
    };

    /// <summary>
    /// The door and the bee record level21_-1, while the two failed calls have achievements of this
    /// level's own.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level31_1", true },
        { "door", "level21_-1", false },
        { "bee", "level21_-1", false },
        { "no stool", "level31_-2", false },
        { "no router", "level31_-3", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(31, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        // The phone shows once the small cabinet is open; the stool counts once the charger is off it.
        p.Tap(c.m_n112); p.Wait(0.6);
        BoardTaps.AssertReachable(p, c);
        p.Right();
        p.Tap(c.m_n114); p.Wait(0.6);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_ndesk }, board: false);
    }

    [Fact]
    public void The_spray_comes_down_only_through_the_call_and_lies_within_reach()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        Assert.False(c.m_bad_medicine.Visible);
        SprayDown(p);
        var l = p.Level<level31>();
        // The phone was dropped on the middle page, so it is the call itself that turned the view
        // to the left page.
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onLeft, p.Controller.mSceneType);
        Assert.True(c.m_bad_medicine.Visible);
        Assert.False(p.Controller.m_block!.Visible, "the call's good end is no ending");
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_bad_medicine }, board: false);
        Assert.True(l.isLink && l.isDown);
    }

    [Fact]
    public void The_stool_put_down_while_the_phone_rings_comes_too_late()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n114); p.Wait(0.6);
        p.Tap(c.m_ndesk); p.Wait(0.6);
        // The router is plugged in here so that the missing stool is the only thing wrong with the
        // call; otherwise level31_-3 would come first.
        p.Tap(c.m_n125); p.Wait(0.6);
        p.Left();
        TakePhone(p);
        p.Drag("n116", c.m_n93);
        p.Wait(1.6);                              // past the ringing step's lock
        p.Left();
        p.Drag("ndesk", c.m_n132); p.Wait(0.6);
        Assert.True(p.Level<level31>().isDown, "the stool is down before the call ends");
        // Added to the 1.6 and 0.6 above, this goes 2.2 seconds past the end of the call. The loss
        // shows that a stool set down during the ringing no longer changes the outcome.
        p.Wait(level31.CallEndsAfter);
        Assert.True(p.Controller.m_block!.Visible, "the call still ends in the fall");
        p.Wait(6);
        Assert.True(p.Data.getAchievementsState("level31_-2"));
        Assert.True(c.m_medicine.Visible, "the spray never came down");
    }

    [Fact]
    public void Anything_dropped_on_the_floor_spot_stands_for_the_stool_and_is_used_up()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        var l = p.Level<level31>();
        p.Right();
        p.Tap(c.m_n114); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n114");
        p.Left(); p.Left();
        // The charger is dropped in place of the stool. The spot does not look at what it
        // receives: isDown is set, the charger is used up and the stool n129 appears.
        p.Drag("n114", c.m_n132); p.Wait(0.6);
        Assert.True(l.isDown);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n114");
        Assert.True(c.m_n129.Visible, "the stool stands under the shelf");
    }

    [Fact]
    public void A_full_backpack_leaves_the_charger_but_frees_the_stool()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        var l = p.Level<level31>();
        // Four things in the backpack: the phone and three stand-ins laid out on the empty wall.
        TakePhone(p);
        var x = 700f;
        foreach (var extra in new UiComponent[] { c.m_n143, c.m_n120, c.m_n109 })
        {
            extra.Visible = true; extra.Touchable = true;
            extra.X = x; extra.Y = 150; x += 130;
            // Gives a prop the level's own pick-up handler, so that a tap carries it to the
            // backpack. Placed at x 700, 830 and 960, the three stand apart and each tap meets its
            // own prop.
            extra.OnClick.Add(l.m_OnClickedCanPickedUp);
            p.Tap(extra); p.Wait(0.6);
        }
        p.Right();
        Assert.Equal(4, p.Backpack.Count);
        p.Tap(c.m_n114); p.Wait(0.6);
        Assert.False(c.m_n114.IsDisposed);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n114");
        // The charger's tap does two separate things, and only the pick-up is refused; the stool's
        // handler is attached regardless.
        Assert.True(c.m_ndesk.HasEventListeners("onClick"), "the stool is a pick-up all the same");
        // A second tap adds nothing twice.
        p.Tap(c.m_n114); p.Wait(0.6);
        // The charger is still there and can be tapped again, so its handler runs twice. A second
        // listener on the stool would make one tap count double.
        Assert.Equal(1, CountClicks(c.m_ndesk));
    }

    static int CountClicks(UiObject o) => o.OnClick.Count;

    [Fact]
    public void Every_tap_on_the_plug_plugs_it_in_again_and_the_cabinets_swing()
    {
        using var p = new LevelPlay();
        p.Open(31);
        var c = Board(p);
        var l = p.Level<level31>();
        p.Right();
        p.Tap(c.m_n125);
        Assert.True(c.m_connect_chatou.Playing);
        Assert.True(c.m_Link_connect.Playing);
        // Lets the first run get on before the plug is tapped again; both animations must then be
        // playing once more, with isLink still set.
        p.Wait(0.6);
        p.Tap(c.m_n125);
        Assert.True(c.m_connect_chatou.Playing && c.m_Link_connect.Playing);
        Assert.True(l.isLink);
        p.Wait(0.6);
        p.Left(); p.Left();
        p.Tap(c.m_guizi);
        Assert.True(l.isOpenR);
        Assert.False(p.Controller.m_block!.Visible, "the cabinet is no story step");
        p.Wait(0.4);
        p.Tap(c.m_guizi);
        Assert.False(l.isOpenR);
        p.Right();
        p.Tap(c.m_n112); p.Wait(0.6);
        Assert.True(l.isOpen && c.m_n116.Visible);
        p.Tap(c.m_n112); p.Wait(0.6);
        // Fails if either is still true, so the closed cabinet must also have hidden the phone
        // again.
        Assert.False(l.isOpen || c.m_n116.Visible);
    }
}
