using System.Globalization;
using Mossling.Engine;
using Mossling.Framework;

namespace Mossling.Game;

/// <summary>
/// The game-facing advert and analytics facade: banner, interstitial, rewarded advert with one pending
/// success action, and analytics events.
/// </summary>
public sealed class adController : SceneComponent
{
    static adController() => EngineRuntime.OnReset(() => instance = null);

    public static adController? instance;

    Action? _videocallback;
    BannerTick? _bannerTick;

    /// <summary>Desktop switch: rewarded adverts "succeed" after one second without the advert manager.</summary>
    public static bool SimulateRewardedAfterOneSecond =
        Environment.GetEnvironmentVariable("MOSSLING_SIMULATE_REWARDED") == "1";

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
        _bannerTick?.Stop();
    }

    hvsdkController? Sdk => GetComponent<hvsdkController>();

    public void request_banner()
    {
        ETModel.Log.Info("request_banner");
        banner();
        (_bannerTick ??= new BannerTick(this)).Rearm(30f);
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
        soundController.instance?.StopBGM();
    }

    public void callback_video()
    {
        Sequence.Start().Wait(0.016f).Call(() =>
        {
            LoadingCanvasController.instance?.hideLoading();
            soundController.instance?.PlayBGM();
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

    /// <summary>
    /// The banner's 30-second real-time timer: one per facade, re-armed by every request, never stopped
    /// by removing the banner.
    /// </summary>
    sealed class BannerTick
    {
        readonly adController _owner;
        int _generation;
        bool _stopped;

        public BannerTick(adController owner) { _owner = owner; }

        public void Stop() => _stopped = true;

        public async void Rearm(float seconds)
        {
            var mine = ++_generation;
            while (!_stopped && mine == _generation)
            {
                await RealTime.Delay((int)(seconds * 1000));
                if (_stopped || mine != _generation) return;
                Sequence.Start().Wait(0.016f).Call(() => { if (!_owner.IsDestroyed) _owner.banner(); });
            }
        }
    }
}

/// <summary>Routes the facade's requests to the advert policy and the trackers.</summary>
public sealed class hvsdkController : SceneComponent
{
    public void ShowVideoAd() { ETModel.Log.Info("显示视频广告"); adController.instance?.callback_video(); }
    public void ShowInst() => ETModel.Log.Info("显示插屏广告");
    public void ShowBanner() => ETModel.Log.Info("显示banner");
    public void RemoveBanner() => ETModel.Log.Info("移除banner");
    public void TrackEvent(string levelID) { }
    public void OnRecordEvent(string EventName) { }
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
    /// <summary>The publisher's web site, for platforms without a store.</summary>
    public static string PublisherSite = "https://www.halvogames.com/";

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

