/*
 * Drives levels through LevelPlay to an ending or a button press, then reads what is left behind:
 * the screen on the root, the stored stamina, the level and achievement marks, and the lines in
 * the log. Rolls, CountAs and End replace the random draw, the level being played and the story
 * that leads to an ending. They act on the running game, so the tests open a level first. Waits
 * let timers and scene changes finish before the checks.
 */
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>The win, lose, pause and hint screens and what an ending records and offers.</summary>
public class ScreenTests
{
    /// <summary>
    /// Adverts and tracking events are seen here only through the log, so these three texts must
    /// match what the game writes there.
    /// </summary>
    const string Interstitial = "显示插屏广告";
    const string Video = "显示视频广告";
    const string Milestone = "事件统计";

    /// <summary>
    /// Feeds the controller's draw from a queue, in order. Once the values run out each draw gives
    /// 99, well above the 30 percent the tests set, so an unplanned draw can't bring up an
    /// interstitial.
    /// </summary>
    static void Rolls(LevelPlay p, params int[] values)
    {
        var q = new Queue<int>(values);
        p.Controller.Roll = () => q.Count > 0 ? q.Dequeue() : 99;
    }

    /// <summary>
    /// Calls the ending's callback directly, with no script. The index is stored first and its sign
    /// picks the callback, 1 for a win and -1 for a loss; the 1.1 s let the screen come up.
    /// </summary>
    static void End(LevelPlay p, int index)
    {
        p.Game.currentAchievementIndex = index;
        if (index > 0) p.Controller.GameWinCallback(); else p.Controller.GameOverCallback();
        p.Wait(1.1);
    }

    /// <summary>The running level counts as level <paramref name="n"/> for the game flow.</summary>
    static void CountAs(LevelPlay p, int n) => p.Game.mLevelScenes = p.Game.mLevelScenesList.First(r => r.Index == n.ToString());

    /// <summary>
    /// The last three rows have no alias and come back unchanged, while level3_-2, say, turns into
    /// level2_-2.
    /// </summary>
    [Theory]
    [InlineData("level3_-2", "level2_-2")]
    [InlineData("level8_-1", "level4_-3")]
    [InlineData("level15_-1", "level2_-1")]
    [InlineData("level39_-1", "level21_-1")]
    [InlineData("level2_-2", "level2_-2")]
    [InlineData("level4_-1", "level4_-1")]
    [InlineData("level21_-1", "level21_-1")]
    public void A_losing_ending_shows_and_records_the_achievement_it_shares(string ending, string shown) =>
        Assert.Equal(shown, LevelController.AchievementOfLoss(ending));

    [Fact]
    public void The_shared_loss_table_is_one_step_and_every_shared_achievement_exists()
    {
        Assert.Equal(27, LevelController.LossAliases.Count);
        // With no target being a key itself, one lookup is enough: level3_-2 gives level2_-2, and
        // that is final.
        Assert.DoesNotContain(LevelController.LossAliases.Values, v => LevelController.LossAliases.ContainsKey(v));
        var rows = TableJson.ParseRows<Achievements>(TableJson.LoadResource("Achievements")).Select(r => r.Index).ToHashSet();
        Assert.All(LevelController.LossAliases.Values, v => Assert.Contains(v, rows));
    }

    /// <summary>
    /// On a new day the first draw decides on the daily reward: 50 brings it, and after a 49 the
    /// second draw is compared with the advert percentage. On the same day the first draw is
    /// already the advert's. At 30 percent a draw of 30 still shows the advert and 31 does not.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 50 }, true, false)]
    [InlineData(true, new[] { 49, 30 }, false, true)]
    [InlineData(true, new[] { 49, 31 }, false, false)]
    [InlineData(false, new[] { 30 }, false, true)]
    [InlineData(false, new[] { 31 }, false, false)]
    public void A_loss_offers_the_daily_reward_on_a_new_day_or_else_maybe_an_interstitial(bool newDay, int[] rolls, bool daily, bool interstitial)
    {
        using var p = new LevelPlay();
        p.Open(3);
        if (newDay) DayHelper.Now = () => DateTime.Now.AddDays(2);
        Language.Instance.adProbability = 30;
        Rolls(p, rolls);
        var before = p.LogCount(Interstitial);
        End(p, -1);
        Assert.NotNull(p.OnRoot<UI_UILose>());
        Assert.Equal(daily, p.OnRoot("m_UI_UITiLiNewDay") != null);
        Assert.Equal(interstitial, p.LogCount(Interstitial) > before);
    }

    /// <summary>
    /// Levels 1 and 2 stay without an advert even at a draw of 0. Here 30 against 30 percent fails,
    /// unlike after a loss, where the equal draw still counts.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 30, false)]
    public void A_win_asks_for_an_interstitial_from_level_3_on_when_the_draw_is_below_the_percentage(int level, int roll, bool asked)
    {
        using var p = new LevelPlay();
        p.Open(level);
        Language.Instance.adProbability = 30;
        Rolls(p, roll);
        var before = p.LogCount(Interstitial);
        End(p, 1);
        Assert.Equal(asked, p.LogCount(Interstitial) > before);
    }

    /// <summary>
    /// A win gives 5 back but stops at 100, so 96 becomes 100 and not 101.
    /// </summary>
    [Theory]
    [InlineData(2, 50, 55)]
    [InlineData(2, 96, 100)]
    [InlineData(20, 50, 50)]
    public void A_win_gives_back_a_play_except_on_level_20(int countsAs, int stamina, int after)
    {
        using var p = new LevelPlay();
        p.Open(2);
        CountAs(p, countsAs);
        Prefs.TiLiNum = stamina;
        End(p, 1);
        Assert.Equal(after, Prefs.TiLiNum);
    }

    [Fact]
    public void The_first_win_of_a_milestone_level_is_recorded_for_every_tracker_once()
    {
        using var p = new LevelPlay();
        p.Open(2);
        // Level 2 is what is really open; only the level's row is swapped, so the win counts for
        // 19 and opens 20.
        CountAs(p, 19);
        var before = p.LogCount(Milestone);
        End(p, 1);
        Assert.Equal(1, p.LogCount(Milestone) - before);
        Assert.Equal(1, p.LogCount("埋点分析stage19"));
        Assert.Equal(1, p.Data.getLevelState(20));

        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnReplay);
        p.Wait(2.5);
        // The row is set again after the replay so that the second win counts for 19 too, and the
        // log is counted afresh.
        CountAs(p, 19);
        before = p.LogCount(Milestone);
        End(p, 1);
        Assert.Equal(0, p.LogCount(Milestone) - before);
    }

    [Fact]
    public void Next_after_the_last_level_goes_to_the_main_screen_without_charging_stamina()
    {
        using var p = new LevelPlay();
        p.Open(2);
        CountAs(p, 40);
        Prefs.TiLiNum = 50;
        End(p, 1);
        Assert.Equal(55, Prefs.TiLiNum);
        p.Tap(p.OnRoot<UI_UIWin>()!.m_btnNext);
        p.Wait(1.5);
        Assert.Equal("Main", Scenes.ActiveName);
        // Still the 50 plus the win's 5: with no level to go on to, the 5 that a play costs must
        // not be taken.
        Assert.Equal(55, Prefs.TiLiNum);
    }

    [Fact]
    public void A_loss_seen_before_shows_no_new_badge_and_is_marked_as_a_loss_again()
    {
        using var p = new LevelPlay();
        p.Open(3);
        Endings.Scripts["level3 bed"](p);
        p.Wait(4.5);
        Assert.True(p.OnRoot<UI_UILose>()!.m_imgIsNew.Visible);
        p.Data.setAchievementsIsNew("level3_-1", 0); // seen in the achievements list
        p.Tap(p.OnRoot<UI_UILose>()!.m_btnReplay);
        p.Wait(2.5);
        Endings.Scripts["level3 bed"](p);
        p.Wait(4.5);
        Assert.False(p.OnRoot<UI_UILose>()!.m_imgIsNew.Visible);
        // The mark is back at -1 although the badge stayed hidden, so the badge can't be worked
        // out from the mark once the ending has written it.
        Assert.Equal(-1, p.Data.getAchievementsIsNew("level3_-1"));
    }

    [Fact]
    public void An_ending_runs_once_and_keeps_the_level_blocked_until_its_screen()
    {
        using var p = new LevelPlay();
        p.Open(2);
        Endings.Scripts["level2 win"](p);
        p.Controller.playTransIndex(null, false); // a short step whose timer runs out during the ending
        p.Wait(0.6);
        Assert.True(p.Controller.m_block!.Visible);
        // Turns the stored index into a loss after the win has begun; the win screen must come up
        // all the same.
        p.Game.currentAchievementIndex = -1;
        p.Wait(2);
        p.Controller.GameOverCallback();        // a second ending in the same play
        p.Wait(3);
        Assert.NotNull(p.OnRoot<UI_UIWin>());
        Assert.Null(p.OnRoot<UI_UILose>());
        Assert.False(p.Data.getAchievementsState("level2_-1"));
        Assert.True(p.Controller.m_block.Visible);
    }

    [Fact]
    public void Pause_shows_the_level_number_stops_nothing_and_restart_costs_a_play()
    {
        using var p = new LevelPlay();
        p.Open(2);
        p.Tap(p.Hud.m_BtnPause);
        var pause = Assert.IsType<UI_UIPause>(p.OnRoot("m_UI_UIPause"));
        Assert.Equal("2", pause.m_lblTitle.Text);
        p.Tap(pause.m_btnClose);
        // Closing disposes the window, so each later pause looks it up on the root again.
        Assert.True(pause.IsDisposed);

        Prefs.TiLiNum = 50;
        p.Tap(p.Hud.m_BtnPause);
        p.Tap(((UI_UIPause)p.OnRoot("m_UI_UIPause")!).m_btnRestart);
        // Checked before the wait for the reload: the 5 are taken at the tap.
        Assert.Equal(45, Prefs.TiLiNum);
        p.Wait(2.5);
        Assert.Equal("level2", Scenes.ActiveName);

        p.Tap(p.Hud.m_BtnPause);
        p.Tap(((UI_UIPause)p.OnRoot("m_UI_UIPause")!).m_btnBack);
        p.Wait(1.5);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    [Fact]
    public void A_hint_costs_an_advert_unless_adverts_are_removed()
    {
        using var p = new LevelPlay();
        p.Open(2);
        var videos = p.LogCount(Video);
        p.Tap(p.Hud.m_BtnQuestion);
        var q = Assert.IsType<UI_UIQuestion>(p.OnRoot("UI_UIQuestion"));
        p.Tap(q.m_btnTip01);
        p.Wait(0.1);
        Assert.True(q.IsDisposed);
        Assert.Equal(videos + 1, p.LogCount(Video));
        Assert.Equal(1, p.Data.getLevelTipsState("level2"));

        // From here a hint comes without a video: the count stays at one above the start, while
        // the tips state still moves from 1 to 2.
        Prefs.IsADRemoved = true;
        p.Controller.clickTips(2);
        p.Wait(0.1);
        Assert.Equal(videos + 1, p.LogCount(Video));
        Assert.Equal(2, p.Data.getLevelTipsState("level2"));
    }

    [Fact]
    public void The_skip_always_takes_an_advert_and_opens_the_next_level_without_an_achievement()
    {
        using var p = new LevelPlay();
        p.Open(2);
        Prefs.IsADRemoved = true;
        // The state that two taken hints leave, as at the end of the hint test.
        p.Data.setLevelTipsState("level2", 2);
        Prefs.TiLiNum = 50;
        var videos = p.LogCount(Video);
        p.Tap(p.Hud.m_BtnQuestion);
        p.Tap(((UI_UIQuestion)p.OnRoot("UI_UIQuestion")!).m_btnTip03);
        p.Wait(2.5);
        Assert.Equal(videos + 1, p.LogCount(Video));
        Assert.Equal("level3", Scenes.ActiveName);
        Assert.Equal(1, p.Data.getLevelState(3));
        Assert.False(p.Data.getAchievementsState("level2_1"));
        Assert.Equal(50, Prefs.TiLiNum);
    }

    [Fact]
    public void The_more_games_box_opens_over_the_level_and_closes_again()
    {
        using var p = new LevelPlay();
        p.Open(2);
        var box = p.Hud.m_moreGames;
        var page = box.GetController("MoreGameCtrl")!;
        // Page 0 is the closed box and page 1 the open one.
        Assert.Equal(0, page.SelectedIndex);
        p.Tap(p.Hud.m_btnMoreGames);
        Assert.Equal(1, page.SelectedIndex);
        // no network, no pictures: the box says it is empty instead of opening blank
        var note = Assert.IsType<UiTextField>(box.GetChild(RecommendedGames.EmptyNoteName));
        Assert.True(note.Visible);
        Assert.Equal(RecommendedGames.EmptyNoteText(Language.Instance.currentLanguage), note.Text);
        p.Tap(box.GetChild("btnClose")!);
        Assert.Equal(0, page.SelectedIndex);
        Assert.False(note.Visible);
    }

    [Fact]
    public void The_more_games_box_with_pictures_shows_no_empty_note()
    {
        using var p = new LevelPlay();
        var lang = Language.Instance;
        // Added before the level and its box open; they make the three list entries checked below.
        for (var i = 0; i < 3; i++) lang.imgTexture.Add(new Picture(4, 4));
        p.Open(2);
        var box = p.Hud.m_moreGames;
        p.Tap(p.Hud.m_btnMoreGames);
        Assert.Equal(1, box.GetController("MoreGameCtrl")!.SelectedIndex);
        Assert.Equal(3, ((UiList)box.GetChild("n74")!).NumChildren);
        Assert.False(box.GetChild(RecommendedGames.EmptyNoteName)?.Visible ?? false);
    }
}
