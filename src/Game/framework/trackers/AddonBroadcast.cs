/*
 * Fans the framework's analytics calls out to a list of trackers, one per class, so callers deal
 * with a single SorvaneTrackerTemplate. The void calls go through Each, which runs the matching
 * method on one tracker after another and catches what it throws. GetChannelID differs because it
 * must return one answer: it asks the first registered tracker only. Registration order therefore
 * matters twice, for the order of calls and for whose channel id is used.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// Hands every call to each registered tracker in registration order. A tracker that fails is logged and
/// skipped: an outside analytics service must never cost the player progress or stop the next tracker.
/// </summary>
public class AddonBroadcast : SorvaneTrackerTemplate
{
    readonly List<SorvaneTrackerTemplate> addons = new();

    internal IReadOnlyList<SorvaneTrackerTemplate> Addons => addons;

    public void RegisterAddon<T>() where T : SorvaneTrackerTemplate, new()
    {
        // The exact class is compared, so a derived tracker counts as a different one. Registering
        // the same class twice would send each event to its service twice.
        if (addons.Any(a => a.GetType() == typeof(T))) return;
        addons.Add(new T());
    }

    /// <summary>Adds an already made tracker (tests and tools); refused when one of its class is there.</summary>
    internal void RegisterAddon(SorvaneTrackerTemplate tracker)
    {
        if (addons.Any(a => a.GetType() == tracker.GetType())) return;
        addons.Add(tracker);
    }

    public override string GetChannelID()
    {
        if (addons.Count == 0) return DefaultChannelID;
        // Later trackers are not asked when this one throws; the answer is then "halvoz", as for
        // an empty list.
        try { return addons[0].GetChannelID(); }
        catch (Exception e)
        {
            EngineLog.Error($"[AddonBroadcast] {addons[0].GetType().Name}.GetChannelID failed", e);
            return DefaultChannelID;
        }
    }

    void Each(string what, Action<SorvaneTrackerTemplate> call)
    {
        // The loop runs over a copy, so a tracker that registers another during its call does not
        // break the enumeration; the new one is first reached by the next call.
        foreach (var addon in addons.ToArray())
        {
            try { call(addon); }
            catch (Exception e) { EngineLog.Error($"[AddonBroadcast] {addon.GetType().Name}.{what} failed", e); }
        }
    }

    public override void Init() => Each(nameof(Init), a => a.Init());
    public override void SetChargeRecordEnabled(bool value) => Each(nameof(SetChargeRecordEnabled), a => a.SetChargeRecordEnabled(value));
    public override void RecordUser() => Each(nameof(RecordUser), a => a.RecordUser());
    public override void RecordServer(string serverName) => Each(nameof(RecordServer), a => a.RecordServer(serverName));

    public override void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(nameof(OnRecordPurchaseRequest), a => a.OnRecordPurchaseRequest(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(nameof(OnRecordPurchaseSuccess), a => a.OnRecordPurchaseSuccess(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordPurchaseFail(string orderId, string productId) =>
        Each(nameof(OnRecordPurchaseFail), a => a.OnRecordPurchaseFail(orderId, productId));

    public override void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(nameof(OnRecordPurchaseSuccessOnly), a => a.OnRecordPurchaseSuccessOnly(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess) => Each(nameof(OnRecordAdEvent), a => a.OnRecordAdEvent(adType, isSuccess));
    public override void OnRecordEvent(string EventName) => Each(nameof(OnRecordEvent), a => a.OnRecordEvent(EventName));
}
