using Mossling.Engine;
using static Mossling.Framework.TEventLayer.LayerEnum;

namespace Mossling.Framework;

/// <summary>The framework's start-up entry and the global game pause.</summary>
public static partial class SorvaneSystem
{
    static bool isGamePause;
    static float timeScale = 1f;

    static SorvaneSystem() => EngineRuntime.OnReset(Reset);

    public static bool IsGamePause => isGamePause;

    /// <summary>Starts the framework's trackers (the tracker manager supplies the body).</summary>
    public static void InitAllSystem() => InitTrackers();

    /// <summary>
    /// The tracker manager's start-up, implemented beside the trackers as
    /// <c>static partial void InitTrackers()</c> in this partial class.
    /// </summary>
    static partial void InitTrackers();

    /// <summary>
    /// Pausing sends PAUSE_GAME while game time still flows, then stops it; resuming restores the scale
    /// and then sends LIVE_GAME. The scale is remembered only when the pause begins, so a second pause
    /// request never leaves the game frozen after the resume.
    /// </summary>
    public static void SetGamePauseActive(bool pause)
    {
        if (pause)
        {
            var wasPaused = isGamePause;
            isGamePause = true;
            GameEventMgr.Instance.Send(TGlobalEvents.PAUSE_GAME, AUDIO_EVT, Array.Empty<object>());
            if (!wasPaused) timeScale = GameClock.Scale;
            GameClock.Scale = 0f;
        }
        else
        {
            isGamePause = false;
            GameClock.Scale = timeScale;
            GameEventMgr.Instance.Send(TGlobalEvents.LIVE_GAME, AUDIO_EVT, Array.Empty<object>());
        }
    }

    internal static void Reset()
    {
        isGamePause = false;
        timeScale = 1f;
    }
}
