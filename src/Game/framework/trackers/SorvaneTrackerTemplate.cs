/*
 * Supplies the common set of analytics calls that AddonBroadcast and the single trackers share.
 * Each method is virtual with an empty body or a default answer, so a tracker overrides only the
 * calls its service needs, and the broadcast can pass any call to any tracker.
 */
namespace Mossling.Framework;

/// <summary>The advert role of an advert analytics event.</summary>
public enum ADAnalyticsType
{
    BANNER = 0,
    INST = 1,
    VIDEO = 2,
}

/// <summary>Base of the trackers: each passes the framework's analytics calls on to one outside service.</summary>
public class SorvaneTrackerTemplate
{
    /// <summary>
    /// Returned by a tracker without its own id, and by the broadcast when it has no tracker or
    /// asking fails.
    /// </summary>
    public const string DefaultChannelID = "halvoz";

    public virtual void Init() { }
    public virtual string GetChannelID() => DefaultChannelID;
    public virtual void SetChargeRecordEnabled(bool value) { }
    public virtual void RecordUser() { }
    public virtual void RecordServer(string serverName) { }
    public virtual void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordPurchaseFail(string orderId, string productId) { }
    public virtual void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess) { }
    public virtual void OnRecordEvent(string EventName) { }
}
