using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>Where the banner sits; the values go to the native advert SDK unchanged.</summary>
public enum SorvaneAdBannerGravity
{
    TOP = 48,
    BOTTOM = 87,
}

/// <summary>What every advert provider offers, one provider per advert role.</summary>
public interface ISorvaneAdTemplate
{
    void Init();
    void SetBannerListener(ISorvaneAdBannerListener? adBannerListener);
    void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height);
    void RequestBanner();
    void RequestInterstitial();
    void RequestReward();
    bool IsVideoAdAvaliable();
    void ShowRewardAd(Action? successCallback, Action? failCallback);
    void ShowBanner();
    void HideBanner();
}

/// <summary>Banner notifications; nothing implements or sends them yet.</summary>
public interface ISorvaneAdBannerListener
{
    void OnBannerLoaded(string result);
    void OnBannerFailed(string result);
    void OnBannerClosed(string result);
    void OnBannerClicked(string result);
}

/// <summary>Base of the advert providers, which live as components of the advert manager's object.</summary>
public abstract class SorvaneAdTemplate : SceneComponent, ISorvaneAdTemplate
{
    protected bool couldShowBanner = true;
    protected bool couldShowInterstitial = true;

    public bool CouldShowBanner => couldShowBanner;
    public bool CouldShowInterstitial => couldShowInterstitial;

    public void SetBannerAvaliable(bool couldShow) => couldShowBanner = couldShow;
    public void SetInterstitialAvaliable(bool couldShow) => couldShowInterstitial = couldShow;

    public abstract void Init();
    public abstract void SetBannerListener(ISorvaneAdBannerListener? adBannerListener);
    public abstract void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height);
    public abstract void RequestBanner();
    public abstract void RequestInterstitial();
    public abstract void RequestReward();
    public abstract bool IsVideoAdAvaliable();
    public abstract void ShowRewardAd(Action? successCallback, Action? failCallback);
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void ShowInterstitial(Action? successCallback, Action? failCallback);
    public virtual void ReportCustomEvent(string eventId, Dictionary<string, string>? valueMap) { }
}

/// <summary>The provider where no advert SDK runs: shows nothing and reports every show as a success at once.</summary>
public class SorvaneAdPCStub : SorvaneAdTemplate
{
    public override void Init() => EngineLog.Warning("[SorvaneAdPCStub::Init] Init SorvaneAdPCStub");
    public override void SetBannerListener(ISorvaneAdBannerListener? adBannerListener) { }
    public override void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height) { }
    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() { }
    public override bool IsVideoAdAvaliable() => true;
    public override void ShowRewardAd(Action? successCallback, Action? failCallback) => successCallback?.Invoke();
    public override void ShowBanner() { }
    public override void HideBanner() { }
    public override void ShowInterstitial(Action? successCallback, Action? failCallback) => successCallback?.Invoke();
}
