/*
 * Turns the framework's analytics calls into calls on the current analytics service. Init does its
 * work only on Android outside the editor: it loads TDConf.json, starts the session and registers
 * an anonymous user. Purchases pass a gate and then two steps tied by order id: the request
 * creates, caches and places an order, and the success looks it up, reports its price band and
 * pays it. Advert and plain events need neither the gate nor Init.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The analytics tracker: sessions, an anonymous user, events, advert outcomes and purchases.</summary>
public class SorvaneTrackerTD : SorvaneTrackerTemplate
{
    bool m_bInitialized;
    bool enableChargeRecord = true;
    QTDConfig? mConfig;
    /// <summary>
    /// Stays "0" until RecordUser runs; on an iPhone Init returns early, so orders carry "0" unless
    /// RecordUser is called directly.
    /// </summary>
    string userId = "0";
    /// <summary>
    /// Maps an order id to its placed order, or to null once that order has been paid.
    /// </summary>
    readonly Dictionary<string, AnalyticsOrder?> orderCache = new();

    internal string UserId => userId;
    internal bool ChargeRecordEnabled => enableChargeRecord;

    static IAnalyticsSdk Sdk => TrackerSdks.Analytics;

    public override void Init() => InitAndroid();

    void InitAndroid()
    {
        if (m_bInitialized || AppFacts.IsEditor || AppFacts.Platform != PlatformCode.Android) return;
        m_bInitialized = true;
        mConfig = new QTDConfig();
        mConfig.Config = QTDConfig.Load(SVCoreUtils.ReadTextFileFromAssets("TDConf.json"));
        Sdk.SetExceptionReportEnabled(true);
        Sdk.StartSession(mConfig.Config.AnalyticsAppID ?? "", mConfig.Config.AnalyticsChannelID ?? "");
        RecordUser();
        RecordServer(mConfig.Config.AnalyticsChannelID ?? "");
    }

    /// <summary>
    /// Before Init has created the configuration the answer is "halvoz"; afterwards it is the
    /// configured id, even when that is empty.
    /// </summary>
    public override string GetChannelID() => mConfig == null ? DefaultChannelID : mConfig.Config.AnalyticsChannelID ?? "";

    public override void SetChargeRecordEnabled(bool value) => enableChargeRecord = value;

    public override void RecordUser() => RecordUser_Android();

    void RecordUser_Android()
    {
        userId = "android" + SVCoreUtils.GetDeviceCRC();
        Sdk.RegisterAccount(userId, AnalyticsAccountType.Anonymous, "anonymous");
    }

    public override void RecordServer(string subChannelID) => RecordServer_Android(subChannelID);

    void RecordServer_Android(string subChannelID) { }

    public override void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess)
    {
        (string label, string key, int value)? row = adType switch
        {
            ADAnalyticsType.BANNER => ("banner", "ad_banner_show_success", isSuccess ? 1 : 0),
            ADAnalyticsType.INST => ("inst", "ad_inst_show_success", isSuccess ? 1 : 0),
            // A failed video is counted as a failure of its own, never as a 0 of the success count.
            ADAnalyticsType.VIDEO => isSuccess ? ("video", "ad_video_show_success", 1) : ("video", "ad_video_show_fail", 1),
            _ => null,
        };
        if (row is not { } r) return;
        Sdk.TrackEvent("adevent", r.label, new Dictionary<string, object> { [r.key] = r.value });
    }

    public override void OnRecordEvent(string EventName) => Sdk.TrackEvent(EventName);

    /// <summary>
    /// The "is ... or ..." pattern tests the platform against both values as one condition, so the
    /// other two checks apply to Android and iPhone alike.
    /// </summary>
    bool PurchaseGateOpen =>
        enableChargeRecord && !AppFacts.IsEditor && AppFacts.Platform is PlatformCode.Android or PlatformCode.IPhone;

    internal static int ToCents(float price)
    {
        // Rounded, not cast, because a float product can land just under the whole cent. Exact
        // halves go to the even cent: 0.125 gives 12.5 and then 12.
        var cents = (float)(price * 100f);
        return (int)Math.Round((double)cents, MidpointRounding.ToEven);
    }

    public override void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!PurchaseGateOpen) return;
        var cents = ToCents(price);
        var order = Sdk.CreateOrder(orderId, cents, currencyType);
        Sdk.AddOrderItem(order, productId, "iap", productId, cents, 1);
        orderCache[orderId ?? ""] = order;
        Sdk.PlaceOrder(userId, order);
        EngineLog.Warning("TD::OnRecordPurchaseRequest()");
    }

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!PurchaseGateOpen) return;
        var key = orderId ?? "";
        // An unknown id or an order already paid skips payment, so a repeated success callback is
        // not counted twice; only the log line below is written. A new request with the same id
        // makes it payable again.
        if (orderCache.TryGetValue(key, out var order))
        {
            if (order != null)
            {
                RecordCustomPrices(key, productId, price, currencyType, paymentMethod);
                Sdk.PayOrder(userId, paymentMethod, order);
            }
            orderCache[key] = null;
        }
        EngineLog.Warning("TD::OnRecordPurchaseSuccsee()");
    }

    public override void OnRecordPurchaseFail(string orderId, string productId)
    {
        if (!PurchaseGateOpen) return;
        EngineLog.Warning("TD::OnRecordPurchaseFail()");
    }

    public override void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!PurchaseGateOpen) return;
        EngineLog.Warning("TD::OnRecordPurchaseSuccessOnly()");
    }

    /// <summary>
    /// Each bound is the last cent of its band: 9.99 is 999 and gives "0~10", while 10.00 is 1000
    /// and gives "10~30".
    /// </summary>
    internal static string PriceBand(int cents) => cents switch
    {
        <= 999 => "0~10",
        <= 2999 => "10~30",
        <= 4999 => "30~50",
        <= 9999 => "50~100",
        <= 29999 => "100~300",
        <= 49999 => "300~500",
        <= 99999 => "500~1000",
        _ => "1000以上",
    };

    public void RecordCustomPrices(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        var band = PriceBand(ToCents(price));
        Sdk.TrackEvent("iapevent", productId, new Dictionary<string, object>
        {
            ["价格(元)"] = band,
            ["货币单位"] = currencyType,
            ["支付方式"] = paymentMethod,
        });
    }
}
