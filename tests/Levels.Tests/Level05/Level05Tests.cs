/*
 * Plays level 5 through LevelPlay, which opens the level, turns pages, taps, drags and waits, then
 * checks its endings and the state in between. Scripts holds a play-through for each ending, and
 * All pairs each script name with the achievement and result that LevelCheck.Ending is given. The
 * other tests open the level themselves and assert midway. Play starts on the middle page, so the
 * Left and Right calls in a script decide which props it can reach.
 */
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Level 5: the muddy dog, the ham, the mop and the treadmill.</summary>
public class Level05Tests
{
    static UI_content5 C(LevelPlay p) => p.Level<level5>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Starts on the middle page right after opening and ends on the right page, with the cabinet
    /// open and n26 in the backpack. Callers count page turns from there: one Left for n27, two for
    /// n12.
    /// </summary>
    static void TakeTheHam(LevelPlay p)
    {
        p.Wait(1.5);                            // the dog's opening run
        p.Right();
        p.Tap(C(p).m_n25); p.Wait(0.6);         // the cabinet opens on the ham
        p.Tap(C(p).m_n26); p.Wait(0.6);
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["treadmill"] = p =>
        {
            TakeTheHam(p);
            p.Left(); p.Left();
            p.Drag("n26", C(p).m_n12);
        },
        ["begged"] = p =>
        {
            p.Wait(0.4);                        // past the opening step's half second
            p.Tap(C(p).m_n27);
        },
        ["fed"] = p =>
        {
            TakeTheHam(p);
            p.Left();
            p.Drag("n26", C(p).m_n27);
        },
        ["mopped"] = p =>
        {
            p.Wait(1.5);
            p.Right();
            p.Tap(C(p).m_n29); p.Wait(0.6);
            p.Left();
            p.Drag("n29", C(p).m_n33);
        },
    };

    /// <summary>
    /// The first column must be a key of Scripts, since the theory indexes the dictionary with it
    /// and a missing key throws KeyNotFoundException.
    /// </summary>
    public static TheoryData<string, string, bool> All => new()
    {
        { "treadmill", "level5_1", true },
        { "begged", "level5_-1", false },
        { "fed", "level5_-2", false },
        { "mopped", "level5_-2", false },   // shares the fed dog's achievement
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win) =>
        LevelCheck.Ending(5, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        LevelCheck.Board(5, p => p.Wait(1.5));   // the ham in the open cabinet is tapped by the scripts

    [Fact]
    public void The_dog_runs_in_and_dirties_the_floor_at_the_start()
    {
        using var p = new LevelPlay();
        p.Open(5);
        Assert.True(C(p).m_erha_run_and_dirty_the_floor.Playing);
        p.Wait(1.5);
        Assert.True(C(p).m_n35.Visible);                    // the prints the mop would go for
        Assert.False(p.Controller.m_block!.Visible);        // the opening run doesn't hold input
    }

    [Fact]
    public void The_mop_on_the_dog_and_the_ham_on_the_prints_come_back()
    {
        using var p = new LevelPlay();
        p.Open(5);
        TakeTheHam(p);
        p.Tap(C(p).m_n29); p.Wait(0.6);
        p.Left();
        p.Drag("n29", C(p).m_n27); p.Wait(0.6);
        p.Drag("n26", C(p).m_n33); p.Wait(0.6);
        // The order shows that a refused item rejoins at the end. The ham was taken first, then
        // the mop; the mop's return leaves ham, mop, and the ham's return then gives mop, ham.
        Assert.Equal(new[] { "n29", "n26" }, p.Backpack.Select(o => o.Name));
        Assert.False(p.Controller.m_block!.Visible);
        Assert.Equal(0, p.Game.currentAchievementIndex);
    }

    [Fact]
    public void The_fed_dog_takes_the_view_to_the_right_page_without_touching_the_arrows()
    {
        using var p = new LevelPlay();
        p.Open(5);
        TakeTheHam(p);
        p.Left();
        p.Drag("n26", C(p).m_n27);
        // Brackets the page change: 1.4 s after the drop the view is still on page 1, the middle,
        // and by 1.6 s it is on page 2, the right.
        p.Wait(1.4);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
        p.Wait(0.2);
        Assert.Equal(2, p.Controller.m_sceneChange.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onRight, p.Controller.mSceneType);
        Assert.True(p.Hud.m_BtnRight.Visible);              // left as the middle page had them
    }

    [Fact]
    public void The_cabinet_opens_empty_once_the_ham_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(5);
        TakeTheHam(p);
        // TakeTheHam leaves the cabinet open, so this tap shuts it and the next one opens it
        // again.
        p.Tap(C(p).m_n25); p.Wait(0.6);
        Assert.False(p.Level<level5>().isOpenR);
        p.Tap(C(p).m_n25); p.Wait(0.6);
        Assert.True(p.Level<level5>().isOpenR);
        Assert.True(C(p).m_n26.IsDisposed);
    }
}
