/*
 * Defines what the trackers need from an analytics service and an attribution service, and
 * supplies local versions that write debug lines instead of sending anything. Callers take the
 * current service from TrackerSdks, whose properties can be set to another implementation. A
 * purchase runs through the analytics interface in steps: CreateOrder, AddOrderItem, PlaceOrder,
 * and later PayOrder with the same order object. Amounts are whole cents throughout.
 */
using System.Globalization;
using System.Text;
using Mossling.Engine;

namespace Mossling.Framework;

public enum AnalyticsAccountType { Anonymous = 0 }

/// <summary>An order record of the analytics service: a total, a currency and its items.</summary>
public sealed class AnalyticsOrder
{
    public AnalyticsOrder(string orderId, int totalCents, string currency)
    {
        OrderId = orderId;
        TotalCents = totalCents;
        Currency = currency;
    }

    public string OrderId { get; }
    public int TotalCents { get; }
    public string Currency { get; }
    /// <summary>
    /// The list starts empty and is filled through AddOrderItem; TotalCents is set on its own and
    /// is not recalculated from the items.
    /// </summary>
    public List<AnalyticsOrderItem> Items { get; } = new();
}

public sealed record AnalyticsOrderItem(string ItemId, string Category, string Name, int UnitPriceCents, int Count);

/// <summary>The analytics service the analytics tracker (and the game flow) report to.</summary>
public interface IAnalyticsSdk
{
    void SetExceptionReportEnabled(bool enabled);
    void StartSession(string appId, string channelId);
    void RegisterAccount(string accountId, AnalyticsAccountType type, string accountName);
    void TrackEvent(string eventId);
    void TrackEvent(string eventId, string label, IReadOnlyDictionary<string, object> parameters);
    AnalyticsOrder CreateOrder(string orderId, int totalCents, string currency);
    void AddOrderItem(AnalyticsOrder order, string itemId, string category, string name, int unitPriceCents, int count);
    void PlaceOrder(string accountId, AnalyticsOrder order);
    void PayOrder(string accountId, string paymentMethod, AnalyticsOrder order);
}

/// <summary>The install-attribution service: one client per key.</summary>
public interface IAttributionSdk
{
    IAttributionClient GetInstance(string apiKey);
}

public interface IAttributionClient
{
    void Connect();
    void SendEvent(string eventName);
}

/// <summary>
/// Where the trackers' services live. The desktop has no analytics: local sinks accept every call, never
/// throw and write a debug line, so nothing the game does can fail because of them.
/// </summary>
public static class TrackerSdks
{
    public static IAnalyticsSdk Analytics { get; set; } = new LocalAnalyticsSdk();
    public static IAttributionSdk Attribution { get; set; } = new LocalAttributionSdk();

    /// <summary>
    /// The property initialisers run before this constructor, so both services exist from first
    /// use. The registered reset action replaces them with new local ones, dropping whatever a
    /// caller had set.
    /// </summary>
    static TrackerSdks() => EngineRuntime.OnReset(() =>
    {
        Analytics = new LocalAnalyticsSdk();
        Attribution = new LocalAttributionSdk();
    });
}

public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    static void Note(string text) => EngineLog.Debug("[analytics] " + text);

    public void SetExceptionReportEnabled(bool enabled) => Note("exception reports " + enabled);
    /// <summary>
    /// The app id is accepted but left out of the line; RegisterAccount likewise writes only the
    /// account type.
    /// </summary>
    public void StartSession(string appId, string channelId) => Note("session started, channel " + channelId);
    public void RegisterAccount(string accountId, AnalyticsAccountType type, string accountName) => Note("account " + type);
    public void TrackEvent(string eventId) => Note("event " + eventId);

    public void TrackEvent(string eventId, string label, IReadOnlyDictionary<string, object> parameters)
    {
        // Builds one line from the label and the pairs: event "adevent", label "inst" and
        // ad_inst_show_success = 1 give "event adevent (inst) ad_inst_show_success=1". Null
        // parameters leave just the part up to the bracket, and the invariant culture keeps
        // numbers the same on each machine.
        var sb = new StringBuilder("event ").Append(eventId).Append(" (").Append(label).Append(')');
        if (parameters != null)
            foreach (var (k, v) in parameters) sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        Note(sb.ToString());
    }

    public AnalyticsOrder CreateOrder(string orderId, int totalCents, string currency) => new(orderId ?? "", totalCents, currency ?? "");

    /// <summary>
    /// A null order is ignored, so the item is dropped without an exception.
    /// </summary>
    public void AddOrderItem(AnalyticsOrder order, string itemId, string category, string name, int unitPriceCents, int count) =>
        order?.Items.Add(new AnalyticsOrderItem(itemId, category, name, unitPriceCents, count));

    public void PlaceOrder(string accountId, AnalyticsOrder order) => Note("order placed " + order?.OrderId);
    public void PayOrder(string accountId, string paymentMethod, AnalyticsOrder order) => Note("order paid " + order?.OrderId);
}

public sealed class LocalAttributionSdk : IAttributionSdk
{
    /// <summary>
    /// The key is not used: the client holds no state, so one shared object serves every caller.
    /// </summary>
    public IAttributionClient GetInstance(string apiKey) => Client.Shared;

    sealed class Client : IAttributionClient
    {
        internal static readonly Client Shared = new();
        public void Connect() => EngineLog.Debug("[attribution] connect");
        public void SendEvent(string eventName) => EngineLog.Debug("[attribution] event " + eventName);
    }
}
