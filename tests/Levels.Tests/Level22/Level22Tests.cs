/*
 * Drives level 22 to its endings and checks the bucket, the cabinet and the board. Scripts start
 * on the middle page of a fresh level; TakeStick fetches the burning stick and leaves the player
 * on the left page, so its callers move right once before dropping it. The theory runs each script
 * by name through LevelCheck.Ending, while the other tests drive the level themselves and read its
 * flags.
 */
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level22;

/// <summary>Level 22: the paper burnt under the bee smokes it out. Every ending, the board, the bucket and the cabinet.</summary>
public class Level22Tests
{
    static UI_content22 Board(LevelPlay p) => p.Level<level22>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: the burning stick out of the cabinet; ends on the left page.</summary>
    static void TakeStick(LevelPlay p)
    {
        p.Left();
        // The stick lies inside the cabinet, so the cabinet has to be opened before the stick can
        // be tapped.
        p.Tap(Board(p).m_guizi); p.Wait(0.6);
        p.Tap(Board(p).m_n110); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p =>
        {
            p.Right();
            p.Tap(Board(p).m_n109); p.Wait(0.6);
            p.Tap(Board(p).m_n113); p.Wait(0.6);
            p.Left();
            p.Drag("n113", Board(p).m_n125); p.Wait(0.6);
            Assert.True(Board(p).m_n123.Visible, "the paper lies on the spot");
            TakeStick(p);
            p.Right();
            p.Drag("n110", Board(p).m_n125);
        },
        ["win without paper"] = p => { TakeStick(p); p.Right(); p.Drag("n110", Board(p).m_n125); },
        ["door"] = p => p.Tap(Board(p).m_n107),
        ["bee"] = p => p.Tap(Board(p).m_n112),
        ["stick on door"] = p => { TakeStick(p); p.Right(); p.Drag("n110", Board(p).m_n107); },
        ["stick on bee"] = p => { TakeStick(p); p.Right(); p.Drag("n110", Board(p).m_n112); },
    };

    /// <summary>
    /// A bare tap on the door or the bee is expected under level 21's key, while the stick dropped
    /// on either one records level22_-2.
    /// </summary>
    [Theory]
    [InlineData("win", "level22_1", true)]
    [InlineData("win without paper", "level22_1", true)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    [InlineData("stick on door", "level22_-2", false)]
    [InlineData("stick on bee", "level22_-2", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(22, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(22);
        // the paper out of the bucket and the stick in the open cabinet
        LevelCheck.Board(22, p =>
        {
            p.Right(); p.Tap(Board(p).m_n109); p.Wait(0.6);
            // Two moves left, from the bucket's page past the middle to the cabinet's.
            p.Left(); p.Left(); p.Tap(Board(p).m_guizi); p.Wait(0.6);
        });
    }

    [Fact]
    public void The_bucket_gives_the_paper_once_then_only_rattles_after_it_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(22);
        var l = p.Level<level22>();
        var c = Board(p);
        p.Right();
        Assert.False(c.m_n113.Visible);
        p.Tap(c.m_n109); p.Wait(0.6);
        Assert.True(l.isclick && c.m_n113.Visible);
        // The paper is out but not yet taken, so this tap falls between the two states that react.
        // The block is read at once, before any wait could let it clear.
        p.Tap(c.m_n109);
        Assert.False(p.Controller.m_block!.Visible, "before the paper is taken a second click plays nothing");
        p.Wait(0.6);
        p.Tap(c.m_n113); p.Wait(0.6);
        Assert.True(l.istake);
        p.Tap(c.m_n109);
        Assert.True(p.Controller.m_block!.Visible, "once it is taken every click rattles the bucket");
        p.Wait(0.6);

        // the paper on the bee or the door comes back
        p.Left();
        // The same two targets lose the level when the stick is dropped on them; the paper must
        // come back from both without recording that ending.
        p.Drag("n113", c.m_n112); p.Wait(0.6);
        p.Drag("n113", c.m_n107); p.Wait(0.6);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n113");
        Assert.False(p.Data.getAchievementsState("level22_-2"));
    }

    [Fact]
    public void The_cabinet_opens_empty_once_the_stick_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(22);
        var l = p.Level<level22>();
        var c = Board(p);
        TakeStick(p);
        Assert.True(l.isTakeR && l.isOpenR);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n110");
        // TakeStick left the cabinet open, so the first tap shuts it and the second opens it
        // again, now without the stick.
        p.Tap(c.m_guizi); p.Wait(0.6);
        Assert.False(l.isOpenR);
        p.Tap(c.m_guizi); p.Wait(0.6);
        Assert.True(l.isOpenR);
        Assert.Equal(1, c.m_guizi.m_c1.SelectedIndex);
    }
}
