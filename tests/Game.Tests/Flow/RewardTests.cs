/*
 * Checks what the player gets, or doesn't get, from a rewarded advert: stamina, the daily gift, a
 * hint or a skipped level. A test installs a provider that answers, fails or stays silent, starts
 * the advert through a dialog's yes button or request_video, and advances the run so that the
 * answer can take effect. Results are read from Prefs, the level's hint state, the wait pane and
 * the dialogs on the root. One reward action serves both stamina and hints, told apart by
 * isTiliReward, so several tests watch that this mark is cleared. The small level classes and
 * scene helper at the end also serve the scene change tests.
 */
using Mossling.Engine;
using Mossling.Framework;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

/// <summary>A rewarded-advert provider that fails every show.</summary>
public sealed class FailingRewardProvider : SorvaneAdTemplate
{
    /// <summary>
    /// Goes up with each RequestReward, which lets a test see that a failed show is followed by a
    /// request for another advert.
    /// </summary>
    public int Requests;
    public override void Init() { }
    public override void SetBannerListener(ISorvaneAdBannerListener? adBannerListener) { }
    public override void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height) { }
    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() => Requests++;
    public override bool IsVideoAdAvaliable() => true;
    /// <summary>
    /// Answers inside the call itself, so the failure is handled before ShowRewardAd returns.
    /// </summary>
    public override void ShowRewardAd(Action? successCallback, Action? failCallback) => failCallback?.Invoke();
    public override void ShowBanner() { }
    public override void HideBanner() { }
    public override void ShowInterstitial(Action? successCallback, Action? failCallback) => failCallback?.Invoke();
}

/// <summary>A provider whose adverts never come back, and that can answer later by hand.</summary>
public sealed class SilentRewardProvider : SorvaneAdTemplate
{
    /// <summary>
    /// The success callback of the latest show; a later show overwrites it. The test may call it
    /// late, or twice, as an advert that answers out of turn would. The fail callback is dropped,
    /// so failure is never reported.
    /// </summary>
    public Action? PendingSuccess;
    public override void Init() { }
    public override void SetBannerListener(ISorvaneAdBannerListener? adBannerListener) { }
    public override void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height) { }
    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() { }
    public override bool IsVideoAdAvaliable() => true;
    public override void ShowRewardAd(Action? successCallback, Action? failCallback) => PendingSuccess = successCallback;
    public override void ShowBanner() { }
    public override void HideBanner() { }
    public override void ShowInterstitial(Action? successCallback, Action? failCallback) { }
}

public sealed class RewardTests
{
    /// <summary>
    /// The caller owns the run and must dispose it. Tests that need the main screen's controllers
    /// and dialogs start here.
    /// </summary>
    static GameRun Started()
    {
        var run = new GameRun();
        run.AdvanceTo(3.6); // main screen up, logo gone
        return run;
    }

    /// <summary>
    /// The factory hands out this same object whenever it is asked, so the counters and callbacks a
    /// test reads are those of the provider the game used.
    /// </summary>
    static void Use(SorvaneAdTemplate provider) => GameAdManager.Instance.RewardProvider = () => provider;

    /// <summary>
    /// Providers are scene components, so one is made by adding it to a new object rather than with
    /// new.
    /// </summary>
    static T Provider<T>() where T : SorvaneAdTemplate, new() => SceneObject.Create("provider").AddComponent<T>();

    /// <summary>
    /// Presses yes on the open dialog of that name. The two dialogs share no type with a yes button
    /// here, hence one case each; a missing dialog gives null, which falls to the default and
    /// throws, so a test can't go on with nothing clicked.
    /// </summary>
    static void ClickYes(string dialogName)
    {
        switch (UiRoot.Instance.GetChild(dialogName))
        {
            case UI_UITiLi d: d.m_btnYes.OnClick.Call(null); break;
            case UI_UITiLiNewDay d: d.m_btnYes.OnClick.Call(null); break;
            default: throw new InvalidOperationException(dialogName + " is not open");
        }
    }

    [Fact]
    public void StaminaTopUpWithTheDesktopStubGivesTenAndRestoresMusic()
    {
        using var run = Started();
        Prefs.TiLiNum = 50;
        var music = soundController.instance!.bgmSound;
        music.Play();
        run.Game.ShowTiLINotEnough();
        ClickYes("m_UI_UITiLi");
        Assert.Null(UiRoot.Instance.GetChild("m_UI_UITiLi"));
        // The click closes the dialog, silences the music and puts up the pane; the ten stamina
        // come only once time advances, when the stub has answered.
        Assert.False(music.IsPlaying);
        Assert.NotNull(LoadingCanvasController.instance!.WaitPane);
        run.Advance(0.05);
        Assert.Equal(60, Prefs.TiLiNum);
        // The controller still holds the pane after disposing it, so a finished wait shows as
        // IsDisposed. Null, as other tests assert, means that no pane was put up.
        Assert.True(LoadingCanvasController.instance.WaitPane!.IsDisposed);
        Assert.True(music.IsPlaying);
        Assert.False(run.Game.isTiliReward);
    }

    [Fact]
    public void FailedStaminaAdvertLeavesNoMarkForALaterHint()
    {
        using var run = Started();
        var failing = Provider<FailingRewardProvider>();
        Use(failing);
        Prefs.TiLiNum = 50;
        run.Game.ShowTiLINotEnough();
        ClickYes("m_UI_UITiLi");
        run.Advance(0.1);
        Assert.Equal(50, Prefs.TiLiNum);
        Assert.Equal(1, failing.Requests); // a new advert is asked for
        Assert.True(LoadingCanvasController.instance!.WaitPane!.IsDisposed);
        Assert.Contains(EngineLog.Lines, l => l.Text.Contains("网络错误") || l.Text.Contains("Show video ad"));

        // later, a hint in a level: its reward must be the hint, not +10 stamina
        LevelScenesForTests.Define(5);
        Scenes.Load("level5");
        // The loaded scene becomes active with a frame, and the hint below belongs to the active
        // level.
        run.Host.Frame();
        Use(Provider<SorvaneAdPCStub>());
        run.Game.tipsIndex = 1;
        // This is the same reward action that the stamina dialog uses. Had the failed advert left
        // isTiliReward set, stamina would go from 50 to 60 here and the hint would stay locked.
        adController.instance!.request_video(run.Game.callback_Reward);
        run.Advance(0.1);
        Assert.Equal(50, Prefs.TiLiNum);
        Assert.Equal(1, run.Data.getLevelTipsState("level5"));
        var hint = run.OnRoot<UI_UIYes>();
        Assert.Equal(run.Data.getLevelTip("level5", 1), hint!.m_lblContent.Text);
        Assert.NotEqual("", hint.m_lblContent.Text);
    }

    /// <summary>Clocks past the end of a 32-bit count of seconds (2038-01-19 03:14:07 UTC) and far beyond.</summary>
    public static TheoryData<string> LateClocks => new() { "2038-01-19 03:14:08", "2038-01-20 10:00", "2100-01-01 09:00", "9999-12-30 12:00" };

    [Theory]
    [MemberData(nameof(LateClocks))]
    public void AtAnyClockTheDailyRewardComesOnceACalendarDayAndNotOnTheFirstRunsFirstDay(string start)
    {
        var now = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        var folder = GameRun.NewFolder();
        // The clock reads the local variable each time it is asked, so every later assignment to
        // now moves the game's time. It is set before the start because the first run stores its
        // own day as already used.
        using (var run = new GameRun(folder, beforeStart: () => DayHelper.Now = () => now))
        {
            run.AdvanceTo(3.6);
            Assert.False(DayHelper.aNewDay()); // the first run's first day offers nothing
            now = now.AddMinutes(3);
            Assert.False(DayHelper.aNewDay());

            // One minute past the next midnight, so the calendar day decides and not 24 hours gone
            // by: from 12:00 this is about half a day. The latest start, 9999-12-30, still leaves
            // one day that DateTime can hold.
            now = now.Date.AddDays(1).AddMinutes(1);
            Assert.True(DayHelper.aNewDay());
            Prefs.TiLiNum = 40;
            Use(Provider<SorvaneAdPCStub>());
            run.Game.ShowNewDayReward();
            ClickYes("m_UI_UITiLiNewDay");
            run.Advance(0.1);
            // The daily gift is 20, from 40 to 60, where the ordinary top-up gives 10.
            Assert.Equal(60, Prefs.TiLiNum);
            // Minutes after 00:01 of the rewarded day: 00:02, 00:04, 01:01 and 23:01, all on the
            // same date.
            foreach (var later in new[] { 1, 3, 60, 23 * 60 })
            {
                now = now.Date.AddMinutes(1 + later);
                Assert.False(DayHelper.aNewDay());
            }
            run.Host.Quit();
        }
        // The stored date reads back the same in the next run.
        using (var again = new GameRun(folder, beforeStart: () => DayHelper.Now = () => now))
            Assert.False(DayHelper.aNewDay());
        Directory.Delete(folder, true);
    }

    [Fact]
    public void FailedDailyAdvertDoesNotUseUpTheDay()
    {
        using var run = Started();
        Prefs.TiLiNum = 40;
        // A stored date of 0 lies far in the past, so today counts as a new day.
        Prefs.QianDaoLastTime = "0";
        Use(Provider<FailingRewardProvider>());
        run.Game.ShowNewDayReward();
        ClickYes("m_UI_UITiLiNewDay");
        run.Advance(0.1);
        Assert.Equal(40, Prefs.TiLiNum);
        // The day is used up by the reward, not by the click, so after a failure the same dialog
        // can be opened and answered again.
        Assert.True(DayHelper.aNewDay());

        Use(Provider<SorvaneAdPCStub>());
        run.Game.ShowNewDayReward();
        ClickYes("m_UI_UITiLiNewDay");
        run.Advance(0.1);
        Assert.Equal(60, Prefs.TiLiNum);
        Assert.False(DayHelper.aNewDay());
    }

    [Fact]
    public void DailyYesAtFullStaminaGrantsNothingAndOffersAgain()
    {
        using var run = Started();
        Prefs.TiLiNum = 100;
        Prefs.QianDaoLastTime = "0";
        run.Game.ShowNewDayReward();
        ClickYes("m_UI_UITiLiNewDay");
        // At 100 the click ends in a tip that stamina is full. No pane means no wait for an
        // advert, and the day stays unused for later.
        Assert.Equal("体力值已满，无法兑换", run.OnRoot<UI_TiTip>()!.m_n0.Text);
        Assert.Null(LoadingCanvasController.instance!.WaitPane);
        Assert.True(DayHelper.aNewDay());
    }

    [Fact]
    public void AnAdvertThatNeverAnswersOnlyHidesThePaneAfterThreeSeconds()
    {
        using var run = Started();
        var silent = Provider<SilentRewardProvider>();
        Use(silent);
        Prefs.TiLiNum = 50;
        var firstRan = 0;
        var secondRan = 0;
        adController.instance!.request_video(() => firstRan++);
        var pane = LoadingCanvasController.instance!.WaitPane!;
        // The pane is still up at 2.9 s and gone at 3.1 s. The timeout takes away only the pane:
        // nothing is granted and the request stays open.
        run.Advance(2.9);
        Assert.False(pane.IsDisposed);
        run.Advance(0.2);
        Assert.True(pane.IsDisposed);
        Assert.Equal(50, Prefs.TiLiNum);

        // a newer request replaces the pending action; the late answer rewards only it, once
        adController.instance.request_video(() => secondRan++);
        silent.PendingSuccess!.Invoke();
        // The first answer uses up the pending action, so this second one finds nothing to run and
        // the count stays at 1.
        silent.PendingSuccess.Invoke();
        run.Advance(0.1);
        Assert.Equal(0, firstRan);
        Assert.Equal(1, secondRan);
    }

    [Fact]
    public void AdvertsRemovedRewardAtOnceWithoutThePane()
    {
        using var run = Started();
        Prefs.IsADRemoved = true;
        Prefs.TiLiNum = 50;
        run.Game.ShowTiLINotEnough();
        ClickYes("m_UI_UITiLi");
        // Checked without advancing the run: with adverts removed the stamina is granted within
        // the click.
        Assert.Equal(60, Prefs.TiLiNum);
        Assert.Null(LoadingCanvasController.instance!.WaitPane);
    }

    [Fact]
    public void RewardWithTheMarkSetAndTheDialogGoneGivesOnlyTheStamina()
    {
        using var run = Started();
        Prefs.TiLiNum = 50;
        // Sets the mark by hand with no stamina dialog open. The reward must still be the ten
        // stamina, must clear the mark and must not fall through to showing a hint.
        run.Game.isTiliReward = true;
        run.Game.callback_Reward();
        run.Advance(0.1);
        Assert.Equal(60, Prefs.TiLiNum);
        Assert.False(run.Game.isTiliReward);
        Assert.Equal(0, run.CountOnRoot<UI_UIYes>());
    }

    [Fact]
    public void RewardForAHintIsDroppedWhenItsLevelIsGone()
    {
        using var run = Started();
        LevelScenesForTests.Define(5);
        Scenes.Load("level5");
        run.Host.Frame();
        run.Game.tipsIndex = 1;
        var hintsBefore = run.CountOnRoot<UI_UIYes>();
        run.Game.callback_Reward();    // chosen for level5...
        Scenes.Load("Main");           // ...which the player leaves before it runs
        // A very short frame: enough to make Main active, while the reward chosen above is still
        // waiting. The longer advance after it lets the reward come due in the wrong scene.
        run.Host.Frame(0.005f);
        Assert.Equal("Main", Scenes.ActiveName);
        run.Advance(0.1);
        Assert.Equal(0, run.Data.getLevelTipsState("level5"));
        Assert.Equal(hintsBefore, run.CountOnRoot<UI_UIYes>());
    }

    /// <summary>
    /// The state moves up one step at a time and never back: hint 2 takes state 1 to 2, leaves 2 as
    /// it is, and from 0 is shown without being recorded. Index 0 on a fresh level acts as hint 1
    /// and records it.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 2)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(2, 0, 0)]
    public void HintStates(int tipsIndex, int stateBefore, int stateAfter)
    {
        using var run = Started();
        LevelScenesForTests.Define(7);
        Scenes.Load("level7");
        run.Host.Frame();
        run.Data.setLevelTipsState("level7", stateBefore);
        run.Game.showTips(tipsIndex);
        Assert.Equal(stateAfter, run.Data.getLevelTipsState("level7"));
        var shown = tipsIndex == 0 && stateBefore == 0 ? 1 : tipsIndex;
        Assert.Equal(run.Data.getLevelTip("level7", shown), run.OnRoot<UI_UIYes>()!.m_lblContent.Text);
    }

    [Fact]
    public void SkipOnLevel19RecordsTheMilestoneAndGoesTo20()
    {
        using var run = Started();
        LevelScenesForTests.Define(19);
        LevelScenesForTests.Define(20);
        run.Game.ChangeSceneToLevel("19");
        run.Advance(2.1);
        Assert.Equal("level19", Scenes.ActiveName);
        // Both hints count as seen, so the skip, index 3, is the next step and is recorded as
        // state 3.
        run.Data.setLevelTipsState("level19", 2);
        var level = new FakeRunningLevel();
        // A stand-alone object, not a scene component, that counts how often the level is told it
        // is being skipped; once is right.
        run.Game.currentLevelController = level;
        run.Game.showTips(3);
        Assert.Contains(EngineLog.Lines, l => l.Text.Contains("事件统计"));
        Assert.Contains(EngineLog.Lines, l => l.Text.Contains("stage20"));
        Assert.Equal(1, run.Data.getLevelState(20));
        Assert.Equal(1, level.Skipped);
        Assert.Equal(3, run.Data.getLevelTipsState("level19"));
        run.Advance(2.1);
        Assert.Equal("level20", Scenes.ActiveName);
    }

    [Fact]
    public void HeldLevelWhoseSceneIsGoneCountsAsNone()
    {
        using var run = Started();
        var obj = SceneObject.Create("level");
        var level = obj.AddComponent<RunningLevelComponent>();
        run.Game.currentLevelController = level;
        Assert.Same(level, run.Game.currentLevelController);
        // The controller still holds the reference, but a component whose object is destroyed must
        // read as null, or the game would call into a level that has gone.
        obj.Destroy();
        Assert.Null(run.Game.currentLevelController);
    }
}

public sealed class FakeRunningLevel : IRunningLevel
{
    public int Skipped;
    public void SkipLevelDis() => Skipped++;
}

/// <summary>
/// A level that lives on a scene object and so can be destroyed with it, as FakeRunningLevel can't.
/// Timers in the scene change tests use it as their owner.
/// </summary>
public sealed class RunningLevelComponent : SceneComponent, IRunningLevel
{
    public void SkipLevelDis() { }
}

/// <summary>Level scenes with an empty object, for flows that only need the scene to exist.</summary>
static class LevelScenesForTests
{
    /// <summary>
    /// Call it before loading or changing to that level. Define(5) makes a scene level5 holding one
    /// empty object of the same name.
    /// </summary>
    public static void Define(int n) => Scenes.Define("level" + n, s => s.Object("level" + n));
}
