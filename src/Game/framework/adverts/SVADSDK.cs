/*
 * Carries advert requests from the game to the native advert SDK and turns the host's answers back
 * into game actions. Each request goes through CallBridge to the current EngineHostBridge. A show
 * first stores the caller's two actions, and a later host message runs one of them:
 * onShowFailedCallback the failure, onADCloseCallback the success. There is one slot for that
 * pair, shared by interstitials and videos, so a new show replaces what the former one left there.
 * The component is made on first use of Instance and forgotten when the engine runtime resets.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The host's advert callbacks, each with one text argument.</summary>
public interface ISVADSDKCallback
{
    void onShowSuccessCallback(string pStr);
    void onShowFailedCallback(string pStr);
    void onADCompleteCallback(string pStr);
    void onADClickCallback(string pStr);
    void onADCloseCallback(string pStr);
}

public interface ISVADSDKBannerCallback
{
    void onBannerLoaded(string pStr);
    void onBannerShow(string pStr);
    void onBannerClose(string pStr);
    void onBannerError(string pStr);
}

/// <summary>
/// The bridge to the native advert SDK, on its own persistent object "SVADEngineMgr", which is where the
/// host sends its advert callbacks. It holds the success and failure actions of the last show.
/// </summary>
public class SVADSDK : SceneComponent, ISVADSDKCallback
{
    public const string MGR_CLASS_NAME = HostJava.AdBridge.ClassName;
    public const string ObjectName = HostJava.Messages.AdEngineObject;

    /// <summary>
    /// SetBannerLayoutGravity sends the number itself to the native side, so these values are part
    /// of that contract.
    /// </summary>
    public enum SVADBannerGravity
    {
        TOP = 48,
        BOTTOM = 87,
    }

    static SVADSDK? s_instance;

    bool m_bInitialized;
    Action? successAction;
    Action? failAction;
    ISVADSDKBannerCallback? bannerListener;

    /// <summary>
    /// After a runtime reset the next use of Instance builds a new bridge instead of returning the
    /// one from before.
    /// </summary>
    static SVADSDK() => EngineRuntime.OnReset(() => s_instance = null);

    public static SVADSDK Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                s_instance = null;
                // The new component is not assigned here: the getter relies on OnCreate having set
                // s_instance by the time AddComponent returns.
                SceneObject.Create(ObjectName).AddComponent<SVADSDK>();
            }
            return s_instance!;
        }
    }

    /// <summary>
    /// Reading this creates the bridge object when there is none. The flag is set by OnCreate and
    /// tells that the object stands; Initialize, the call to the native side, does not touch it.
    /// </summary>
    public static bool Initialized => Instance.m_bInitialized;

    protected override void OnCreate()
    {
        if (s_instance == null || s_instance.IsDestroyed)
        {
            s_instance = this;
            Owner.KeepAcrossLoads();
            m_bInitialized = true;
        }
        else if (s_instance != this)
        {
            // A second copy removes its whole object, so that one receiver is left for the host's
            // messages.
            Owner.Destroy();
        }
    }

    protected override void OnDestroyed()
    {
        // A surplus copy removed by OnCreate must not clear the reference to the one in use.
        if (s_instance == this) s_instance = null;
    }

    public void SetBannerListener(ISVADSDKBannerCallback? listener) => bannerListener = listener;

    /// <summary>Every call: a new bridge object, its static instance, then the named method on it.</summary>
    static void CallBridge(string method, params object?[] args)
    {
        var bridge = EngineHostBridge.Current;
        bridge.New(MGR_CLASS_NAME);
        var instance = bridge.CallStatic(MGR_CLASS_NAME, HostJava.AdBridge.GetInstance)
            ?? throw new InvalidOperationException(MGR_CLASS_NAME + ".GetInstance answered no instance");
        bridge.Call(instance, method, args);
    }

    public void Initialize() => CallBridge(HostJava.AdBridge.Initialize);
    public void EnableDebugOutput() => CallBridge(HostJava.AdBridge.EnableDebugOutput);

    public void ReportCustomEvent(string eventId, Dictionary<string, string>? map)
    {
        // A null map is sent as empty text, while an empty map still goes through the serialiser.
        var json = map == null ? "" : FrameworkUtils.JsonSerialize(map, false);
        CallBridge(HostJava.AdBridge.ReportCustomEvent, eventId, json);
    }

    public void ShowInterstitialAd(Action? successCallback, Action? failCallback)
    {
        // Stored before the bridge call, so a host message that arrives during the call already
        // finds the new pair.
        Keep(successCallback, failCallback);
        CallBridge(HostJava.AdBridge.ShowInterstitialAd);
    }

    public void ShowInterstitialAdWithTimeInterval(Action? successCallback, Action? failCallback)
    {
        Keep(successCallback, failCallback);
        CallBridge(HostJava.AdBridge.ShowInterstitialAdWithTimeInterval);
    }

    public void ShowVideoAd(Action? successCallback, Action? failCallback)
    {
        Keep(successCallback, failCallback);
        CallBridge(HostJava.AdBridge.ShowVideoAd);
    }

    public void ShowTestPanel() => CallBridge(HostJava.AdBridge.ShowTestPanel);
    public void SetBannerLayoutGravity(SVADBannerGravity gravity) => CallBridge(HostJava.AdBridge.SetBannerLayoutGravity, (int)gravity);
    public void ShowBannerAd() => CallBridge(HostJava.AdBridge.ShowBannerAd);
    public void HideBannerAd() => CallBridge(HostJava.AdBridge.HideBannerAd);

    void Keep(Action? success, Action? fail)
    {
        successAction = success;
        failAction = fail;
    }

    /// <summary>
    /// The pair is spent by whichever of its actions runs first, so a repeated close or failure
    /// message can never grant a reward twice.
    /// </summary>
    (Action? success, Action? fail) TakePair()
    {
        // Both fields are emptied before the caller runs an action, so an action that starts
        // another show can store its own pair without losing it.
        var pair = (successAction, failAction);
        successAction = null;
        failAction = null;
        return pair;
    }

    public virtual void onShowSuccessCallback(string pStr) { }

    public virtual void onShowFailedCallback(string pStr)
    {
        EngineLog.Info("onShowFailedCallback");
        if (failAction == null)
        {
            EngineLog.Info("onShowFailedCallback - failAction is null");
            return;
        }
        TakePair().fail?.Invoke();
    }

    public virtual void onADCompleteCallback(string pStr) => EngineLog.Info("onADCompleteCallback");
    public virtual void onADClickCallback(string pStr) => EngineLog.Info("onADClickCallback");

    /// <summary>
    /// Success is reported when the advert closes, not at onADCompleteCallback, which only logs. A
    /// second close finds successAction null and does nothing.
    /// </summary>
    public virtual void onADCloseCallback(string pStr)
    {
        EngineLog.Info("onADCloseCallback");
        if (successAction == null) return;
        TakePair().success?.Invoke();
    }

    public void onBannerLoadedCallback(string pStr) { }
    public void onBannerShowCallback(string pStr) => bannerListener?.onBannerShow(pStr);
    public void onBannerCloseCallback(string pStr) => bannerListener?.onBannerClose(pStr);
    public void onBannerErrorCallback(string pStr) => bannerListener?.onBannerError(pStr);
}
