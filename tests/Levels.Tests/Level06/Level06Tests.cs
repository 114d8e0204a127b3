/*
 * Plays level 6 through LevelPlay and checks its endings, the heating count and the timing of the
 * hammer. The helpers chain: HamInTheShutMicrowave builds on TakeTheFrozenHam and leaves the level
 * ready for Tick, while TakeTheHammer prepares the hammer endings. Scripts combines them into one
 * play-through per ending, and All names the achievement and result for LevelCheck.Ending. The
 * helpers that turn pages start and finish on the middle page, where the microwave and the clock
 * are used, so they can be called one after another.
 */
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Level 6: the microwave, the clock's heating steps, the hammer under the pillow.</summary>
public class Level06Tests
{
    static UI_content6 C(LevelPlay p) => p.Level<level6>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Goes from the middle page to the right one and back, and leaves the freezer open with n23 in
    /// the backpack.
    /// </summary>
    static void TakeTheFrozenHam(LevelPlay p)
    {
        p.Right();
        p.Tap(C(p).m_n21.m_n1); p.Wait(0.6);    // the freezer opens on the frozen ham
        p.Tap(C(p).m_n23); p.Wait(0.6);
        p.Left();
    }

    /// <summary>The frozen ham goes into the open microwave and the door is shut: ready to heat.</summary>
    static void HamInTheShutMicrowave(LevelPlay p)
    {
        TakeTheFrozenHam(p);
        p.Tap(C(p).m_n15); p.Wait(0.6);         // open
        p.Drag("n23", C(p).m_n15); p.Wait(0.6);
        p.Tap(C(p).m_n15); p.Wait(0.6);         // shut
    }

    /// <summary>
    /// Needs the middle page in view. Each tap gets its own 0.3 s wait, so the level has time to
    /// react before the next one.
    /// </summary>
    static void Tick(LevelPlay p, int times)
    {
        for (var i = 0; i < times; i++) { p.Tap(C(p).m_n45); p.Wait(0.3); }
    }

    /// <summary>
    /// Goes from the middle page to the left one and back. The 2 s wait must outlast the hammer's
    /// lock, or the tap on n29 would take nothing and the later drag would have no hammer.
    /// </summary>
    static void TakeTheHammer(LevelPlay p)
    {
        p.Left();
        p.Tap(C(p).m_n26); p.Wait(2);           // the pillow comes off; the hammer is free after 1.75 s
        p.Tap(C(p).m_n29); p.Wait(0.6);
        p.Right();
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["three ticks"] = p =>
        {
            HamInTheShutMicrowave(p);
            Tick(p, 3);
            // Three heats alone do not finish the level; opening the door on the heated ham does.
            p.Tap(C(p).m_n15);
        },
        ["hammer on the microwave"] = p =>
        {
            TakeTheHammer(p);
            p.Drag("n29", C(p).m_n15);
        },
        ["hammer on the frozen ham"] = p =>
        {
            TakeTheHammer(p);
            p.Right();
            p.Tap(C(p).m_n21.m_n1); p.Wait(0.6);
            p.Drag("n29", C(p).m_n23);
        },
        ["four ticks"] = p =>
        {
            HamInTheShutMicrowave(p);
            // The fourth tick ends the level by itself, with no tap on the door.
            Tick(p, 4);
        },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "three ticks", "level6_1", true },
        { "hammer on the microwave", "level6_-1", false },
        { "hammer on the frozen ham", "level6_-2", false },
        { "four ticks", "level6_-1", false },   // shares the broken microwave's achievement
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win) =>
        LevelCheck.Ending(6, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        LevelCheck.Board(6, p =>
        {
            p.Right(); p.Tap(C(p).m_n21.m_n1); p.Wait(0.6);     // the frozen ham in the freezer
            p.Left(); p.Left(); p.Tap(C(p).m_n26); p.Wait(2);   // the hammer under the pillow
        });

    [Fact]
    public void The_frozen_ham_comes_back_from_the_shut_microwave_and_stays_in_the_open_one()
    {
        using var p = new LevelPlay();
        p.Open(6);
        TakeTheFrozenHam(p);
        // The microwave starts shut, so this first drop is refused; after the tap opens it, the
        // same drop is kept.
        p.Drag("n23", C(p).m_n15); p.Wait(0.6);
        Assert.Single(p.Backpack);
        Assert.False(p.Level<level6>().isput);
        p.Tap(C(p).m_n15); p.Wait(0.6);
        p.Drag("n23", C(p).m_n15); p.Wait(0.6);
        Assert.Empty(p.Backpack);
        Assert.True(p.Level<level6>().isput);
    }

    [Fact]
    public void Only_ticks_with_the_ham_in_and_the_door_shut_heat_it()
    {
        using var p = new LevelPlay();
        p.Open(6);
        var level = p.Level<level6>();
        Tick(p, 2);                                     // nothing inside yet: only the clock moves
        Assert.Equal(2, level.click4);
        Assert.Equal(0, level.click5);
        HamInTheShutMicrowave(p);
        Tick(p, 1);
        Assert.Equal(1, level.click5);
        p.Tap(C(p).m_n15); p.Wait(0.6);                 // opening shows the ham a third warmed
        Assert.True(C(p).m_n34.Visible);
        Tick(p, 2);                                     // the door is open: no heating
        Assert.Equal(1, level.click5);
        // click4 counts every tick and click5 only the heating ones. Here 2 ticks with nothing
        // inside, 1 with the ham shut in and 2 with the door open give click4 = 5 and click5 = 1.
        Assert.Equal(5, level.click4);
    }

    [Fact]
    public void The_clock_goes_round_thirteen_hours_back_to_nought()
    {
        using var p = new LevelPlay();
        p.Open(6);
        // The clock has thirteen positions, 0 to 12: twelve ticks reach 12 and the thirteenth
        // returns to 0.
        Tick(p, 13);
        Assert.Equal(0, p.Level<level6>().click4);
        Assert.Equal(0, C(p).m_n45.m_c1.SelectedIndex);
    }

    [Fact]
    public void At_three_steps_with_the_door_open_the_clock_rings_again_without_heating()
    {
        using var p = new LevelPlay();
        p.Open(6);
        var level = p.Level<level6>();
        HamInTheShutMicrowave(p);
        Tick(p, 3);
        Assert.Equal(3, level.click5);
        // The field is set directly because tapping the microwave open after three heats would win
        // the level, as the "three ticks" script does, and the clock could not be tried in this
        // state.
        level.isOpen = true;                            // as if the door stood open at three steps
        p.Tap(C(p).m_n45);
        Assert.True(C(p).m_cooked.Playing);
        Assert.Equal(3, level.click5);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_hammer_is_out_of_reach_while_the_pillow_comes_off()
    {
        using var p = new LevelPlay();
        p.Open(6);
        p.Left();
        p.Tap(C(p).m_n26); p.Wait(1.0);
        Assert.False(C(p).m_n29.Enabled);
        // This tap comes 1.0 s after the pillow, while the hammer is still disabled, so the
        // backpack must stay empty.
        p.Tap(C(p).m_n29); p.Wait(0.2);
        Assert.Empty(p.Backpack);
        p.Wait(0.7);                                    // 1.9 s after the pillow
        Assert.True(C(p).m_n29.Enabled);
        p.Tap(C(p).m_n29); p.Wait(0.6);
        Assert.Equal("n29", Assert.Single(p.Backpack).Name);
    }

    [Fact]
    public void Taking_the_hammer_ends_the_pillows_part()
    {
        using var p = new LevelPlay();
        p.Open(6);
        p.Left();
        p.Tap(C(p).m_n26); p.Wait(2);
        p.Tap(C(p).m_n29); p.Wait(0.6);
        // With the hammer gone, a tap on n27 must leave isBaozhen1 false, and n26 must no longer
        // listen for clicks.
        p.Tap(C(p).m_n27); p.Wait(0.6);
        Assert.False(p.Level<level6>().isBaozhen1);
        Assert.False(C(p).m_n26.HasEventListeners("onClick"));
    }
}
