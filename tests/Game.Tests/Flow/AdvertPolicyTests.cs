/*
 * Drives the advert classes inside a whole headless game and checks the order of callbacks,
 * tracker events, log lines and stored settings. Run starts the game and then registers
 * RecordingTracker, which is added by type, so its journal is static and the tests read it without
 * holding an instance. Tests also write their own callbacks into that journal, which makes one
 * list show who was told first. The manual clock moves only through AdvanceTo and Advance, so
 * delayed rewards can be checked just before and just after they fall due.
 */
using Mossling.Engine;
using Mossling.Framework;

namespace Mossling.Game.Tests.Flow;

/// <summary>A tracker that writes down what it is told, in order, beside what the game did.</summary>
public sealed class RecordingTracker : SorvaneTrackerTemplate
{
    public static readonly List<string> Journal = new();
    public override void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess) => Journal.Add($"ad {adType} {isSuccess}");
    public override void OnRecordEvent(string EventName) => Journal.Add("event " + EventName);
}

public sealed class AdvertPolicyTests
{
    /// <summary>
    /// The journal outlives a run, so it is emptied first. The tracker joins after the constructor
    /// has started the game and run one frame, so events from that start are not recorded. The
    /// before action runs ahead of the first scene, where settings read at start must be written.
    /// </summary>
    static GameRun Run(Action? before = null)
    {
        RecordingTracker.Journal.Clear();
        var run = new GameRun(beforeStart: before);
        SorvaneTrackerMgr.Instance.GetPlugin().RegisterAddon<RecordingTracker>();
        return run;
    }

    [Fact]
    public void AdvertsRemovedInTheFrameworkStoreAtStart()
    {
        using var run = Run(() => { XPlayerPrefs.SetInt("sv_ad_remove", 1); XPlayerPrefs.Save(); });
        var policy = GameAdManager.Instance;
        Assert.True(policy.isAdRemoved);
        Assert.False(policy.isInit);
        var ran = 0;
        // Landscape is set on purpose, so that Portrait afterwards can only come from the
        // ShowVideo call.
        AppFacts.Orientation = ScreenOrientation.Landscape;
        // The failure callback adds 100, so the single number 1 proves one success and no failure;
        // a failure would give 100 and both would give 101.
        policy.ShowVideo(() => ran++, () => ran += 100);
        Assert.Equal(1, ran);
        Assert.Equal(ScreenOrientation.Portrait, AppFacts.Orientation);
        EngineLog.Clear();
        policy.ShowInterstitial();
        Assert.Contains(EngineLog.Lines, l => l.Text == "GameAdManager is not init, return");
        policy.ShowBanner();
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text == "[GameAdManager]Show Banner ad");
        Assert.Empty(RecordingTracker.Journal);
    }

    [Fact]
    public void StartedPolicyReportsBeforeTheCallerHearsOfIt()
    {
        using var run = Run();
        var policy = GameAdManager.Instance;
        Assert.True(policy.isInit);
        policy.ShowVideo(() => RecordingTracker.Journal.Add("success"), () => RecordingTracker.Journal.Add("failed"));
        // Replacing the provider after the first video makes the second one fail, so one run
        // covers both outcomes.
        policy.RewardProvider = () => SceneObject.Create("p").AddComponent<FailingRewardProvider>();
        policy.ShowVideo(() => RecordingTracker.Journal.Add("success"), () => RecordingTracker.Journal.Add("failed"));
        policy.ShowInterstitial();
        Assert.Equal(new[] { "ad VIDEO True", "success", "ad VIDEO False", "failed", "ad INST True" }, RecordingTracker.Journal);
    }

    [Theory]
    [InlineData("3", "0", 3, 60, true)]
    [InlineData("0", "90", 5, 90, false)]
    [InlineData("x", "-4", 5, 60, false)]
    public void AdvertConfiguration(string count, string interval, int counter, int storedInterval, bool logged)
    {
        using var run = Run();
        var policy = GameAdManager.Instance;
        EngineLog.Clear();
        policy.ApplyAdConfig(new SimpleWebview.WebAdInfo { cfg_show_rate = count, inst_interval = interval, fcm = false }, "b", "c");
        Assert.Equal(counter, policy.InstCounter);
        // The fallback passed here is also 60, so rows with an unusable interval ("0" or "-4")
        // read 60 when nothing was stored.
        Assert.Equal(storedInterval, XPlayerPrefs.GetInt("inst_interval", 60));
        Assert.False(policy.fcm);
        // The searched text has interval 0 built in, so only the first row, with count 3 and
        // interval "0", expects a match.
        Assert.Equal(logged, EngineLog.Lines.Any(l => l.Text.StartsWith("[FetchAdConfig] fetch adc info, inst count :" + count + ", inst interval :0")));
    }

    [Fact]
    public void SkipMilestoneGoesToEveryTracker()
    {
        using var run = Run();
        adController.instance!.request_recordEvent("stage20");
        Assert.Contains("event stage20", RecordingTracker.Journal);
    }

    [Fact]
    public void SecondRefocusIsLoggedOnce()
    {
        using var run = Run();
        var rec = HalvoRec.Instance!;
        EngineLog.Clear();
        int Logged() => EngineLog.Lines.Count(l => l.Text == "OnGameRefocused");
        rec.OnGameRefocused();
        Assert.Equal(0, Logged());
        // The first refocus is silent, the second writes the line and the third adds none, so the
        // count goes 0, 1, 1.
        rec.OnGameRefocused();
        Assert.Equal(1, Logged());
        rec.OnGameRefocused();
        Assert.Equal(1, Logged());
    }

    [Fact]
    public void RemovedAdvertsRewardAfterAMomentAndTheMusicEndsUpPlaying()
    {
        using var run = Run(() => { XPlayerPrefs.SetInt("sv_ad_remove", 1); XPlayerPrefs.Save(); });
        run.AdvanceTo(3.6);
        var music = soundController.instance!.bgmSound;
        // Music must be playing before the request, or the later check that it stopped would prove
        // nothing.
        music.Play();
        var ran = 0;
        adController.instance!.request_video(() => ran++);
        Assert.Equal(0, ran);
        Assert.False(music.IsPlaying);
        run.Advance(0.05);
        Assert.Equal(1, ran);
        Assert.True(music.IsPlaying);
        Assert.True(LoadingCanvasController.instance!.WaitPane!.IsDisposed);
    }

    [Fact]
    public void EditorPathSucceedsAfterOneSecondWithoutTheAdvertManager()
    {
        using var run = Run();
        run.AdvanceTo(3.6);
        // IsEditor is static and outlives the run, so the finally block puts the old value back
        // for later tests.
        var editor = AppFacts.IsEditor;
        AppFacts.IsEditor = true;
        try
        {
            // An exception thrown here could be caught and logged by the game instead of reaching
            // the test, so the log is searched for its text at the end.
            GameAdManager.Instance.RewardProvider = () => throw new InvalidOperationException("the advert manager was asked");
            var ran = 0;
            adController.instance!.request_video(() => ran++);
            // 0.9 s and then 0.2 s more bracket the one-second delay: no reward at 0.9, one at
            // 1.1.
            run.Advance(0.9);
            Assert.Equal(0, ran);
            run.Advance(0.2);
            Assert.Equal(1, ran);
            Assert.DoesNotContain(EngineLog.Lines, l => l.Text.Contains("the advert manager was asked"));
        }
        finally { AppFacts.IsEditor = editor; }
    }
}
