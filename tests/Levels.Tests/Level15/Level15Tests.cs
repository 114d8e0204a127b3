/*
 * Plays level 15, where a pencil dipped in red paint is used on the ham, and checks its endings,
 * the props revealed on the way and the drops that must be refused. TakeRedBottle, MakeRedPencil
 * and TakeLamp start and end on the middle page, where the ham, the bowl and the dog take the
 * final drop. The ending theory goes through LevelCheck.Ending, while the facts drive their own
 * LevelPlay and look at the board, the backpack and the level's flags. One test clicks at a
 * computed point through UiInput, because a prop lies in front of the one it wants.
 */
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level15;

/// <summary>Level 15: paint the ham red. Every ending from the start, the board, and the rules that matter.</summary>
public class Level15Tests
{
    static UI_content15 Board(LevelPlay p) => p.Level<level15>().m_UI_LevelCurrent.m_Content;

    /// <summary>The red bottle out of the wardrobe (left page); ends back on the middle page.</summary>
    static void TakeRedBottle(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n26); p.Wait(0.6);
        p.Tap(c.m_n31); p.Wait(0.6);
        p.Right();
    }

    /// <summary>From the start to the red pencil in the backpack, on the middle page.</summary>
    static void MakeRedPencil(LevelPlay p)
    {
        // The order is fixed: the bottle n31 turns the empty jar n32 into the paint jar n27, and
        // only that one turns the white pencil n11 into the red n37.
        var c = Board(p);
        TakeRedBottle(p);
        p.Right();
        p.Drag("n31", c.m_n32); p.Wait(1.5);   // poured: red paint
        p.Tap(c.m_n11); p.Wait(0.6);
        p.Drag("n11", c.m_n27); p.Wait(1.2);   // dipped: the red pencil
        p.Tap(c.m_n37); p.Wait(0.6);
        p.Left();
    }

    static void TakeLamp(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n13); p.Wait(0.6);
        p.Tap(c.m_n12); p.Wait(0.6);
        p.Right();
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { MakeRedPencil(p); p.Drag("n37", Board(p).m_n50); },
        ["bowl"] = p => { MakeRedPencil(p); p.Drag("n37", Board(p).m_n15); },
        ["lamp on the dog"] = p => { TakeLamp(p); p.Drag("n12", Board(p).m_n21); },
    };

    /// <summary>
    /// The achievement is written out in each row because it cannot be built from the level number:
    /// the lamp on the dog is expected under a level 2 name.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level15_1", true },
        { "bowl", "level15_-2", false },
        { "lamp on the dog", "level2_-1", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(15, Scripts[script], achievement, win, settle: 4.5);

    /// <summary>
    /// Calls the check in BoardTests for this level alone, so the rule for a reachable prop stays
    /// in one place.
    /// </summary>
    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        new BoardTests().Every_visible_wired_prop_takes_a_tap_at_its_middle_on_its_own_page(15);

    [Fact]
    public void The_revealed_props_take_a_tap_where_they_appear()
    {
        using var p = new LevelPlay();
        p.Open(15);
        var c = Board(p);
        TakeRedBottle(p);
        p.Left();
        p.Tap(c.m_n13); p.Wait(0.6);
        Assert.True(c.m_n12.Visible, "the small cabinet holds the lamp");
        p.Tap(c.m_n12); p.Wait(0.6);
        // Compares the whole sequence, so it also checks that the backpack keeps the order of
        // picking up, bottle before lamp.
        Assert.Equal(new[] { "n31", "n12" }, p.Backpack.Select(o => o.Name));
        // Two turns, because the lamp was taken on the left page and the jar is on the right one.
        p.Right(); p.Right();
        p.Drag("n31", c.m_n32); p.Wait(1.5);
        Assert.True(c.m_n27.Visible && !c.m_n32.Visible, "the empty jar now holds red paint");
        p.Tap(c.m_n11); p.Wait(0.6);
        p.Drag("n11", c.m_n27); p.Wait(1.2);
        Assert.True(c.m_n37.Visible);
        p.Tap(c.m_n37); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Name == "n37");
    }

    [Fact]
    public void The_lamp_used_on_the_broom_is_gone_and_the_dog_stays_safe()
    {
        using var p = new LevelPlay();
        p.Open(15);
        var c = Board(p);
        TakeLamp(p);
        p.Right();
        // The 2.5 s leave time for the broom to shrink below half its width before the scale is
        // read.
        p.Drag("n12", c.m_n10); p.Wait(2.5);
        Assert.Empty(p.Backpack);
        Assert.True(c.m_n10.ScaleX < 0.5f, "the broom shrank");
        Assert.False(p.Controller.m_block!.Visible);
        Assert.Equal(0, p.Game.currentAchievementIndex);
    }

    [Theory]
    [InlineData("n37", "dog")]
    [InlineData("n37", "jar")]
    [InlineData("n11", "ham")]
    [InlineData("n11", "bowl")]
    public void A_pencil_dropped_where_no_rule_takes_it_comes_back(string pencil, string target)
    {
        using var p = new LevelPlay();
        p.Open(15);
        var c = Board(p);
        // Both branches end on the middle page with the pencil in the backpack, so the drop below
        // starts from the same place.
        if (pencil == "n37") MakeRedPencil(p);
        else { p.Right(); p.Tap(c.m_n11); p.Wait(0.6); p.Left(); }
        // "jar" falls to the default arm. It is the only target on the right page, so the next
        // line turns there first.
        UiObject on = target switch { "dog" => c.m_n21, "ham" => c.m_n50, "bowl" => c.m_n15, _ => c.m_n27 };
        if (target == "jar") { p.Right(); on = c.m_n27; }
        p.Drag(pencil, on); p.Wait(1);
        Assert.Contains(p.Backpack, o => o.Name == pencil);
        Assert.False(p.Controller.m_block!.Visible);
        Assert.Null(p.OnRoot<UI_UILose>());
    }

    [Fact]
    public void The_white_pencil_in_the_empty_jar_comes_back()
    {
        using var p = new LevelPlay();
        p.Open(15);
        var c = Board(p);
        p.Right();
        p.Tap(c.m_n11); p.Wait(0.6);
        // No bottle has been poured, so the jar is still n32 and must neither keep the pencil nor
        // bring out n37.
        p.Drag("n11", c.m_n32); p.Wait(1);
        Assert.Contains(p.Backpack, o => o.Name == "n11");
        Assert.False(c.m_n37.Visible);
    }

    [Fact]
    public void A_red_bottle_refused_by_a_full_backpack_stays_and_is_there_when_the_wardrobe_opens_again()
    {
        using var p = new LevelPlay();
        p.Open(15);
        var l = p.Level<level15>();
        var c = Board(p);
        // Four hams, 120 apart from x 700 to 1060, go through the normal pick-up handler and fill
        // the backpack before the wardrobe is opened.
        for (var i = 0; i < 4; i++)
        {
            var h = UI_huotui.CreateInstance()!;
            h.Name = "x" + i;
            h.SetXY(700 + 120 * i, 200);
            c.AddChild(h);
            h.OnClick.Add(p.Controller.onClickedCanPickedUp);
            p.Tap(h);
            p.Wait(0.55);
        }
        Assert.Equal(4, p.Backpack.Count);
        p.Left();
        p.Tap(c.m_n26); p.Wait(0.6);
        p.Tap(c.m_n31);
        Assert.NotNull(p.OnRoot<UI_UIYes>());
        // isTakeR must stay false after the refusal, since the bottle has to be there when the
        // wardrobe opens again.
        Assert.False(l.isTakeR);
        Assert.False(c.m_n31.IsDisposed);
        Assert.Equal(4, p.Backpack.Count);
        if (p.OnRoot<UI_UIYes>() is { } notice) p.Tap(notice.m_btnClose);
        p.Wait(0.6);
        Assert.Null(p.OnRoot<UI_UIYes>());
        // The point is given in the wardrobe's own coordinates and turned into root ones. A click
        // on the bottle would try to pick it up instead of shutting the door.
        var door = c.m_n26.LocalToRoot(new System.Numerics.Vector2(110, 60)); // above the bottle
        UiInput.ClickAt(door); p.Wait(0.6);   // shut: the bottle goes back inside
        Assert.False(l.isOpenR);
        Assert.False(c.m_n31.Visible);
        UiInput.ClickAt(door); p.Wait(0.6);   // opens with the bottle inside
        Assert.True(l.isOpenR);
        Assert.True(c.m_n31.Visible);
    }

    [Fact]
    public void The_dog_reacts_at_most_once_a_second()
    {
        using var p = new LevelPlay();
        p.Open(15);
        var l = p.Level<level15>();
        var c = Board(p);
        // The clock must pass one second before the first click counts; that click then sets
        // tempTime back to about 0.
        p.Wait(1.1);
        p.Tap(c.m_n21);
        Assert.True(c.m_n21.m_click.Playing);
        Assert.True(l.tempTime < 0.1f);
        p.Wait(0.6);
        p.Tap(c.m_n21);
        Assert.False(c.m_n21.m_click.Playing);
        // After 0.6 s the clock reads about 0.6. Had the refused click reset it, it would be near
        // 0 and the dog could be kept silent by steady clicking.
        Assert.True(l.tempTime > 0.5f, "a refused click leaves the clock running");
    }
}
