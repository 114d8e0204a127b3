/*
 * Plays level 35, where a silver coin is dyed and then put into the telephone, and checks its
 * endings, its timing and its cabinets. ToTrueCoin walks the whole route to the golden coin, and
 * the win, the timing test and the late loss all start from it. HammerInHand stops much earlier,
 * for the two losses with the hammer. The scripts are looked up by the key in each InlineData row
 * and run by LevelCheck.Ending, while the facts read the level's flags, the backpack and the page
 * index between steps.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level35;

/// <summary>Level 35: the coin telephone. Every ending, the board, the coin dyer and the cabinets.</summary>
public class Level35Tests
{
    static UI_content35 Board(LevelPlay p) => p.Level<level35>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the start to the golden coin in the backpack, ending on the right page.</summary>
    static void ToTrueCoin(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        p.Tap(Board(p).m_n143); p.Wait(0.6);
        // The hammer has to break the floor at n145 before the yellow bottle n150 can be picked
        // up.
        p.Drag("n143", Board(p).m_n145); p.Wait(1.1);
        p.Tap(Board(p).m_n150); p.Wait(0.6);
        p.Right();
        // The silver coin is on the middle page, so it is collected on the way from the left page
        // to the right one.
        p.Tap(Board(p).m_n140); p.Wait(0.6);
        p.Right();
        // The dye goes in before the coin, because the slot n148 is not shown until the yellow dye
        // has been poured.
        p.Drag("n150", Board(p).m_n141); p.Wait(0.7);
        p.Drag("n140", Board(p).m_n148); p.Wait(1.1);
        p.Tap(Board(p).m_n156); p.Wait(0.6);
    }

    /// <summary>
    /// Starts and ends on the middle page, where the door and the bee are.
    /// </summary>
    static void HammerInHand(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        p.Tap(Board(p).m_n143); p.Wait(0.6);
        p.Right();
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            ToTrueCoin(p);
            // ToTrueCoin ends on the right page and the telephone is on the left one, two turns
            // away.
            p.Left(); p.Left();
            p.Drag("n156", Board(p).m_n124);
            // Long enough for the turn to the dog and the win's delay after it.
            p.Wait(3.0);
        },
        ["door"] = p => p.Tap(Board(p).m_n126),
        ["bee"] = p => p.Tap(Board(p).m_n129),
        ["hammer on the door"] = p => { HammerInHand(p); p.Drag("n143", Board(p).m_n126); },
        ["hammer on the bee"] = p => { HammerInHand(p); p.Drag("n143", Board(p).m_n129); },
    };

    /// <summary>
    /// Both uses of the hammer share the record level35_-2, and both bare taps share level21_-1.
    /// </summary>
    [Theory]
    [InlineData("win", "level35_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    [InlineData("hammer on the door", "level35_-2", false)]
    [InlineData("hammer on the bee", "level35_-2", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(35, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(35);
        BoardTaps.AssertReachable(p, Board(p));
        // The props the steps bring out: the hammer and the pink bottle in their cabinets, the yellow
        // bottle in the broken floor, the dyer's slots and the coins in its tray.
        p.Left();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        p.Tap(Board(p).m_n143); p.Wait(0.6);
        // Breaking the floor brings out n150, which the last check of this test needs.
        p.Drag("n143", Board(p).m_n145); p.Wait(1.1);
        p.Right(); p.Right();
        p.Tap(Board(p).m_n142); p.Wait(0.6);
        var c = Board(p);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n150, c.m_n149 });
    }

    [Fact]
    public void The_telephone_turns_to_the_dog_first_and_wins_after_its_delay()
    {
        using var p = new LevelPlay();
        p.Open(35);
        ToTrueCoin(p);
        p.Left(); p.Left();
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
        p.Drag("n156", Board(p).m_n124);
        // The two waits bracket the turn: the view is still on page 0 after 1.4 seconds and on
        // page 1 after 1.6.
        p.Wait(1.4);
        Assert.Equal(0, p.Controller.m_sceneChange!.SelectedIndex);
        p.Wait(0.2);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.True(p.Hud.m_BtnLeft.Visible && p.Hud.m_BtnRight.Visible);
        // About 2.6 seconds after the coin went in, the win must still be unrecorded, so it can't
        // have come with the page turn.
        p.Wait(1.0);
        Assert.False(p.Data.getAchievementsState("level35_1"), "the win waits for its delay");
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n156");
    }

    [Fact]
    public void The_pink_coin_is_refused_and_the_silver_coin_is_used_up_by_the_first_slot()
    {
        using var p = new LevelPlay();
        p.Open(35);
        var l = p.Level<level35>();
        p.Tap(Board(p).m_n140); p.Wait(0.6);
        p.Right();
        p.Tap(Board(p).m_n142); p.Wait(0.6);
        Assert.True(l.isOpenL);
        p.Tap(Board(p).m_n149); p.Wait(0.6);
        Assert.True(l.isTakeL);
        // Pouring the pink dye must open its own slot n147 and leave n148 hidden.
        p.Drag("n149", Board(p).m_n141); p.Wait(0.7);
        Assert.True(Board(p).m_n147.Visible);
        Assert.False(Board(p).m_n148.Visible, "the yellow slot waits for its own dye");
        // The slot takes the silver coin out of the backpack for good and gives the pink coin n155
        // in its tray.
        p.Drag("n140", Board(p).m_n147); p.Wait(1.1);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n140");
        Assert.True(Board(p).m_n155.Visible);
        p.Tap(Board(p).m_n155); p.Wait(0.6);

        p.Left(); p.Left();
        // The telephone is offered the pink coin, which must still be in the backpack a second
        // later.
        p.Drag("n155", Board(p).m_n124); p.Wait(1.0);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n155");
        Assert.False(Board(p).m_n133.Visible, "the telephone does not ring for the pink coin");
        // With the second already waited this makes four, longer than the three the winning script
        // allows, so a late win would show.
        p.Wait(3.0);
        Assert.Null(p.OnRoot<UI_UIWin>());
    }

    [Fact]
    public void Both_cabinets_open_empty_once_their_item_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(35);
        var l = p.Level<level35>();
        p.Left();
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.True(l.isOpen);
        Assert.True(Board(p).m_n143.Visible);
        p.Tap(Board(p).m_n143); p.Wait(0.6);
        Assert.True(l.isTake);
        // One tap shuts the cabinet and the next opens it again, so isOpen goes false and then
        // true.
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.False(l.isOpen);
        p.Tap(Board(p).m_n125); p.Wait(0.6);
        Assert.True(l.isOpen);
        // The hammer on the board and the one in the backpack are checked apart: the first is
        // disposed, while an item of the same name is in the backpack.
        Assert.True(Board(p).m_n143.IsDisposed, "the hammer went into the backpack");
        Assert.Contains(p.Backpack, o => o.Name == "n143");

        p.Right(); p.Right();
        p.Tap(Board(p).m_n142); p.Wait(0.6);
        // The pink bottle is left untaken here, so shutting the cabinet must hide it and opening
        // it must show it again.
        p.Tap(Board(p).m_n142); p.Wait(0.6);
        Assert.False(l.isOpenL);
        Assert.False(Board(p).m_n149.Visible, "a shut cabinet hides its bottle");
        p.Tap(Board(p).m_n142); p.Wait(0.6);
        Assert.True(Board(p).m_n149.Visible, "the bottle not taken is still there");
    }

    [Fact]
    public void A_loss_during_the_call_keeps_its_page_and_the_late_win_starts_nothing()
    {
        using var p = new LevelPlay();
        p.Open(35);
        Prefs.TiLiNum = 50;
        ToTrueCoin(p);
        p.Left(); p.Left();
        p.Drag("n156", Board(p).m_n124);
        // At 0.6 seconds the telephone's own page turn has not come yet, so the view can be turned
        // by hand to the bee.
        p.Wait(0.6);
        p.Right();
        p.Wait(0.1);
        p.Tap(Board(p).m_n129);
        // Seven seconds outlast the win's delay, so a win still pending from the coin would have
        // shown by now.
        p.Wait(7.0);
        Assert.True(p.Data.getAchievementsState("level21_-1"));
        Assert.False(p.Data.getAchievementsState("level35_1"));
        // The records and the windows are both checked: one loss recorded and shown, and no win in
        // either place.
        Assert.NotNull(p.OnRoot<UI_UILose>());
        Assert.Null(p.OnRoot<UI_UIWin>());
    }
}
