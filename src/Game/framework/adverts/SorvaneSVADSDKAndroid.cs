/*
 * Passes advert calls on to the SVADSDK bridge, which is fetched through SVADSDK.Instance at each
 * call rather than kept, so a bridge rebuilt in the meantime is picked up.
 */
namespace Mossling.Framework;

/// <summary>The native advert provider: forwards to the advert SDK bridge and takes the host's pause messages.</summary>
public class SorvaneSVADSDKAndroid : SorvaneAdTemplate
{
    bool m_bInitialized;

    public override void Init() => InitAndroid();

    void InitAndroid()
    {
        // SorvaneAdMgr can give this one component to several roles and calls Init for each, but
        // the native start must be sent once.
        if (m_bInitialized) return;
        m_bInitialized = true;
        SVADSDK.Instance.Initialize();
    }

    public override void SetBannerListener(ISorvaneAdBannerListener? adBannerListener) { }

    /// <summary>
    /// Width and height are not sent on, and every gravity other than TOP becomes BOTTOM.
    /// </summary>
    public override void SetBannerLayout(SorvaneAdBannerGravity gravity, int width, int height) =>
        SVADSDK.Instance.SetBannerLayoutGravity(gravity == SorvaneAdBannerGravity.TOP ? SVADSDK.SVADBannerGravity.TOP : SVADSDK.SVADBannerGravity.BOTTOM);

    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() { }
    public override bool IsVideoAdAvaliable() => true;
    public override void ShowRewardAd(Action? successCallback, Action? failCallback) => SVADSDK.Instance.ShowVideoAd(successCallback, failCallback);
    public override void ShowBanner() => SVADSDK.Instance.ShowBannerAd();
    public override void HideBanner() => SVADSDK.Instance.HideBannerAd();
    public override void ShowInterstitial(Action? successCallback, Action? failCallback) => SVADSDK.Instance.ShowInterstitialAd(successCallback, failCallback);
    public override void ReportCustomEvent(string eventId, Dictionary<string, string>? valueMap) => SVADSDK.Instance.ReportCustomEvent(eventId, valueMap);

    // Host messages to "SorvaneAdMgr": the native SDK pauses and resumes the whole game.
    public void SEND_GAME_PAUSE() => SorvaneSystem.SetGamePauseActive(true);
    /// <summary>
    /// The host calls this by its name, so renaming it would leave the game paused after an advert.
    /// </summary>
    public void SEND_GAME_LIVE() => SorvaneSystem.SetGamePauseActive(false);
}
