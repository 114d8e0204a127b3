using Mossling.Engine;
using static Mossling.Framework.TEventLayer.LayerEnum;

namespace Mossling.Framework;

/// <summary>Silences its audio sources while the game is paused as a whole.</summary>
public sealed class SoundPauseComponents : SceneComponent, IGameEventReceiver
{
    /// <summary>The sources to silence; set by the scene, may be missing or hold missing entries.</summary>
    public MusicSource?[]? CAudiosources;

    public void RegisterEvents()
    {
        GameEventMgr.Instance.Subscribe(TGlobalEvents.PAUSE_GAME, SEND_GAME_PAUSE, AUDIO_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.LIVE_GAME, SEND_GAME_LIVE, AUDIO_EVT);
    }

    public void UnRegisterEvents()
    {
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.PAUSE_GAME, SEND_GAME_PAUSE, AUDIO_EVT);
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.LIVE_GAME, SEND_GAME_LIVE, AUDIO_EVT);
    }

    public void SEND_GAME_PAUSE(int key, object[] paramList)
    {
        EngineLog.Warning("SoundPauseEvents::SEND_GAME_PAUSE");
        PauseSound();
    }

    public void SEND_GAME_LIVE(int key, object[] paramList)
    {
        EngineLog.Warning("SoundPauseEvents::SEND_GAME_LIVE");
        RevertSound();
    }

    public void PauseSound() => SetPitch(0f);

    /// <summary>Back to pitch 1, whatever it was before the pause.</summary>
    public void RevertSound() => SetPitch(1f);

    void SetPitch(float pitch)
    {
        if (CAudiosources == null) return;
        foreach (var source in CAudiosources)
            if (Alive.Of(source)) source!.Pitch = pitch;
    }

    protected override void OnCreate() => RegisterEvents();

    protected override void OnDestroyed() => UnRegisterEvents();
}
