/*
 * Turns pause and focus notifications into named callbacks by way of GameEventMgr. OnCreate
 * subscribes two handlers on the kernel layer; OnAppPause only records its flag, and OnAppFocus
 * combines both flags and sends an event. Send runs the handlers before it returns, and each
 * handler runs its own callback table. Destruction unsubscribes the handlers and empties both
 * tables.
 */
using Mossling.Engine;
using static Mossling.Framework.TEventLayer.LayerEnum;

namespace Mossling.Framework;

/// <summary>
/// Follows the application's pause and focus; a focus change while paused becomes the framework's
/// background or focus event, which runs the callbacks bound here by name.
/// </summary>
public sealed class SVAppState : SingletonMono<SVAppState>
{
    /// <summary>
    /// Both flags start false, so focus changes before the first pause send nothing.
    /// </summary>
    bool isPause;
    bool isFocus;
    // Insertion-ordered: replacing a callback keeps its name's place.
    readonly OrderedDictionary<string, Action?> OnGameInBackgroudEvents = new();
    readonly OrderedDictionary<string, Action?> OnGameIsFocusedEvents = new();

    internal bool IsPause => isPause;
    internal bool IsFocus => isFocus;

    public void Initialize() { }

    public void BindEvent_OnGameInBackgroud(Action action, string eventName) => OnGameInBackgroudEvents[eventName] = action;

    public void BindEvent_OnGameIsFocused(Action action, string eventName) => OnGameIsFocusedEvents[eventName] = action;

    /// <summary>
    /// One name may be bound in both tables, and this clears it from both; an unknown name is
    /// ignored.
    /// </summary>
    public void UnBindEvent(string eventName)
    {
        OnGameInBackgroudEvents.Remove(eventName);
        OnGameIsFocusedEvents.Remove(eventName);
    }

    protected override void OnCreate() => RegisterInternalEvents();

    protected override void OnAppPause(bool paused)
    {
        isPause = paused;
        EngineLog.Info($"[OnAppPauseState]isPause {isPause} isFocus {isFocus}");
    }

    protected override void OnAppFocus(bool focused)
    {
        isFocus = focused;
        EngineLog.Info($"[OnAppFocusState]isPause {isPause} isFocus {isFocus}");
        // The order of notifications matters: pause(true) then focus(false) sends the background
        // event, and focus(true) while still paused sends the focus event. If pause(false) comes
        // first, focus(true) sends neither.
        if (isFocus && isPause) GameEventMgr.Instance.Send(TGlobalEvents.APP_ISFOCUS, KERNEL_EVT, Array.Empty<object>());
        if (isPause && !isFocus) GameEventMgr.Instance.Send(TGlobalEvents.APP_ISBACKGROUND, KERNEL_EVT, Array.Empty<object>());
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        UnRegisterInternalEvents();
        OnGameInBackgroudEvents.Clear();
        OnGameIsFocusedEvents.Clear();
    }

    void OnGameInBackgroud(int key, object[] paramList)
    {
        EngineLog.Info("[SVAppState]应用切入到了后台");
        Run(OnGameInBackgroudEvents);
    }

    void OnGameIsFocused(int key, object[] paramList)
    {
        EngineLog.Info("[SVAppState]应用回到了前台");
        Run(OnGameIsFocusedEvents);
    }

    /// <summary>
    /// Null actions are skipped. An exception from one callback stops the rest and travels back
    /// through Send to OnAppFocus.
    /// </summary>
    static void Run(OrderedDictionary<string, Action?> callbacks)
    {
        // A callback may bind or unbind; the run goes over the callbacks as they were when it began.
        foreach (var action in callbacks.Values.ToArray()) action?.Invoke();
    }

    /// <summary>
    /// Clearing the kernel layer in GameEventMgr drops these subscriptions too, and the bound
    /// callbacks then stay silent until this runs again.
    /// </summary>
    void RegisterInternalEvents()
    {
        GameEventMgr.Instance.Subscribe(TGlobalEvents.APP_ISBACKGROUND, OnGameInBackgroud, KERNEL_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.APP_ISFOCUS, OnGameIsFocused, KERNEL_EVT);
    }

    /// <summary>
    /// Delegates compare by target and method, so these newly made ones match those subscribed
    /// earlier.
    /// </summary>
    void UnRegisterInternalEvents()
    {
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.APP_ISBACKGROUND, OnGameInBackgroud, KERNEL_EVT);
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.APP_ISFOCUS, OnGameIsFocused, KERNEL_EVT);
    }
}
