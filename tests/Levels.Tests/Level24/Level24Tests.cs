/*
 * Drives level 24 to its endings and checks what the stool needs before it can be taken. SetStool
 * does the shared groundwork from the middle page and ends on the right page, from where the win
 * script takes the bag and goes back to the middle to drop it on the nest. The remaining tests
 * cover refused items, a full backpack, and the plug and cabinet that only react.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level24;

/// <summary>Level 24: the nest bagged from the stool. Every ending, the board and the order the stool needs.</summary>
public class Level24Tests
{
    static UI_content24 Board(LevelPlay p) => p.Level<level24>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: juice, phone, then the stool set on its place; ends on the right page with the bag in reach.</summary>
    static void SetStool(LevelPlay p)
    {
        var c = Board(p);
        p.Left();
        // Juice and phone come first because a tap on the stool takes nothing until both have been
        // tapped; swapping these lines would leave no stool to drag.
        p.Tap(c.m_n137); p.Wait(0.6);
        p.Tap(c.m_n138); p.Wait(0.6);
        p.Tap(c.m_n134); p.Wait(0.6);
        p.Right(); p.Right();
        p.Drag("n134", c.m_n146); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            SetStool(p);
            p.Tap(Board(p).m_n127); p.Wait(0.6);
            p.Left();
            p.Drag("n127", Board(p).m_n155);
            p.Wait(2.1);
        },
        ["door"] = p => p.Tap(Board(p).m_n123),
        ["bee"] = p => p.Tap(Board(p).m_n155),
    };

    [Theory]
    [InlineData("win", "level24_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(24, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(24);
        // The second pass repeats the check with the stool in place, when the bag has come within
        // reach.
        LevelCheck.Board(24, SetStool);
    }

    [Fact]
    public void The_stool_stays_until_both_the_juice_and_the_phone_are_taken_even_by_a_full_backpack()
    {
        using var p = new LevelPlay();
        p.Open(24);
        var l = p.Level<level24>();
        var c = Board(p);
        p.Left();
        // The stool is tried with neither condition met and again with only the juice taken; both
        // taps must leave it where it is.
        p.Tap(c.m_n134); p.Wait(0.6);
        p.Tap(c.m_n137); p.Wait(0.6);
        p.Tap(c.m_n134); p.Wait(0.6);
        Assert.DoesNotContain(p.Backpack, o => o.Visible && o.Name == "n134");
        Assert.True(l.isDrink && !l.isPhone);

        // Three fillers and the juice already taken make four items, enough for the phone to be
        // refused.
        var fillers = Enumerable.Range(0, 3).Select(_ => UiPackages.CreateObject("UIWimbrel", "money")!).ToList();
        foreach (var f in fillers) p.Controller.m_UI!.m_BackPack.AddChild(f);
        p.Tap(c.m_n138); p.Wait(0.6);
        // The tap on the phone sets the flag even though the phone could not be stowed, so the
        // stool becomes free all the same.
        Assert.True(l.isPhone);
        Assert.False(c.m_n138.IsDisposed, "a full backpack leaves the phone where it is");
        // Room is made and the notice shut before the stool is tapped, as it needs a backpack slot
        // itself.
        foreach (var f in fillers) p.Controller.m_UI!.m_BackPack.RemoveChild(f);
        p.Tap(p.OnRoot<UI_UIYes>()!.m_btnClose); p.Wait(0.3); // the "too many items" notice
        p.Tap(c.m_n134); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n134");
    }

    [Fact]
    public void Wrong_items_come_back_and_the_plug_and_cabinet_never_block()
    {
        using var p = new LevelPlay();
        p.Open(24);
        var l = p.Level<level24>();
        var c = Board(p);
        p.Left();
        p.Tap(c.m_n137); p.Wait(0.6);
        p.Right();
        // A tap on n155 loses the level, but a wrong item dropped there only returns to the
        // backpack, so the juice can be tried again on the stool's place.
        p.Drag("n137", c.m_n155); p.Wait(0.6);
        p.Right();
        p.Drag("n137", c.m_n146); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n137");
        Assert.False(c.m_n147.Visible);
        Assert.False(p.Data.getAchievementsState("level24_1"));

        p.Tap(c.m_n125);
        Assert.True(l.isLink);
        Assert.Equal(1, c.m_n125.m_c1.SelectedIndex);
        p.Tap(c.m_guizi);
        Assert.True(l.isOpen);
        Assert.False(p.Controller.m_block!.Visible);
        p.Tap(c.m_n125);
        Assert.Equal(0, c.m_n125.m_c1.SelectedIndex);
    }
}
