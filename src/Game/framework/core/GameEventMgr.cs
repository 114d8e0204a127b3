using System.Globalization;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The framework's event ids.</summary>
public enum TGlobalEvents
{
    PAUSE_GAME = 1000,
    LIVE_GAME = 1001,
    APP_ISBACKGROUND = 1002,
    APP_ISFOCUS = 1003,
    UI_LOCALIZE = 1004,
    RECORD_PURCHASE_REQUEST = 6000,
    RECORD_PURCHASE_PURCHASE_SUCCESS = 6001,
    RECORD_PURCHASE_PURCHASE_FAIL = 6002,
    RECORD_PURCHASE_PURCHASE_SUCCESSONLY = 6003,
}

public class TEventLayer
{
    public const int maxEventCount = 65536;

    public enum LayerEnum
    {
        KERNEL_EVT = 0,
        UI_EVT = 1,
        AUDIO_EVT = 2,
        GAMEPLAY_EVT = 3,
        SORVANE_INTERNAL = 4,
    }
}

/// <summary>A listener: gets the composite key and the sender's parameters.</summary>
public delegate void OnEvent(int key, object[] param);

public interface IGameEventReceiver
{
    void RegisterEvents();
    void UnRegisterEvents();
}

public interface IGameEventSender
{
}

public class TGameEventMgrSettings
{
}

/// <summary>The listeners of one composite key, in subscription order.</summary>
public sealed class ListenerWrap
{
    List<OnEvent>? mEventList;
    // Next position of every pass that is running over this list (passes nest, so this is a stack).
    readonly List<int> mCursors = new();

    internal int Count => mEventList?.Count ?? 0;

    public bool Add(OnEvent listener)
    {
        mEventList ??= new List<OnEvent>();
        if (IndexOf(listener) >= 0) return false;
        mEventList.Add(listener);
        return true;
    }

    public void Remove(OnEvent listener)
    {
        var index = IndexOf(listener);
        if (index < 0) return;
        mEventList!.RemoveAt(index);
        // A pass that already went past the removed listener must not skip the one after it.
        for (var i = 0; i < mCursors.Count; i++)
            if (mCursors[i] > index) mCursors[i]--;
    }

    /// <summary>
    /// Calls the listeners in order. Listeners added during the pass are called in it; ones removed
    /// before their turn are not; a listener may remove itself without the next one being skipped.
    /// </summary>
    public bool Fire(int key, object[] param)
    {
        if (mEventList == null) return true;
        var depth = mCursors.Count;
        mCursors.Add(0);
        try
        {
            while (mCursors[depth] < mEventList.Count)
            {
                var listener = mEventList[mCursors[depth]];
                mCursors[depth]++;
                listener(key, param);
            }
        }
        finally
        {
            mCursors.RemoveAt(depth);
        }
        return true;
    }

    int IndexOf(OnEvent listener)
    {
        if (mEventList == null) return -1;
        for (var i = 0; i < mEventList.Count; i++)
            if (mEventList[i].Equals(listener)) return i;
        return -1;
    }
}

/// <summary>Delivers framework events by layer and id to their listeners, in subscription order.</summary>
public sealed class GameEventMgr : Singleton<GameEventMgr>
{
    Dictionary<int, ListenerWrap> mAllListenerMap = new(50);

    static GameEventMgr() => EngineRuntime.OnReset(ResetInstance);

    GameEventMgr() { }

    public bool Subscribe<T>(T key, OnEvent fun, TEventLayer.LayerEnum layer) where T : struct
    {
        var id = IdOf(key);
        if (id > TEventLayer.maxEventCount)
        {
            EngineLog.Warning("键值超出TEventLayer的极限范围:" + key);
            return false;
        }
        var composite = Composite(id, layer);
        if (!mAllListenerMap.TryGetValue(composite, out var wrap))
        {
            wrap = new ListenerWrap();
            mAllListenerMap[composite] = wrap;
        }
        if (!wrap.Add(fun))
        {
            EngineLog.Warning("Already Register Same Event:" + key);
            return false;
        }
        return true;
    }

    public void Unsubscribe<T>(T key, OnEvent fun, TEventLayer.LayerEnum layer) where T : struct
    {
        if (mAllListenerMap.TryGetValue(Composite(IdOf(key), layer), out var wrap)) wrap.Remove(fun);
    }

    public bool Send<T>(T key, TEventLayer.LayerEnum layer, object[] param) where T : struct
    {
        var id = IdOf(key);
        if (id > TEventLayer.maxEventCount)
        {
            EngineLog.Warning("键值超出TEventLayer的极限范围:" + key);
            return false;
        }
        var composite = Composite(id, layer);
        if (!mAllListenerMap.TryGetValue(composite, out var wrap)) return false;
        return wrap.Fire(composite, param);
    }

    /// <summary>Forgets every list of the layer (the key range includes the next layer's first key).</summary>
    public void CleanUp(TEventLayer.LayerEnum layer)
    {
        var low = (int)layer * TEventLayer.maxEventCount;
        var high = low + TEventLayer.maxEventCount;
        foreach (var k in mAllListenerMap.Keys.Where(k => k >= low && k <= high).ToArray()) mAllListenerMap.Remove(k);
    }

    public void CleanUpAll() => mAllListenerMap = new Dictionary<int, ListenerWrap>(50);

    public void InitModule() { }

    internal bool HasList(int compositeKey) => mAllListenerMap.ContainsKey(compositeKey);

    static int Composite(int id, TEventLayer.LayerEnum layer) => unchecked((int)layer * TEventLayer.maxEventCount + id);

    static int IdOf<T>(T key) where T : struct => key switch
    {
        int i => i,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
        IConvertible c => c.ToInt32(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("event key must be an integer or an enumeration member", nameof(key)),
    };
}
