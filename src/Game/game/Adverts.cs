/*
 * Carries the game's advert and analytics requests from adController through hvsdkController on
 * the same object to GameAdManager, which decides whether and how adverts run, or to the trackers.
 * Results come back the same way: a rewarded advert ends in callback_video, which runs the stored
 * action, or in callbackfailed_video. GameAdManager.Init must come before interstitials, which are
 * refused until then, and it starts nothing once adverts are removed. That removal flag is kept in
 * the preferences and turns a rewarded request into an immediate success.
 */
using System.Globalization;
using Mossling.Engine;
using Mossling.Framework;
using Mossling.Toolkit;

namespace Mossling.Game;

/// <summary>
/// The game-facing advert and analytics facade: banner, interstitial, rewarded advert with one pending
/// success action, and analytics events.
/// </summary>
public sealed class adController : SceneComponent
{
    static adController() => EngineRuntime.OnReset(() => instance = null);

    public static adController? instance;

    /// <summary>
    /// Holds one action at a time: a new request replaces the one before, and success takes it out.
    /// </summary>
    Action? _videocallback;
    Action<object?>? _bannerTick;

    /// <summary>Desktop switch: rewarded adverts "succeed" after one second without the advert manager.</summary>
    public static bool SimulateRewardedAfterOneSecond =
        Environment.GetEnvironmentVariable("MOSSLING_SIMULATE_REWARDED") == "1";

    protected override void OnCreate()
    {
        // A second facade, for example from a scene loaded again, destroys itself, and the first
        // keeps its state and its pending action.
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate is destroyed too, so the shared reference is cleared only by the
        // object it points to.
        if (instance == this) instance = null;
        if (_bannerTick != null) UiTimers.Remove(_bannerTick);
    }

    /// <summary>
    /// Looked up on each use on this same object; without that component the banner, interstitial
    /// and event requests do nothing.
    /// </summary>
    hvsdkController? Sdk => GetComponent<hvsdkController>();

    public void request_banner()
    {
        ETModel.Log.Info("request_banner");
        banner();
        // One timer for the facade (real time, no end); every request re-arms it, removal leaves it running.
        _bannerTick ??= _ => Sequence.Start().Wait(0.016f).Call(() => { if (!IsDestroyed) banner(); });
        // Passing the stored delegate instead of a new lambda lets a later request and OnDestroyed
        // refer to the same timer. Each tick shows the banner again.
        UiTimers.Add(30f, 0, _bannerTick);
    }

    public void banner() => Sdk?.ShowBanner();
    public void remove_banner() => Sdk?.RemoveBanner();
    public void request_intel() => Sdk?.ShowInst();

    public void request_video(Action videocallback)
    {
        _videocallback = videocallback;
        LoadingCanvasController.instance?.showLoading();
        if (SimulateRewardedAfterOneSecond || (AppFacts.IsEditor && AppFacts.Platform == PlatformCode.DesktopEditorWindows))
            Sequence.Start().Wait(1f).Call(callback_video);
        else
            Sdk?.ShowVideoAd();
        // ShowVideo can answer before it returns, for example when adverts are removed; the music
        // still restarts in the right order because both callbacks delay PlayBGM by 0.016 seconds,
        // past this stop.
        soundController.instance?.StopBGM();
    }

    public void callback_video()
    {
        Sequence.Start().Wait(0.016f).Call(() =>
        {
            LoadingCanvasController.instance?.hideLoading();
            soundController.instance?.PlayBGM();
            // The field is cleared before the call, so the action may request another video
            // without losing its new callback, and a second success callback finds nothing to run.
            var action = _videocallback;
            _videocallback = null;
            action?.Invoke();
        });
    }

    public void callbackfailed_video()
    {
        LoadingCanvasController.instance?.hideLoading();
        Sequence.Start().Wait(0.016f).Call(() => soundController.instance?.PlayBGM());
    }

    internal bool HasPendingVideoAction => _videocallback != null;

    public void request_TrackEvent(string levelID)
    {
        ETModel.Log.Info("埋点分析" + levelID);
        Sdk?.TrackEvent(levelID);
    }

    public void request_recordEvent(string EventName)
    {
        ETModel.Log.Info("事件统计");
        Sdk?.OnRecordEvent(EventName);
    }

    public void callback_intel() { }
    public void callbackfailed_intel() { }
    public void request_xinxiliu() { }
    public void request_hide_xinxiliu() { }
    public void request_loadAd() { }
}

/// <summary>Routes the facade's requests to the advert policy and the trackers.</summary>
public sealed class hvsdkController : SceneComponent
{
    public void ShowVideoAd()
    {
        ETModel.Log.Info("显示视频广告");
        // Both results go through the current facade, so an answer that arrives after it was
        // destroyed is dropped.
        GameAdManager.Instance.ShowVideo(
            () => adController.instance?.callback_video(),
            () =>
            {
                GameAdManager.Instance.RewardProvider()?.RequestReward();
                adController.instance?.callbackfailed_video();
            });
    }

    public void ShowInst()
    {
        ETModel.Log.Info("显示插屏广告");
        GameAdManager.Instance.ShowInterstitial();
    }

    public void ShowBanner()
    {
        ETModel.Log.Info("显示banner");
        GameAdManager.Instance.ShowBanner();
    }

    public void RemoveBanner()
    {
        ETModel.Log.Info("移除banner");
        GameAdManager.Instance.RemoveBanner();
    }

    /// <summary>
    /// Goes to the analytics service alone, past the broadcast and its exception handling;
    /// OnRecordEvent below reaches each registered tracker.
    /// </summary>
    public void TrackEvent(string levelID) => TrackerSdks.Analytics.TrackEvent(levelID);

    public void OnRecordEvent(string EventName) => SorvaneTrackerMgr.Instance.GetPlugin().OnRecordEvent(EventName);
}

/// <summary>An attribution hook whose operations do nothing.</summary>
public sealed class adjustController : SceneComponent
{
    static adjustController() => EngineRuntime.OnReset(() => instance = null);

    public static adjustController? instance;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Adjust_IntelShowed() { }
    public void Adjust_VideoShowed() { }
}

/// <summary>The game's application identifiers.</summary>
public static class GameConsts
{
    public static string BUNDLE_ID => AppFacts.Identifier;
    public const string APP_NAME = "Mossling";
    public const string IOS_APPSTORE_APP_ID = "7106628834";
    /// <summary>No advert network is configured on the desktop; a build that adds one sets it from its configuration.</summary>
    public static string ADMOB_APP_ID = "";
    /// <summary>The publisher's web site, for platforms without a store (a server setting).</summary>
    public static string PublisherSite => ServerSettings.Get(ServerSettings.PublisherSite);

    /// <summary>
    /// Android links by package id and the iPhone by the numeric store id; any other platform gets
    /// the publisher's site.
    /// </summary>
    public static string GAME_INFO_URL => AppFacts.Platform switch
    {
        PlatformCode.Android => "market://details?id=" + BUNDLE_ID,
        PlatformCode.IPhone => "https://apps.apple.com/app/id" + IOS_APPSTORE_APP_ID,
        _ => PublisherSite,
    };

    public static string GAME_REVIEW_URL => AppFacts.Platform switch
    {
        PlatformCode.Android => "market://details?id=" + BUNDLE_ID,
        PlatformCode.IPhone => "https://apps.apple.com/app/id" + IOS_APPSTORE_APP_ID + "?action=write-review",
        _ => PublisherSite,
    };
}

/// <summary>
/// The advert policy between the facade and the advert manager: whether adverts run, the banner layout,
/// the publisher's advert configuration, and showing each kind with its reports to the trackers.
/// </summary>
public sealed class GameAdManager : SingletonMono<GameAdManager>
{
    /// <summary>
    /// Stays false when Init finds adverts removed, so RequestAds and ShowInterstitial refuse to
    /// run.
    /// </summary>
    public bool isInit;
    public bool isAdRemoved;
    public float mTimeLock;
    public static int inst_count;
    public static int mDefaultInstCounter = 5;
    public static int inst_interval = 180;
    public bool fcm = true;

    public const string KeyAdRemove = "sv_ad_remove";
    public const string KeyInstInterval = "inst_interval";

    public int InstCounter => mDefaultInstCounter;

    /// <summary>The rewarded-advert provider, asked anew at each use; tests put a failing or silent one here.</summary>
    internal Func<SorvaneAdTemplate?> RewardProvider = () => SorvaneAdMgr.Instance.GetRewardPlugin();

    /// <summary>
    /// These are static and outlive the component, so a reset must put the starting values back by
    /// hand.
    /// </summary>
    static GameAdManager() => EngineRuntime.OnReset(() => { inst_count = 0; mDefaultInstCounter = 5; inst_interval = 180; });

    public void Init()
    {
        isAdRemoved = XPlayerPrefs.GetInt(KeyAdRemove, 0) == 1;
        if (isAdRemoved) return;
        ETModel.Log.Info("GameAdManager init");
        // Set before RequestAds, which returns with an error while this is false.
        isInit = true;
        SorvaneAdMgr.Instance.Init();
        RequestAds();
    }

    public void RequestAds()
    {
        if (!isInit) { ETModel.Log.Error("GameAdManager is not init, return"); return; }
        if (isAdRemoved) return;
        // The configuration arrives through a callback and none of the requests below read it, so
        // adverts are requested even if the fetch reports an error.
        FetchAdConfig();
        ETModel.Log.Info("GameAdManager RequestAds");
        var mgr = SorvaneAdMgr.Instance;
        mgr.GetBannerPlugin()?.SetBannerLayout(SorvaneAdBannerGravity.BOTTOM, 320, 50);
        mgr.GetBannerPlugin()?.RequestBanner();
        mgr.GetInstPlugin()?.RequestInterstitial();
        RewardProvider()?.RequestReward();
    }

    public void FetchAdConfig()
    {
        var channel = SorvaneTrackerMgr.Instance.GetChannelID();
        var bundle = GameConsts.BUNDLE_ID;
        HalvoAdAdc.FetchHalvoAdcInfo(bundle, channel, info => ApplyAdConfig(info, bundle, channel),
            error => ETModel.Log.Error(string.Format("[FetchAdConfig] ERROR {0}", error)));
    }

    internal void ApplyAdConfig(SimpleWebview.WebAdInfo? info, string bundle, string channel)
    {
        if (info == null) return;
        var count = ParseOrZero(info.cfg_show_rate);
        var interval = ParseOrZero(info.inst_interval);
        fcm = info.fcm;
        // Count and interval are applied separately, and zero or less keeps the present value: "3"
        // with "0" sets the counter to 3 and leaves the interval alone. The fcm flag above is
        // taken over in either case.
        if (count > 0)
        {
            ETModel.Log.Info(string.Format("[FetchAdConfig] fetch adc info, inst count :{0}, inst interval :{1}, bundleID:{2}, channelID:{3}",
                count, interval, bundle, channel));
            mDefaultInstCounter = count;
        }
        if (interval > 0)
        {
            XPlayerPrefs.SetInt(KeyInstInterval, interval);
            inst_interval = interval;
        }
    }

    /// <summary>
    /// Null, blank text, "5.0" and numbers beyond the int range give 0; "-5" parses, but the
    /// caller's test for more than zero drops it.
    /// </summary>
    static int ParseOrZero(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void ShowBanner()
    {
        if (isAdRemoved) return;
        ETModel.Log.Info("[GameAdManager]Show Banner ad");
        SorvaneAdMgr.Instance.GetBannerPlugin()?.ShowBanner();
    }

    public void RemoveBanner()
    {
        // Runs without the removal check, so a banner still showing can be hidden after adverts
        // are removed.
        ETModel.Log.Info("[GameAdManager]Remove Banner ad");
        SorvaneAdMgr.Instance.GetBannerPlugin()?.HideBanner();
    }

    public void ShowInterstitial()
    {
        if (!isInit) { ETModel.Log.Info("GameAdManager is not init, return"); return; }
        if (isAdRemoved) return;
        ETModel.Log.Info("Show Interstitial ad");
        SorvaneAdMgr.Instance.GetInstPlugin()?.ShowInterstitial(
            () => SorvaneTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.INST, true),
            () => { });
    }

    public void ShowVideo(Action tempSuccessAction, Action failAction)
    {
        // With adverts removed the player gets the reward at once: no advert, no tracker event and
        // no failure path.
        if (isAdRemoved)
        {
            ETModel.Log.Info("video ad is removed, pass");
            tempSuccessAction?.Invoke();
            AppFacts.Orientation = ScreenOrientation.Portrait;
            return;
        }
        ETModel.Log.Info("Show video ad");
        var reward = RewardProvider();
        if (reward != null && reward.IsVideoAdAvaliable())
        {
            reward.ShowRewardAd(
                () =>
                {
                    // The broadcast catches what a tracker throws, so a failed report does not
                    // stop the reward action that follows.
                    SorvaneTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.VIDEO, true);
                    tempSuccessAction?.Invoke();
                },
                () =>
                {
                    SorvaneTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.VIDEO, false);
                    failAction?.Invoke();
                });
            return;
        }
        // Reached when there is no provider or no available advert. This outcome is not recorded
        // as an advert event, unlike a failure reported by the provider.
        SVCoreUtils.ShowAlertDialog("网络错误", "暂时无法显示广告，请稍后重试");
        reward?.RequestReward();
        failAction?.Invoke();
    }

    public void HideBannerForSeconds(int seconds)
    {
        if (isAdRemoved) return;
        ETModel.Log.Info("Hide Banner ad");
        StartRoutine(HideBannerRoutine(seconds));
    }

    IEnumerator<Wait?> HideBannerRoutine(int seconds)
    {
        yield return null;
        SorvaneAdMgr.Instance.GetBannerPlugin()?.HideBanner();
        // The wait is one second longer than asked: 5 brings the banner back about 6 seconds after
        // it was hidden.
        yield return Wait.Seconds(seconds);
        yield return Wait.Seconds(1f);
        SorvaneAdMgr.Instance.GetBannerPlugin()?.ShowBanner();
    }

    public bool CheckInterstitialTime()
    {
        var interval = XPlayerPrefs.GetInt(KeyInstInterval, 60);
        var now = (float)GameClock.RealTime;
        // The comparison is strict: with an interval of 60 and a last time of 100, 160 is refused
        // and 160.5 passes. Passing stores the new time, so calling this uses up the turn even if
        // no advert is shown.
        if (interval < now - mTimeLock)
        {
            mTimeLock = now;
            return true;
        }
        return false;
    }

    public bool IsAdRemoved()
    {
        isAdRemoved = XPlayerPrefs.GetInt(KeyAdRemove, 0) == 1;
        return isAdRemoved;
    }

    public void SetAdRemove(bool removed)
    {
        // Stored and saved before the field changes, so the choice outlasts this run. Setting
        // false does not start adverts when Init returned early; Init has to run again for that.
        XPlayerPrefs.SetInt(KeyAdRemove, removed ? 1 : 0);
        XPlayerPrefs.Save();
        isAdRemoved = removed;
    }

    public void ReportCustomEvent(string eventId, Dictionary<string, string> valueMap) =>
        RewardProvider()?.ReportCustomEvent(eventId, valueMap);

    /// <summary>
    /// No provider counts as no advert.
    /// </summary>
    public bool IsVideoAdAvaliable() => RewardProvider()?.IsVideoAdAvaliable() ?? false;
}
