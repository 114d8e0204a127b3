/*
 * Plays level 10 through simulated taps and drags and checks its endings, its wired props and its
 * drop rules. The Take helpers start and finish on the middle page, so scripts and tests can chain
 * them. The scripts stop at the move that starts an ending; the theory looks one up by name and
 * hands it to LevelCheck.Ending with the expected achievement. The facts open their own LevelPlay
 * and read flags such as isSit from the level itself.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level10;

/// <summary>Level 10: tea for Mum, then the hammer on the wall. Every ending, the board and the rules that matter.</summary>
public class Level10Tests
{
    static level10 L(LevelPlay p) => p.Level<level10>();
    static UI_content10 Board(LevelPlay p) => L(p).m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: the tea out of the cabinet on the left page; back on the middle page.</summary>
    static void TakeTea(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        // The cabinet n12 is opened first, and 0.6 s passes before the tea n27 inside it is
        // tapped.
        p.Tap(c.m_n12); p.Wait(0.6);
        p.Tap(c.m_n27); p.Wait(0.6);
        p.Right();
    }

    /// <summary>From the middle page: the dog food by the bowl on the left page; back on the middle page.</summary>
    static void TakeFood(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n28); p.Wait(0.6);
        p.Right();
    }

    /// <summary>
    /// Turns no page, so the middle page has to be showing when this is called.
    /// </summary>
    static void TakeHammer(LevelPlay p) { p.Tap(Board(p).m_n26); p.Wait(0.6); }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            var c = Board(p);
            TakeTea(p);
            TakeHammer(p);
            p.Right();
            // The tea has to come before the hammer: the same drop of n26 on n13 without it is the
            // losing script "caught at the wall".
            p.Drag("n27", c.m_n17); p.Wait(1.3); // Mum goes to sit down with her tea
            p.Drag("n26", c.m_n13);
        },
        ["food for the dog"] = p =>
        {
            TakeFood(p);
            // TakeFood ends on the middle page and the dog's n19 is on the left one, so the page
            // is turned again.
            p.Left();
            p.Drag("n28", Board(p).m_n19);
        },
        ["caught at the wall"] = p => { TakeHammer(p); p.Right(); p.Drag("n26", Board(p).m_n13); },
    };

    /// <summary>
    /// The first column must match a key in Scripts, because the dictionary's indexer throws on an
    /// unknown name.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level10_1", true },
        { "food for the dog", "level10_-1", false },
        { "caught at the wall", "level10_-2", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(10, Scripts[script], achievement, win, settle: 4.5);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page_and_so_does_the_tea_in_the_cabinet()
    {
        using var p = new LevelPlay();
        p.Open(10);
        var c = Board(p);
        // ToList fixes the set once, so the count and the loop below work on the same props.
        var wired = c.Children.Where(o => o.Visible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop"))).ToList();
        Assert.Equal(8, wired.Count); // dog, food, two pillows, hammer, crack, Mum, cabinet
        foreach (var prop in wired) LevelCheck.Tappable(p, prop);

        p.Left();
        p.Tap(c.m_n12); p.Wait(0.6);
        LevelCheck.Tappable(p, c.m_n27);
    }

    [Fact]
    public void Each_pillow_reacts_once_the_bumped_bowl_pauses_and_the_hammer_silences_both()
    {
        using var p = new LevelPlay();
        p.Open(10);
        var c = Board(p);
        p.Tap(c.m_n25); p.Wait(0.6);
        Assert.True(L(p).isBaozhen);
        Assert.False(c.m_n29.Enabled);
        // With the 0.6 s above this makes 1.9 s since the bump, just past the 1.75 s at which the
        // bowl wakes.
        p.Wait(1.3);
        Assert.True(c.m_n29.Enabled, "the bowl wakes 1.75 s after the bump");

        p.Tap(c.m_n24); p.Wait(0.6);
        Assert.True(L(p).isBaozhen1);
        TakeHammer(p);
        Assert.False(c.m_n24.HasEventListeners("onClick"));
        Assert.False(c.m_n25.HasEventListeners("onClick"));
        Assert.Contains(p.Backpack, o => o.Name == "n26");
    }

    [Fact]
    public void With_a_full_backpack_the_hammer_still_silences_the_pillows_and_stays()
    {
        using var p = new LevelPlay();
        p.Open(10);
        var c = Board(p);
        // Four items placed straight into the backpack fill it, so the hammer finds no slot while
        // its effect on the pillows still has to run.
        for (var i = 0; i < 4; i++) p.Controller.m_UI!.m_BackPack.AddChild(UiPackages.CreateObject("UIWimbrel", "food")!);
        p.Tap(c.m_n26); p.Wait(0.6);
        Assert.False(c.m_n26.IsDisposed);
        Assert.False(c.m_n24.HasEventListeners("onClick"));
        Assert.True(c.m_throw.Playing || c.m_n24.Rotation != 0, "the pillows were thrown aside");
    }

    [Fact]
    public void Tea_and_food_anywhere_else_come_back_and_the_tea_seats_Mum_once()
    {
        using var p = new LevelPlay();
        p.Open(10);
        var c = Board(p);
        TakeTea(p);
        TakeFood(p);
        // Tea goes to a pillow and the dog, then food to Mum and the crack. None of these drops
        // may use the item up or set isSit.
        p.Drag("n27", c.m_n24); p.Wait(0.7);
        p.Left();
        p.Drag("n27", c.m_n19); p.Wait(0.7);
        p.Right(); p.Right();
        p.Drag("n28", c.m_n17); p.Wait(0.7);
        p.Drag("n28", c.m_n13); p.Wait(0.7);
        Assert.Contains(p.Backpack, o => o.Name == "n27");
        Assert.Contains(p.Backpack, o => o.Name == "n28");
        Assert.False(L(p).isSit);
        p.Drag("n27", c.m_n17); p.Wait(1.3);
        Assert.True(L(p).isSit);
        Assert.True(c.m_n18.Visible, "Mum sits on the sofa");
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n27");
        Assert.False(p.Controller.m_block!.Visible);
    }
}
