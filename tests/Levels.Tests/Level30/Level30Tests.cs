/*
 * Plays level 30, where the coil goes into its tin, the tin onto the table and the lighter onto
 * the tin. The props are spread over three pages, so the helpers start and finish on the middle
 * page and can be chained in any order that keeps TinOnTable before LightIt. The scripts cover the
 * endings, and the other tests look at the tin's picture, at what is refused and handed back, and
 * at the page the view turns to after a loss. Several checks sit on either side of a delay, so
 * their waits must be kept in step with the level's timing.
 */
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests.Level30;

/// <summary>Level 30: the coil smoke. Every ending, the board, the tin, the lit coil and the page moves.</summary>
public class Level30Tests
{
    static UI_content30 Board(LevelPlay p) => p.Level<level30>().m_UI_LevelCurrent.m_Content;

    /// <summary>From the middle page: the coil into its tin on the stool, the tin onto the table; ends on the middle page.</summary>
    static void TinOnTable(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n134); p.Wait(0.6);
        p.Drag("n134", Board(p).m_n133); p.Wait(0.6);
        // The tin can be taken only now that the coil is in it; an empty one would stay on the
        // stool.
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        p.Left();
        p.Drag("n133", Board(p).m_n147); p.Wait(0.6);
    }

    /// <summary>From the middle page: the lighter from the cabinet on the left page onto the tin on the table.</summary>
    static void LightIt(LevelPlay p)
    {
        p.Left();
        p.Tap(Board(p).m_n124); p.Wait(0.6);
        p.Right();
        // The target is n136, the tin as it stands on the table, and no longer n133, which was the
        // tin on the stool. TinOnTable must therefore have run first.
        p.Drag("n124", Board(p).m_n136);
    }

    static void TakeBroom(LevelPlay p)
    {
        p.Right();
        p.Tap(Board(p).m_n130); p.Wait(0.6);
        p.Left();
    }

    /// <summary>
    /// The broom gives the same loss on Mum and on the bee. Tapping the dog first does not change
    /// which achievement the bee records, only the page shown afterwards.
    /// </summary>
    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["win"] = p => { TinOnTable(p); LightIt(p); p.Wait(3.3); },
        ["broom on Mum"] = p => { TakeBroom(p); p.Drag("n130", Board(p).m_n122); },
        ["broom on the bee"] = p => { TakeBroom(p); p.Drag("n130", Board(p).m_n145); },
        ["door"] = p => { p.Left(); p.Tap(Board(p).m_n113); },
        ["bee"] = p => p.Tap(Board(p).m_n145),
        ["bee after the dog"] = p => { p.Left(); p.Tap(Board(p).m_n142); p.Wait(1.1); p.Right(); p.Tap(Board(p).m_n145); },
    };

    [Theory]
    [InlineData("win", "level30_1", true)]
    [InlineData("broom on Mum", "level30_-1", false)]
    [InlineData("broom on the bee", "level30_-1", false)]
    [InlineData("door", "level21_-1", false)]
    [InlineData("bee", "level21_-1", false)]
    [InlineData("bee after the dog", "level21_-1", false)]
    public void Each_ending_is_recorded_and_shows_its_picture(string script, string achievement, bool win) =>
        LevelCheck.Ending(30, Scripts[script], achievement, win);

    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page()
    {
        LevelCheck.Board(30);
        // the tin stood on the table covers the spot it was dropped on, and takes the lighter itself
        using var p = new LevelPlay();
        p.Open(30);
        TinOnTable(p);
        BoardTaps.AssertReachable(p, Board(p), new UiObject[] { Board(p).m_n136 }, board: false);
    }

    /// <summary>
    /// The expected page is an index: 0 is the left page and 1 the middle one. Without the dog
    /// tapped the loss turns to the left page, and with it tapped to the middle.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_loss_by_the_bee_turns_to_the_dog_after_its_delay(bool dogTapped, int page)
    {
        using var p = new LevelPlay();
        p.Open(30);
        if (dogTapped) { p.Left(); p.Tap(Board(p).m_n142); p.Wait(1.1); p.Right(); }
        // Both cases come from the middle page, so this puts the view on page 2, a start that
        // differs from either expected result. The bee is then out of reach of a tap, and its
        // handler is called directly.
        p.Right();
        Board(p).m_n145.OnClick.Call();
        p.Wait(1.0);
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
        // The page must still be 2 after 1.0 second and be changed after 1.2, which holds the
        // delay between those two.
        p.Wait(0.2);
        Assert.Equal(page, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal((LevelController.SceneType)page, p.Controller.mSceneType);
    }

    [Fact]
    public void The_tin_is_carried_only_with_the_coil_in_and_takes_nothing_else()
    {
        using var p = new LevelPlay();
        p.Open(30);
        p.Left();
        // The lighter is fetched first so that it can be offered to the tin twice, once empty and
        // once with the coil in, and be refused both times.
        p.Tap(Board(p).m_n124); p.Wait(0.6);
        p.Right(); p.Right();
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        Assert.False(Board(p).m_n133.IsDisposed, "an empty tin stays on the stool");
        // Picture 2 is the empty tin; it changes to 0 as soon as the coil is dropped in.
        Assert.Equal(2, Board(p).m_n133.m_c1.SelectedIndex);
        p.Drag("n124", Board(p).m_n133); p.Wait(0.9);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n124");

        p.Tap(Board(p).m_n134); p.Wait(0.6);
        p.Drag("n134", Board(p).m_n133);
        Assert.Equal(0, Board(p).m_n133.m_c1.SelectedIndex);
        Assert.False(p.Controller.m_block!.Visible, "the coil going in blocks nothing");
        p.Wait(0.6);
        Assert.DoesNotContain(p.Backpack, o => o.Name == "n134");
        p.Drag("n124", Board(p).m_n133); p.Wait(0.9);
        Assert.Contains(p.Backpack, o => o.Visible && o.Name == "n124");
        p.Tap(Board(p).m_n133); p.Wait(0.6);
        Assert.True(Board(p).m_n133.IsDisposed);
    }

    [Fact]
    public void Once_lit_the_door_and_the_bee_are_safe_but_the_broom_still_loses()
    {
        using var p = new LevelPlay();
        p.Open(30);
        // The broom has to be in the backpack before the coil is lit, so that it can be used while
        // the win is already on its way.
        TakeBroom(p);
        TinOnTable(p);
        LightIt(p);
        p.Wait(0.6);
        Assert.True(p.Level<level30>().iskill);
        Assert.True(Board(p).m_n127.Visible, "the coil smokes");
        p.Tap(Board(p).m_n145);
        Assert.False(p.Controller.m_block!.Visible);
        p.Drag("n130", Board(p).m_n122);
        Assert.True(p.Controller.m_block!.Visible);
        // Well past the 3.3 seconds the win script allows after lighting, so a win that was still
        // pending would have been recorded by now. The loss must have replaced it.
        p.Wait(8);
        Assert.True(p.Data.getAchievementsState("level30_-1"));
        Assert.False(p.Data.getAchievementsState("level30_1"));
    }
}
