/*
 * Checks how pause and focus signals from the engine turn into game callbacks, and how pausing the
 * game affects clock and sound. In AppStateTests the host changes focus or pause, SVAppState logs
 * the change and, when focus changes during a pause, the callbacks bound under a name run.
 * GamePauseTests drives SorvaneSystem.SetGamePauseActive and watches the PAUSE_GAME and LIVE_GAME
 * messages, the clock scale and the pitch of sound sources. Order matters throughout: a focus
 * change counts only if the pause arrived before it.
 */
using Mossling.Engine;
using static Mossling.Framework.TEventLayer.LayerEnum;

namespace Mossling.Framework.Tests.Core;

public class AppStateTests : EngineTest
{
    /// <summary>
    /// Callbacks append their label here, so the content shows both which ones ran and in what
    /// order.
    /// </summary>
    readonly List<string> _ran = new();

    /// <summary>
    /// Binds two focus callbacks and one background callback. The second argument is the name under
    /// which a binding is later replaced or removed.
    /// </summary>
    SVAppState Bound()
    {
        var s = SVAppState.Instance;
        s.BindEvent_OnGameIsFocused(() => _ran.Add("Tenjin"), "Tenjin->OnGameRefocused");
        s.BindEvent_OnGameIsFocused(() => _ran.Add("HalvoRec"), "HalvoRec->OnGameRefocused");
        s.BindEvent_OnGameInBackgroud(() => _ran.Add("bg"), "bg");
        return s;
    }

    /// <summary>
    /// Reading Instance is enough to create the holder and subscribe it; the list checks show that
    /// both messages have a listener list before anything is bound.
    /// </summary>
    [Fact]
    public void FirstInstanceIsPersistentHolderAndSubscribed()
    {
        var s = SVAppState.Instance;
        Assert.Equal("[Singleton]SVAppState", s.Owner.Name);
        Assert.True(s.Owner.Persistent);
        Assert.Same(s, SVAppState.Instance);
        Assert.True(GameEventMgr.Instance.HasList((int)TGlobalEvents.APP_ISFOCUS));
        Assert.True(GameEventMgr.Instance.HasList((int)TGlobalEvents.APP_ISBACKGROUND));
    }

    /// <summary>
    /// The focus log already shows isPause True, so minimising delivers the pause before the loss
    /// of focus. That combination is what counts as going to the background.
    /// </summary>
    [Fact]
    public void FocusLostWhilePausedRunsOnlyBackgroundCallbacks()
    {
        Bound();
        Host.Minimise();
        Assert.Equal(new[] { "bg" }, _ran);
        Assert.True(LoggedText("[SVAppState]应用切入到了后台"));
        Assert.True(LoggedText("[OnAppPauseState]isPause True isFocus False"));
        Assert.True(LoggedText("[OnAppFocusState]isPause True isFocus False"));
        Assert.False(LoggedText("[SVAppState]应用回到了前台"));
    }

    /// <summary>
    /// Focus returns while the pause is still set, which is what makes it a return to the
    /// foreground. Clearing the list first leaves just the callbacks caused by the restore.
    /// </summary>
    [Fact]
    public void FocusRegainedWhilePausedRunsFocusCallbacksInBindingOrder()
    {
        Bound();
        Host.Minimise();
        _ran.Clear();
        Host.Restore();
        Assert.Equal(new[] { "Tenjin", "HalvoRec" }, _ran);
        Assert.True(LoggedText("[SVAppState]应用回到了前台"));
    }

    /// <summary>
    /// Either signal alone is only logged. Without a pause, a focus change runs no callback, and a
    /// pause without a focus change runs none either.
    /// </summary>
    [Fact]
    public void FocusChangesWhileNotPausedAndPauseAloneSendNothing()
    {
        Bound();
        Host.LoseFocus();
        Host.GainFocus();
        Assert.Empty(_ran);
        Assert.True(LoggedText("[OnAppFocusState]isPause False isFocus True"));
        EngineRuntime.SendPause(true);
        EngineRuntime.SendPause(false);
        Assert.Empty(_ran);
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text.StartsWith("[SVAppState]"));
    }

    /// <summary>
    /// Binding an existing name swaps the callback but keeps its position, so "Tenjin2" still
    /// precedes "HalvoRec". The name "both" is in the focus and background maps, and one unbind
    /// call clears it from each; an unknown name is ignored.
    /// </summary>
    [Fact]
    public void RebindingKeepsThePlaceAndUnbindRemovesFromBothMaps()
    {
        var s = Bound();
        s.BindEvent_OnGameIsFocused(() => _ran.Add("Tenjin2"), "Tenjin->OnGameRefocused");
        s.BindEvent_OnGameInBackgroud(() => _ran.Add("both-bg"), "both");
        s.BindEvent_OnGameIsFocused(() => _ran.Add("both-fg"), "both");
        s.UnBindEvent("both");
        s.UnBindEvent("never bound");
        Host.Minimise();
        Host.Restore();
        Assert.Equal(new[] { "bg", "Tenjin2", "HalvoRec" }, _ran);
    }

    [Fact]
    public void ThrowingCallbackStopsTheRestButBindingsStay()
    {
        var s = SVAppState.Instance;
        var calls = 0;
        s.BindEvent_OnGameIsFocused(() => { calls++; if (calls == 1) throw new InvalidOperationException("x"); }, "a");
        s.BindEvent_OnGameIsFocused(() => _ran.Add("b"), "b");
        // The pause stays set for the rest of the test, so each GainFocus counts as a return. The
        // first one throws in "a" before "b" is reached; on the second, calls is 2 and both run.
        EngineRuntime.SendPause(true);
        Host.GainFocus(); // the engine logs the escaped error
        Assert.Empty(_ran);
        Host.GainFocus();
        Assert.Equal(new[] { "b" }, _ran);
    }

    [Fact]
    public void DestructionUnsubscribesAndForgetsCallbacks()
    {
        var s = Bound();
        s.Owner.Destroy();
        Assert.False(GameEventMgr.Instance.Send(TGlobalEvents.APP_ISFOCUS, KERNEL_EVT, Array.Empty<object>()) && _ran.Count > 0);
        Assert.Empty(_ran);
        // Reading Instance after destruction builds a new holder with no bindings. The foreground
        // log below proves that it is subscribed, so the empty list means the old callbacks are
        // gone, not that the message was missed.
        var again = SVAppState.Instance;
        Assert.NotSame(s, again);
        Host.Minimise();
        Host.Restore();
        Assert.Empty(_ran);
        Assert.True(LoggedText("[SVAppState]应用回到了前台"));
    }
}

/// <summary>
/// Relies on the clock scale as shared state: pausing stops the clock, and resuming puts a scale
/// back and tells the listeners.
/// </summary>
public class GamePauseTests : EngineTest
{
    /// <summary>
    /// PAUSE_GAME goes out before the scale drops, LIVE_GAME after it is restored, so both
    /// listeners read 0.5. Time stands still during the pause; afterwards a one-second frame adds 1
    /// * 0.5 = 0.5.
    /// </summary>
    [Fact]
    public void PauseListenersSeeOldScaleAndResumeListenersTheRestoredOne()
    {
        var seen = new List<(string, float)>();
        GameClock.Scale = 0.5f;
        GameEventMgr.Instance.Subscribe(TGlobalEvents.PAUSE_GAME, (k, p) => seen.Add(("pause", GameClock.Scale)), AUDIO_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.LIVE_GAME, (k, p) => seen.Add(("live", GameClock.Scale)), AUDIO_EVT);

        SorvaneSystem.SetGamePauseActive(true);
        Assert.True(SorvaneSystem.IsGamePause);
        var t = GameClock.Time;
        Host.Advance(1f);
        Assert.Equal(t, GameClock.Time);

        SorvaneSystem.SetGamePauseActive(false);
        Assert.False(SorvaneSystem.IsGamePause);
        Host.Frame(1f);
        Assert.Equal(t + 0.5, GameClock.Time, 5);
        Assert.Equal(new[] { ("pause", 0.5f), ("live", 0.5f) }, seen);
    }

    /// <summary>
    /// Pauses are not counted: one resume ends two of them. The second pause must not save the
    /// stopped clock's scale over 0.75, or the resume would not bring it back.
    /// </summary>
    [Fact]
    public void NestedPauseStillResumesToTheScaleBeforeThePause()
    {
        GameClock.Scale = 0.75f;
        SorvaneSystem.SetGamePauseActive(true);
        SorvaneSystem.SetGamePauseActive(true);
        SorvaneSystem.SetGamePauseActive(false);
        Assert.Equal(0.75f, GameClock.Scale);
    }

    /// <summary>
    /// With no pause to undo, the scale becomes 1 rather than staying at 0.2, and the listeners are
    /// still told.
    /// </summary>
    [Fact]
    public void ResumeWithoutPauseRestoresOneAndSendsLive()
    {
        var live = 0;
        GameEventMgr.Instance.Subscribe(TGlobalEvents.LIVE_GAME, (k, p) => live++, AUDIO_EVT);
        GameClock.Scale = 0.2f;
        SorvaneSystem.SetGamePauseActive(false);
        Assert.Equal(1f, GameClock.Scale);
        Assert.Equal(1, live);
    }

    /// <summary>
    /// The null entry is skipped, and the component without sources still logs, hence two warnings.
    /// Resuming sets pitch 1 and does not bring back 0.8. Once the owner is destroyed, a pause no
    /// longer touches the sources.
    /// </summary>
    [Fact]
    public void SoundPauseSilencesLivingSourcesAndResumesAtPitchOne()
    {
        var a = new MusicSource { Pitch = 0.8f };
        var b = new MusicSource();
        var o = SceneObject.Create("sounds");
        var comp = o.AddComponent<SoundPauseComponents>();
        comp.CAudiosources = new MusicSource?[] { a, null, b };
        var bare = o.AddComponent<SoundPauseComponents>(); // no sources at all: only the warnings

        SorvaneSystem.SetGamePauseActive(true);
        Assert.Equal(0f, a.Pitch);
        Assert.Equal(0f, b.Pitch);
        Assert.Equal(2, EngineLog.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "SoundPauseEvents::SEND_GAME_PAUSE"));

        SorvaneSystem.SetGamePauseActive(false);
        Assert.Equal(1f, a.Pitch);
        Assert.Equal(1f, b.Pitch);
        Assert.True(LoggedText("SoundPauseEvents::SEND_GAME_LIVE"));

        o.Destroy();
        a.Pitch = 0.8f;
        SorvaneSystem.SetGamePauseActive(true);
        Assert.Equal(0.8f, a.Pitch);
        _ = bare;
    }
}
