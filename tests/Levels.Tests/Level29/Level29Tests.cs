/*
 * Plays level 29, in which two bees are sprayed with two different sprayers and the coil has to be
 * put out before the second bee. The sprayer n124 comes from the left page and is used up on the
 * first bee on the middle page; after a delay n150 is handed over for the second bee on the right
 * page. The helpers follow that order and each relies on the page the one before it ended on. The
 * tests then check the delays, the coil's state and what a full backpack does to the handover.
 */
using UIWimbrel;

namespace Mossling.Levels.Tests.Level29;

/// <summary>Level 29: two bees and the mosquito coil. Every ending, the board, the coil and the sprayer handed back.</summary>
public class Level29Tests
{
    static UI_content29 Board(LevelPlay p) => p.Level<level29>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: the sprayer on the stool taken; back on the middle page.</summary>
    static void TakeSprayer(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n124); p.Wait(0.6);
        p.Right();
    }

    /// <summary>On the middle page: the first bee sprayed; the second sprayer comes into the backpack.</summary>
    static void SprayFirst(LevelPlay p)
    {
        p.Drag("n124", Board(p).m_n142);
        // Long enough for n150 to leave the room and settle in the backpack; a shorter wait would
        // leave the next drag without a sprayer.
        p.Wait(2.4);
    }

    /// <summary>
    /// Starts on the middle page and ends on the right one. The sprayer is passed by its backpack
    /// name, and after SprayFirst that is n150, as n124 is gone.
    /// </summary>
    static void CoilOutAndSpraySecond(LevelPlay p, string sprayer)
    {
        p.Right();
        p.Tap(Board(p).m_n108); p.Wait(0.2);
        p.Drag(sprayer, Board(p).m_n144);
    }

    /// <summary>
    /// The door's result depends on the bees: with neither sprayed it gives level21_-1, with the
    /// first sprayed level29_-3, and with both sprayed the win. In "coil burning" the first sprayer
    /// goes straight to the second bee with the coil untouched, which gives level29_-2.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TakeSprayer(p); SprayFirst(p); CoilOutAndSpraySecond(p, "n150"); p.Wait(2.2); },
        ["win by the door"] = p => { TakeSprayer(p); SprayFirst(p); CoilOutAndSpraySecond(p, "n150"); p.Wait(0.6); p.Left(); p.Tap(Board(p).m_n86); },
        ["door"] = p => p.Tap(Board(p).m_n86),
        ["bee"] = p => p.Tap(Board(p).m_n142),
        ["coil burning"] = p => { TakeSprayer(p); p.Right(); p.Drag("n124", Board(p).m_n144); },
        ["second bee left"] = p => { TakeSprayer(p); SprayFirst(p); p.Tap(Board(p).m_n86); },
    };

    [Theory]
    [InlineData("win", "level29_1", true)]
    [InlineData("win by the door", "level29_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    [InlineData("coil burning", "level29_-2", false)]
    [InlineData("second bee left", "level29_-3", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(29, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() => LevelCheck.Board(29);

    [Fact]
    public void The_first_bee_takes_the_spray_with_the_coil_burning_and_the_second_sprayer_comes_by_itself()
    {
        using var p = new LevelPlay();
        p.Open(29);
        var l = p.Level<level29>();
        // Picture 1 is the burning coil and picture 0, checked further down, the one put out.
        Assert.Equal(1, Board(p).m_n108.m_c1.SelectedIndex);
        TakeSprayer(p);
        p.Drag("n124", Board(p).m_n142);
        Assert.True(l.isKillMen);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n124");
        p.Wait(1.5);
        Assert.False(Board(p).m_n150.IsDisposed, "handed back only after its delay");
        // Together with the 1.5 above this is 2.0 seconds, so the handover falls between the two.
        // The 0.6 after it lets the sprayer arrive in the backpack.
        p.Wait(0.5);
        Assert.True(Board(p).m_n150.IsDisposed);
        p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n150");
        Assert.False(p.Controller.m_block!.Visible);

        p.Right();
        p.Tap(Board(p).m_n108);
        // The second tap must change nothing: the coil stays out and does not light again.
        p.Tap(Board(p).m_n108);
        Assert.True(l.isOff);
        Assert.Equal(0, Board(p).m_n108.m_c1.SelectedIndex);
        p.Drag("n150", Board(p).m_n144);
        Assert.True(l.isKill);
        p.Wait(1.9);
        Assert.False(p.Controller.m_block!.Visible);
        // The win starts between 1.9 and 2.2 seconds after the second bee is sprayed, and it turns
        // the view from the right page back to the middle one, index 1.
        p.Wait(0.3);
        Assert.True(p.Controller.m_block!.Visible, "both bees gone: the win");
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
    }

    [Fact]
    public void A_full_backpack_keeps_the_second_sprayer_in_the_room_and_the_cabinet_opens_and_shuts()
    {
        using var p = new LevelPlay();
        p.Open(29);
        var l = p.Level<level29>();
        p.Left();
        p.Tap(Board(p).m_guizi);
        Assert.True(l.isOpen);
        // The flag changes with the tap, but the cabinet's picture is only checked after its swing
        // has had time to run.
        p.Wait(0.4);
        Assert.Equal(1, Board(p).m_guizi.m_c1.SelectedIndex);
        p.Tap(Board(p).m_guizi);
        Assert.False(l.isOpen);

        p.Tap(Board(p).m_n124); p.Wait(0.6);
        p.Right();
        // The first sprayer is picked up and used before the backpack is filled, since it needs a
        // free place itself and the bee must be sprayed to start the handover.
        p.Drag("n124", Board(p).m_n142);
        // the backpack is full when the sprayer is handed over
        for (var i = 0; i < 4; i++) p.Hud.m_BackPack.AddChild(Mossling.Toolkit.UiPackages.CreateObject("UIWimbrel", "bucket")!);
        p.Wait(2.0);
        Assert.False(Board(p).m_n150.IsDisposed, "a full backpack leaves the sprayer where it stands");
    }
}
