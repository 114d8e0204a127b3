/*
 * Plays level 32 as a chain in which one step opens the next: the book sets the boy reading, the
 * basket can then be searched for the key, and the key opens the small desk with the spray.
 * BoyReads covers the first link and TakeSpray builds on it, ending on the left page with the
 * spray in the backpack. The scripts use these for the endings, and the other tests stop partway
 * to check the flags, the animations and the props that have just appeared. The door and the bee
 * are on the middle page, where play starts.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level32;

/// <summary>Level 32: the book for the boy, the key from the basket, the spray from the locked desk. Every
/// ending, the board, and the rules that matter.</summary>
public class Level32Tests
{
    static UI_content32 Board(LevelPlay p) => p.Level<level32>().m_UI_LevelCurrent.m_Content;

    /// <summary>The book out of the writing desk to the boy; ends on the right page.</summary>
    static void BoyReads(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        // The writing desk must be open before the book can be tapped, and from the left page the
        // boy is two moves away on the right.
        p.Tap(c.m_n113); p.Wait(0.6);
        p.Tap(c.m_n128); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n128", c.m_n93); p.Wait(0.6);
    }

    /// <summary>From the start to the spray in the backpack; ends on the left page.</summary>
    static void TakeSpray(LevelPlay p)
    {
        var c = Board(p);
        BoyReads(p);
        // The basket's animation has to finish before the key shows, hence the slightly longer
        // wait. This tap is only harmless after BoyReads; before it, it ends the level.
        p.Tap(c.m_n120); p.Wait(0.7);
        p.Tap(c.m_n129); p.Wait(0.6);
        p.Left(); p.Left();
        // The key goes onto n163, not onto the small desk n115 itself, which is tapped open
        // afterwards.
        p.Drag("n129", c.m_n163); p.Wait(0.6);
        p.Tap(c.m_n115); p.Wait(0.6);
        p.Tap(c.m_n151); p.Wait(0.6);
    }

    /// <summary>
    /// "watched" searches the basket while the boy is not reading, which loses with level32_-2. The
    /// win needs one move right from where TakeSpray ends to reach the bee.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TakeSpray(p); p.Right(); p.Drag("n151", Board(p).m_n155); },
        ["door"] = p => p.Tap(Board(p).m_n147),
        ["bee"] = p => p.Tap(Board(p).m_n155),
        ["watched"] = p => { p.Right(); p.Tap(Board(p).m_n120); },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "win", "level32_1", true },
        { "door", "level21_-1", false },
        { "bee", "level21_-1", false },
        { "watched", "level32_-2", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(32, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        using var p = new LevelPlay();
        p.Open(32);
        var c = Board(p);
        // Checked in stages, as the book, the key and the spray can be reached only after the
        // steps before them. This first pass takes the board as it stands on opening.
        BoardTaps.AssertReachable(p, c);
        // The book in the open desk, the key out of the basket, the spray in the open small desk.
        p.Left();
        p.Tap(c.m_n113); p.Wait(0.6);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n128 }, board: false);
        p.Tap(c.m_n128); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n128", c.m_n93); p.Wait(0.6);
        p.Tap(c.m_n120); p.Wait(0.7);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n129, c.m_n120 }, board: false);
        p.Tap(c.m_n129); p.Wait(0.6);
        p.Left(); p.Left();
        p.Drag("n129", c.m_n163); p.Wait(0.6);
        p.Tap(c.m_n115); p.Wait(0.6);
        BoardTaps.AssertReachable(p, c, new UiObject[] { c.m_n151, c.m_n115, c.m_n113 }, board: false);
    }

    [Fact]
    public void The_basket_is_searched_once_the_boy_reads_and_later_taps_do_nothing()
    {
        using var p = new LevelPlay();
        p.Open(32);
        var c = Board(p);
        var l = p.Level<level32>();
        BoyReads(p);
        Assert.True(l.isturn);
        p.Tap(c.m_n120);
        Assert.True(c.m_click_the_clothes.Playing);
        p.Wait(0.7);
        Assert.True(l.isclick && c.m_n129.Visible);
        // One frame is run before looking, by which time the first search is over; the animation
        // must not start again and no ending may follow.
        p.Tap(c.m_n120); p.Host.Frame();
        Assert.False(c.m_click_the_clothes.Playing);
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_locked_small_desk_rattles_shut_until_the_key_is_in()
    {
        using var p = new LevelPlay();
        p.Open(32);
        var c = Board(p);
        var l = p.Level<level32>();
        p.Left();
        p.Tap(c.m_n115);
        Assert.True(c.m_close.Playing);
        p.Wait(0.6);
        Assert.False(l.isClick);
        Assert.False(c.m_n151.Visible);
        // A second try must fail like the first: tapping alone does not open the desk, however the
        // first tap left it.
        p.Tap(c.m_n115); p.Wait(0.6);
        Assert.False(l.isClick);
    }

    [Fact]
    public void A_book_refused_by_a_full_backpack_stays_in_the_writing_desk()
    {
        using var p = new LevelPlay();
        p.Open(32);
        var c = Board(p);
        var l = p.Level<level32>();
        // Four stand-ins fill the backpack first.
        var x = 700f;
        foreach (var extra in new UiComponent[] { c.m_n141, c.m_n152, c.m_n150, c.m_n99 })
        {
            extra.Visible = true; extra.Touchable = true;
            // Spaced 120 apart, at x 700, 820, 940 and 1060, so that each tap meets its own prop.
            extra.X = x; extra.Y = 150; x += 120;
            extra.OnClick.Add(l.m_OnClickedCanPickedUp);
            p.Tap(extra); p.Wait(0.6);
        }
        Assert.Equal(4, p.Backpack.Count);
        var yes = p.OnRoot<UI_UIYes>();
        // A message window may or may not be on the root here, so it is closed only when found,
        // before the next taps on the board.
        if (yes != null) { p.Tap(yes.m_btnClose); p.Wait(0.4); }
        p.Left();
        p.Tap(c.m_n113); p.Wait(0.6);
        p.Tap(c.m_n128); p.Wait(0.6);
        // isTake must stay false when the pick-up is refused, because it records that the book has
        // left the desk.
        Assert.False(l.isTake);
        Assert.False(c.m_n128.IsDisposed);
        var message = p.OnRoot<UI_UIYes>();
        if (message != null) { p.Tap(message.m_btnClose); p.Wait(0.4); }
        p.Tap(c.m_n113); p.Wait(0.6);
        Assert.False(l.isOpen);
        p.Tap(c.m_n113); p.Host.Frame();
        // The desk has two opening animations, one with the book and one without. It is shut and
        // opened again so that the choice is made afresh after the refusal, and it must still be
        // the one with the book.
        Assert.True(c.m_open_the_cabinet.Playing, "the desk opens with the refused book still inside");
        Assert.False(c.m_open_the_cabinet_none.Playing);
    }
}
