/*
 * Plays level 4 to its endings and checks the rules between them: when the meal starts, how Mum
 * answers pokes, what the plug changes, and what the freezer and the dog do when tapped again.
 * Scripts holds the inputs for each ending, and All pairs them with the achievement they must
 * record. Play starts on the middle page with the freezer and the dog; the fire and Mum are to the
 * right and the TV's plug to the left, so a script changes page before it taps there.
 */
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>Level 4: the frozen ham, the fire, the TV's plug and the sleeping Mum.</summary>
public class Level04Tests
{
    static UI_content4 C(LevelPlay p) => p.Level<level4>().m_UI_LevelCurrent.m_Content;

    /// <summary>
    /// Works only from the middle page, where the freezer is, so call it before any page move. It
    /// leaves the ham in the backpack under the name n26, which the later drags use.
    /// </summary>
    static void TakeTheFrozenHam(LevelPlay p)
    {
        p.Tap(C(p).m_n23.m_n1); p.Wait(0.6);   // the freezer opens on the frozen ham
        p.Tap(C(p).m_n26); p.Wait(0.6);        // into the backpack
    }

    public static readonly Dictionary<string, Action<LevelPlay>> Scripts = new()
    {
        ["grilled"] = p =>
        {
            TakeTheFrozenHam(p);
            p.Right();
            p.Drag("n26", C(p).m_n41);          // held over the fire
            p.Wait(2);                          // grilled; the meal starts at 1.75 s
        },
        ["tv"] = p =>
        {
            p.Left();
            p.Tap(C(p).m_n33);                  // the TV's plug goes in: full blast
        },
        ["poked"] = p =>
        {
            // Mum is two props shown in turn, n18 and n24, so the pokes have to alternate between
            // them.
            p.Right();
            p.Tap(C(p).m_n18); p.Wait(0.6);     // Mum turns over
            p.Tap(C(p).m_n24); p.Wait(0.6);     // and back
            p.Tap(C(p).m_n18);                  // the third poke wakes her
        },
        ["frozen bite"] = p =>
        {
            // The dog is on the starting page, so the ham goes to him without passing the fire.
            TakeTheFrozenHam(p);
            p.Drag("n26", C(p).m_n10);
        },
    };

    public static TheoryData<string, string, bool> All => new()
    {
        { "grilled", "level4_1", true },
        { "tv", "level4_-1", false },
        { "poked", "level4_-1", false },   // shares the TV's achievement
        { "frozen bite", "level4_-3", false },
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_ending_is_recorded_and_shows_its_screen(string script, string achievement, bool win) =>
        LevelCheck.Ending(4, Scripts[script], achievement, win);

    /// <summary>
    /// The freezer is opened first so that the ham inside is among the props checked.
    /// </summary>
    [Fact]
    public void Every_wired_prop_takes_a_tap_on_its_page() =>
        LevelCheck.Board(4, p => { p.Tap(C(p).m_n23.m_n1); p.Wait(0.6); });

    [Fact]
    public void The_ham_on_the_fire_frees_input_after_half_a_second_and_the_meal_starts_at_one_and_three_quarters()
    {
        using var p = new LevelPlay();
        p.Open(4);
        TakeTheFrozenHam(p);
        p.Right();
        p.Drag("n26", C(p).m_n41);
        // Checked straight after the drop, with no wait: the ham is gone before the grilling is
        // done.
        Assert.Empty(p.Backpack);                       // used up by the grilling step
        Assert.True(p.Controller.m_block!.Visible);
        p.Wait(0.6);
        Assert.False(p.Controller.m_block.Visible);     // free again while it grills
        p.Wait(1.0);                                    // 1.6 s after the drop
        // Still 0 at 1.6 s and 1 at 1.9 s, so the two checks close in on the start of the meal at
        // 1.75 s.
        Assert.Equal(0, p.Game.currentAchievementIndex);
        p.Wait(0.3);
        Assert.Equal(1, p.Game.currentAchievementIndex);
        // Input is blocked a second time, now by the ending itself.
        Assert.True(p.Controller.m_block.Visible);
        p.Wait(0.7);                                    // and the view goes back to the dog
        Assert.Equal(LevelController.SceneType.onMiddle, p.Controller.mSceneType);
        Assert.Equal(1, p.Controller.m_sceneChange!.SelectedIndex);
    }

    [Fact]
    public void Waking_Mum_while_the_ham_grills_ends_the_level_once_as_a_loss()
    {
        using var p = new LevelPlay();
        p.Open(4);
        TakeTheFrozenHam(p);
        p.Right();
        p.Tap(C(p).m_n18); p.Wait(0.6);
        p.Tap(C(p).m_n24); p.Wait(0.6);                 // one poke from waking
        p.Drag("n26", C(p).m_n41);
        p.Wait(0.6);
        // The poke comes a little over 0.6 s after the drop: input is free again after half a
        // second, and the meal is not due until 1.75 s.
        p.Tap(C(p).m_n18);                              // wakes her before the meal is due
        // Long enough for the meal's time to pass and a screen to appear, so a win arriving after
        // the loss would be seen.
        p.Wait(7);
        Assert.NotNull(p.OnRoot<UI_UILose>());
        Assert.Null(p.OnRoot<UI_UIWin>());
        Assert.True(p.Data.getAchievementsState("level4_-1"));
        Assert.False(p.Data.getAchievementsState("level4_1"));
        // The loss must leave the next level's state at 0.
        Assert.Equal(0, p.Data.getLevelState(5));
    }

    [Fact]
    public void Mum_reacts_to_pokes_only_in_turn()
    {
        using var p = new LevelPlay();
        p.Open(4);
        var level = p.Level<level4>();
        p.Right();
        p.Tap(C(p).m_n18); p.Wait(0.6);
        // Click stands one above the pokes so far: 2 after the first and 3 after the second.
        Assert.Equal(2, level.Click);
        Assert.False(C(p).m_n18.Visible);
        Assert.True(C(p).m_n24.Visible);
        p.Tap(C(p).m_n24); p.Wait(0.6);
        Assert.Equal(3, level.Click);
        Assert.True(C(p).m_n18.Visible);                // asleep again: one more poke wakes her
        Assert.False(p.Controller.m_block!.Visible);
    }

    [Fact]
    public void The_plug_with_Mum_turned_over_hides_her_and_the_noise_reaches_her_page()
    {
        using var p = new LevelPlay();
        p.Open(4);
        p.Right();
        p.Tap(C(p).m_n18); p.Wait(0.6);
        // The first move goes from Mum's page to the middle, the second on to the plug.
        p.Left(); p.Left();
        p.Tap(C(p).m_n33);
        Assert.False(C(p).m_n24.Visible);
        Assert.False(C(p).m_n41.Visible);               // the fire is out
        // The loss is set at once by the plug; the view reaches Mum's page, number 2, only later.
        Assert.Equal(-1, p.Game.currentAchievementIndex);
        p.Wait(3.3);
        Assert.Equal(2, p.Controller.m_sceneChange!.SelectedIndex);
        Assert.Equal(LevelController.SceneType.onRight, p.Controller.mSceneType);
    }

    [Fact]
    public void The_freezer_opens_empty_once_the_ham_is_taken()
    {
        using var p = new LevelPlay();
        p.Open(4);
        TakeTheFrozenHam(p);
        Assert.True(p.Level<level4>().isTake);
        p.Tap(C(p).m_n23.m_n1); p.Wait(0.6);            // shut
        p.Tap(C(p).m_n23.m_n1); p.Wait(0.6);            // open again: nothing inside
        Assert.True(p.Level<level4>().isClickDown);
        // Opening the freezer again must not yield a second ham.
        Assert.Single(p.Backpack);
    }

    [Fact]
    public void The_dog_reacts_at_once_then_not_again_within_a_second()
    {
        using var p = new LevelPlay();
        p.Open(4);
        p.Tap(C(p).m_n10);
        Assert.True(C(p).m_n10.m_click.Playing);
        p.Wait(0.6);
        p.Tap(C(p).m_n10);
        // The first reaction has ended by now, so a still animation shows that this tap started
        // nothing.
        Assert.False(C(p).m_n10.m_click.Playing);
        p.Wait(0.6);
        p.Tap(C(p).m_n10);
        // 1.2 s after the first tap but only 0.6 s after the ignored one, so an ignored tap does
        // not start the second over.
        Assert.True(C(p).m_n10.m_click.Playing);
    }
}
