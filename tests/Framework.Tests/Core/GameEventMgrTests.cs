/*
 * Exercises the event manager: subscribing handlers to an id within a layer, sending to them, and
 * changing the list while a send is running. Layer and id are combined into one integer key, and
 * that key selects the handler list and is passed to the handlers. Receivers write their names
 * into _calls, so a test can read off the exact calling order, and their During hook triggers
 * changes in the middle of a pass. The tests share GameEventMgr.Instance as their manager.
 */
using Mossling.Engine;
using static Mossling.Framework.TEventLayer.LayerEnum;

namespace Mossling.Framework.Tests.Core;

public class GameEventMgrTests : EngineTest
{
    readonly List<string> _calls = new();
    readonly List<int> _keys = new();
    static GameEventMgr Mgr => GameEventMgr.Instance;

    /// <summary>
    /// Notes its name before running During, so a handler that throws or removes itself still shows
    /// up in the list. During can be replaced between sends.
    /// </summary>
    sealed class Receiver
    {
        public readonly List<string> Calls;
        public readonly string Name;
        public Action? During;
        public Receiver(List<string> calls, string name) { Calls = calls; Name = name; }
        public void Handle(int key, object[] param) { Calls.Add(Name); During?.Invoke(); }
    }

    Receiver R(string name) => new(_calls, name);

    /// <summary>
    /// Each use of r.Handle makes a new delegate object, but delegates compare by target and
    /// method, so the second subscribe is recognised as a duplicate. The warning prints the enum
    /// name, or the bare number when an int was given.
    /// </summary>
    [Fact]
    public void DuplicateSubscribeWarnsAndHandlerRunsOnce()
    {
        var r = R("a");
        Assert.True(Mgr.Subscribe(TGlobalEvents.APP_ISFOCUS, r.Handle, KERNEL_EVT));
        Assert.False(Mgr.Subscribe(TGlobalEvents.APP_ISFOCUS, new OnEvent(r.Handle), KERNEL_EVT));
        Assert.True(LoggedText("Already Register Same Event:APP_ISFOCUS"));
        Assert.False(Mgr.Subscribe(77, r.Handle, UI_EVT) && Mgr.Subscribe(77, r.Handle, UI_EVT));
        Assert.True(LoggedText("Already Register Same Event:77"));
        Assert.True(Mgr.Send(TGlobalEvents.APP_ISFOCUS, KERNEL_EVT, Array.Empty<object>()));
        Assert.Equal(new[] { "a" }, _calls);
    }

    /// <summary>
    /// The key is the layer's base plus the id: PAUSE_GAME is 1000, and 131072 + 1000 = 132072 in
    /// AUDIO_EVT, while APP_ISFOCUS stays 1003 in KERNEL_EVT, whose base is 0. The single "r" shows
    /// that the kernel listener for PAUSE_GAME was not reached through the audio layer.
    /// </summary>
    [Fact]
    public void IdsLayersAndKeysAreIndependent()
    {
        var r = R("r");
        Assert.True(Mgr.Subscribe(TGlobalEvents.APP_ISFOCUS, (k, p) => { _keys.Add(k); r.Handle(k, p); }, KERNEL_EVT));
        Assert.True(Mgr.Subscribe(TGlobalEvents.PAUSE_GAME, (k, p) => _keys.Add(k), AUDIO_EVT));
        Assert.True(Mgr.Subscribe(TGlobalEvents.PAUSE_GAME, r.Handle, KERNEL_EVT));
        Assert.True(Mgr.Subscribe(TGlobalEvents.APP_ISBACKGROUND, r.Handle, KERNEL_EVT));

        Mgr.Send(TGlobalEvents.PAUSE_GAME, AUDIO_EVT, Array.Empty<object>());
        Mgr.Send(TGlobalEvents.APP_ISFOCUS, KERNEL_EVT, Array.Empty<object>());
        Assert.Equal(new[] { 132072, 1003 }, _keys);
        Assert.Equal(new[] { "r" }, _calls);
    }

    /// <summary>
    /// The limit 65536 itself is allowed. At 65537 Subscribe and Send each refuse and warn once,
    /// which gives the two log lines.
    /// </summary>
    [Fact]
    public void RangeLimitAcceptsMaxAndRefusesAbove()
    {
        var r = R("r");
        Assert.True(Mgr.Subscribe(65536, r.Handle, KERNEL_EVT));
        Assert.True(Mgr.Send(65536, KERNEL_EVT, Array.Empty<object>()));
        Assert.False(Mgr.Subscribe(65537, r.Handle, KERNEL_EVT));
        Assert.False(Mgr.Send(65537, KERNEL_EVT, Array.Empty<object>()));
        Assert.Equal(2, CountText("键值超出TEventLayer的极限范围:65537"));
        Mgr.Unsubscribe(65537, r.Handle, KERNEL_EVT); // not range-checked, and harmless
        Assert.Equal(2, Logged(LogLevel.Warning).Count());
        Assert.Equal(new[] { "r" }, _calls);
    }

    /// <summary>
    /// Removing the last handler leaves an empty list under the key, so Send reports true without
    /// calling anyone. False means that the key has no list; neither case logs.
    /// </summary>
    [Fact]
    public void SendToEmptiedListIsTrueAndToUnknownKeyFalse()
    {
        var r = R("r");
        Mgr.Subscribe(5, r.Handle, GAMEPLAY_EVT);
        Mgr.Unsubscribe(5, new OnEvent(r.Handle), GAMEPLAY_EVT);
        Assert.True(Mgr.Send(5, GAMEPLAY_EVT, Array.Empty<object>()));
        Assert.False(Mgr.Send(6, GAMEPLAY_EVT, Array.Empty<object>()));
        Assert.Empty(_calls);
        Assert.Empty(EngineLog.Lines);
    }

    /// <summary>
    /// The list goes from a b c d to b c d, then b c late, then c late. Removing a handler at or
    /// before the current position must not skip the next one, a removed d must not run, and an
    /// appended handler still joins the same pass.
    /// </summary>
    [Fact]
    public void ReentrantChangesDuringAPass()
    {
        var a = R("a"); var b = R("b"); var c = R("c"); var d = R("d"); var late = R("late");
        a.During = () => Mgr.Unsubscribe(1, a.Handle, KERNEL_EVT);        // removes itself
        b.During = () => { Mgr.Unsubscribe(1, d.Handle, KERNEL_EVT);       // removes one not yet called
                           Mgr.Subscribe(1, late.Handle, KERNEL_EVT); };   // appends one
        c.During = () => Mgr.Unsubscribe(1, b.Handle, KERNEL_EVT);        // removes an earlier one
        foreach (var x in new[] { a, b, c, d }) Mgr.Subscribe(1, x.Handle, KERNEL_EVT);

        Mgr.Send(1, KERNEL_EVT, Array.Empty<object>());
        Assert.Equal(new[] { "a", "b", "c", "late" }, _calls);
        _calls.Clear();
        Mgr.Send(1, KERNEL_EVT, Array.Empty<object>());
        Assert.Equal(new[] { "c", "late" }, _calls);
    }

    /// <summary>
    /// The inner pass stands on b when b leaves and has to step back to reach c; the outer pass is
    /// still on a and must not move. One shared position could not serve both.
    /// </summary>
    [Fact]
    public void NestedSendsKeepTheirOwnPositions()
    {
        var a = R("a"); var b = R("b"); var c = R("c");
        var nested = false;
        a.During = () => { if (nested) return; nested = true; Mgr.Send(2, KERNEL_EVT, Array.Empty<object>()); };
        b.During = () => Mgr.Unsubscribe(2, b.Handle, KERNEL_EVT);
        foreach (var x in new[] { a, b, c }) Mgr.Subscribe(2, x.Handle, KERNEL_EVT);
        Mgr.Send(2, KERNEL_EVT, Array.Empty<object>());
        // outer: a -> (inner: a b c) -> c ; b removed itself inside the inner pass
        Assert.Equal(new[] { "a", "a", "b", "c", "c" }, _calls);
    }

    /// <summary>
    /// The exception leaves Send and b is skipped. The broken-off pass must leave nothing behind
    /// that disturbs the next one, which runs a and b normally.
    /// </summary>
    [Fact]
    public void ThrowingListenerStopsThePassAndKeepsSubscriptions()
    {
        var a = R("a"); var b = R("b");
        a.During = () => throw new InvalidOperationException("boom");
        Mgr.Subscribe(3, a.Handle, KERNEL_EVT);
        Mgr.Subscribe(3, b.Handle, KERNEL_EVT);
        Assert.Throws<InvalidOperationException>(() => Mgr.Send(3, KERNEL_EVT, Array.Empty<object>()));
        Assert.Equal(new[] { "a" }, _calls);
        a.During = null;
        Mgr.Send(3, KERNEL_EVT, Array.Empty<object>());
        Assert.Equal(new[] { "a", "a", "b" }, _calls);
    }

    /// <summary>
    /// UI_EVT covers keys 65536 to 131072 inclusive, so audio id 0 goes with it while audio id 1,
    /// key 131073, stays.
    /// </summary>
    [Fact]
    public void CleanUpRemovesTheLayerRangeBothEndsIncluded()
    {
        var r = R("r");
        Mgr.Subscribe(0, r.Handle, UI_EVT);
        Mgr.Subscribe(65535, r.Handle, UI_EVT);
        Mgr.Subscribe(0, r.Handle, AUDIO_EVT);   // key 131072 = UI_EVT's upper end
        Mgr.Subscribe(1, r.Handle, AUDIO_EVT);
        Mgr.Subscribe(9, r.Handle, KERNEL_EVT);
        Mgr.CleanUp(UI_EVT);
        Assert.False(Mgr.HasList(65536));
        Assert.False(Mgr.HasList(131071));
        Assert.False(Mgr.HasList(131072));
        Assert.True(Mgr.HasList(131073));
        Assert.True(Mgr.HasList(9));
        Mgr.CleanUpAll();
        Assert.False(Mgr.Send(9, KERNEL_EVT, Array.Empty<object>()));
    }
}
