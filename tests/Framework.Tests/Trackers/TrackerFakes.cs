/*
 * Replaces the analytics and attribution services and turns what the trackers send into lines of
 * text. Both services write to one list, so tests can compare the order between them as well as
 * the arguments, and the prefix of a line tells which service was called. Two small trackers, one
 * that throws and one that notes what it hears, serve the tests of the broadcast.
 */
using System.Globalization;

namespace Mossling.Framework.Tests.Trackers;

/// <summary>Records every call to the two outside services as one line, in one shared journal.</summary>
public sealed class ServiceJournal : IAnalyticsSdk, IAttributionSdk
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Kept in order of creation: the index of an order is how later journal lines refer to it.
    /// </summary>
    public readonly List<AnalyticsOrder> Orders = new();

    /// <summary>
    /// Writes key=value:Type, as in ad_inst_show_success=1:Int32, so the number 1 and the text "1"
    /// stay distinct. Invariant culture keeps numbers alike on all machines. Values must not be
    /// null, since GetType is called on them.
    /// </summary>
    static string Map(IReadOnlyDictionary<string, object> p) =>
        string.Join(",", p.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture) + ":" + kv.Value.GetType().Name));

    public void SetExceptionReportEnabled(bool enabled) => Calls.Add($"td.exceptions({enabled})");
    public void StartSession(string appId, string channelId) => Calls.Add($"td.session({appId},{channelId})");
    public void RegisterAccount(string accountId, AnalyticsAccountType type, string accountName) => Calls.Add($"td.account({accountId},{type},{accountName})");
    public void TrackEvent(string eventId) => Calls.Add($"td.event({eventId})");
    public void TrackEvent(string eventId, string label, IReadOnlyDictionary<string, object> parameters) => Calls.Add($"td.event({eventId},{label},{Map(parameters)})");

    public AnalyticsOrder CreateOrder(string orderId, int totalCents, string currency)
    {
        Calls.Add($"td.order({orderId},{totalCents},{currency})");
        var o = new AnalyticsOrder(orderId, totalCents, currency);
        Orders.Add(o);
        return o;
    }

    public void AddOrderItem(AnalyticsOrder order, string itemId, string category, string name, int unitPriceCents, int count) =>
        Calls.Add($"td.item({itemId},{category},{name},{unitPriceCents},{count})");

    /// <summary>
    /// Shows the order by its place in Orders, so #1 is the second one created; an order missing
    /// from the list would show as #-1.
    /// </summary>
    public void PlaceOrder(string accountId, AnalyticsOrder order) => Calls.Add($"td.place({accountId},#{Orders.IndexOf(order)})");
    public void PayOrder(string accountId, string paymentMethod, AnalyticsOrder order) => Calls.Add($"td.pay({accountId},{paymentMethod},#{Orders.IndexOf(order)})");

    public IAttributionClient GetInstance(string apiKey)
    {
        Calls.Add($"tenjin.instance({apiKey})");
        return new Client(this);
    }

    /// <summary>
    /// Holds the journal that made it, so its calls fall into the same sequence as the analytics
    /// calls.
    /// </summary>
    sealed class Client(ServiceJournal j) : IAttributionClient
    {
        public void Connect() => j.Calls.Add("tenjin.connect");
        public void SendEvent(string eventName) => j.Calls.Add($"tenjin.event({eventName})");
    }
}

public sealed class ThrowingTracker : SorvaneTrackerTemplate
{
    public override void OnRecordEvent(string EventName) => throw new InvalidOperationException("tracker down");
    public override void Init() => throw new InvalidOperationException("tracker down");
}

public sealed class CountingTracker : SorvaneTrackerTemplate
{
    /// <summary>
    /// Holds the start call and event names together, so one comparison covers both what was heard
    /// and its order.
    /// </summary>
    public readonly List<string> Seen = new();
    public override void OnRecordEvent(string EventName) => Seen.Add(EventName);
    public override void Init() => Seen.Add("init");
    public override string GetChannelID() => "counting";
}
