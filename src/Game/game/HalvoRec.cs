/*
 * Keeps one start-up object alive across scene loads and uses it to bring up the framework
 * services, the app-state listener and the advert manager, in that order. A duplicate destroys its
 * owner before initialising anything. Refocus events then arrive through the callback bound during
 * creation.
 */
using Mossling.Engine;
using Mossling.Framework;

namespace Mossling.Game;

/// <summary>Starts the framework (trackers, settings store, rate hook, app state) and the advert policy.</summary>
public sealed class HalvoRec : SceneComponent
{
    static HalvoRec? _rec;
    public static int app_start_times;
    public bool isShownAd;
    public int count;

    static HalvoRec() => EngineRuntime.OnReset(() => { _rec = null; app_start_times = 0; });

    public static HalvoRec? Instance
    {
        get
        {
            // A destroyed component can still be referenced here, so the cache is also checked for
            // destruction before reuse.
            if (_rec != null && !_rec.IsDestroyed) return _rec;
            _rec = Scenes.FindFirst<HalvoRec>();
            if (_rec == null) EngineLog.Error(nameof(HalvoRec) + "is nothing");
            return _rec;
        }
    }

    protected override void OnCreate()
    {
        if (Instance != this)
        {
            Owner.Destroy();
            return;
        }
        Owner.KeepAcrossLoads();
        SorvaneSystem.InitAllSystem();
        XPlayerPrefs.Init();
        SorvaneAppRate.Init();
        SVAppState.Instance.Initialize();
        SVAppState.Instance.BindEvent_OnGameIsFocused(OnGameRefocused, "HalvoRec->OnGameRefocused");
        GameAdManager.Instance.Init();
    }

    public void OnGameRefocused()
    {
        count += 1;
        // The first refocus only counts; from the second on, outside the editor, this runs once
        // because isShownAd latches.
        if (count >= 2 && !isShownAd && !AppFacts.IsEditor)
        {
            ETModel.Log.Info("OnGameRefocused");
            isShownAd = true;
        }
    }

    /// <summary>Asks for a store rating on the 6th and 7th start; nothing in the game starts it.</summary>
    public IEnumerator<Wait?> TryRateStars()
    {
        if (AppFacts.Reachability == Reachability.NotReachable) yield break;
        yield return Wait.Seconds(2f);
        // A stored 5 becomes 6 and prompts; offline runs exit above, uncounted.
        app_start_times = XPlayerPrefs.GetInt("APPSTART_TIMES", 0) + 1;
        if (app_start_times is 6 or 7) SorvaneAppRate.ShowRateApp();
        // A stored 100 becomes 101 and is capped back, staying past the prompting values.
        app_start_times = Math.Min(app_start_times, 100);
        XPlayerPrefs.SetInt("APPSTART_TIMES", app_start_times);
        XPlayerPrefs.Save();
        ETModel.Log.Info("app start times" + app_start_times);
    }

    public void ShowBanner() => GameAdManager.Instance.ShowBanner();
}
