/*
 * Sorts out whether a rating request or a move to the background is logged directly or by
 * platform. Init notes in isPCEditor that the run is not on a phone; ShowRateApp and
 * AppGoesToBackground then log at once, and otherwise go to their Internal_ counterparts, which
 * log only on Android. The pause and focus callbacks share two flags and report through
 * AppGoesToBackground.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The rate-the-app hook. It prompts nobody: set-up and entry only tell the platforms apart and log.</summary>
public class SorvaneAppRate : SingletonMono<SorvaneAppRate>
{
    public const string APPID = "7106628834";
    public const int DaysUntilPrompt = 0;
    public const int UsesUntilPrompt = 4;
    public const int SignificantEventsUntilPrompt = 1;
    public const int TimeBeforeReminding = 1;
    public const bool DebugMode = false;

    public static bool isPCEditor;

    bool isPause;
    bool isFocus;

    internal (bool pause, bool focus) Flags => (isPause, isFocus);

    static SorvaneAppRate() => EngineRuntime.OnReset(() => isPCEditor = false);

    /// <summary>
    /// The "or" belongs to the pattern, so the editor check covers both platforms: an editor set to
    /// Android is still no phone.
    /// </summary>
    static bool OnPhone => !AppFacts.IsEditor && AppFacts.Platform is PlatformCode.Android or PlatformCode.IPhone;
    static bool OnAndroid => !AppFacts.IsEditor && AppFacts.Platform == PlatformCode.Android;

    /// <summary>
    /// Off the phone this must run before the other calls: until then isPCEditor is false and they
    /// take the Internal_ path, which logs nothing there.
    /// </summary>
    public static void Init()
    {
        if (OnPhone) return;
        isPCEditor = true;
    }

    public static void ShowRateApp()
    {
        if (isPCEditor) EngineLog.Info("Show RateApp");
        else Internal_ShowRateApp();
    }

    public static void AppGoesToBackground(bool value)
    {
        if (isPCEditor) EngineLog.Info("AppGoesToBackground");
        else Internal_AppGoesToBackground(value);
    }

    public static void Internal_InitAndroid() { }

    public static void Internal_InitiOS(string appId, int daysUntilPrompt, int usesUntilPrompt, int significantEventsUntilPrompt, int timeBeforeReminding, bool debugMode) { }

    public static void Internal_ShowRateApp()
    {
        if (OnAndroid) EngineLog.Warning("Show RateApp");
    }

    public static void Internal_AppGoesToBackground(bool value)
    {
        if (OnAndroid) EngineLog.Info("AppGoesToBackground");
    }

    protected override void OnAppPause(bool state)
    {
        isPause = state;
        EngineLog.Warning("OnAppPauseState  " + isPause + "  " + isFocus);
        if (isPause) isFocus = true;
        else AppGoesToBackground(true);
        isPause = true;
    }

    protected override void OnAppFocus(bool state)
    {
        isFocus = state;
        EngineLog.Warning("OnAppFocusState  " + isPause + "  " + isFocus);
        if (isFocus)
        {
            AppGoesToBackground(false);
            // Clearing both flags means a later loss of focus sets isFocus again only after
            // another pause callback.
            isPause = false;
            isFocus = false;
        }
        else if (isPause)
        {
            isFocus = true;
        }
    }
}
