using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The install-attribution tracker: connects with the key of its configuration and sends events.</summary>
public class SorvaneTrackerTenjin : SorvaneTrackerTemplate
{
    public const string ConfigResource = "iOSConfig/TenjinConf";
    public const string RefocusBinding = "Tenjin->OnGameRefocused";

    // No key ships with the game; the configuration resource supplies it where one is wanted.
    string api_key = "<attribution-key-unset>";

    internal string ApiKey => api_key;

    public override void Init()
    {
        var config = new QTenjinConfig();
        config.Config = QTenjinConfig.Load(GameResources.LoadText(ConfigResource));
        api_key = config.Config.AnalyticsApiKey ?? "";
        SVAppState.Instance.BindEvent_OnGameIsFocused(OnGameRefocused, RefocusBinding);
        ConnectTenjinAPI();
    }

    public override string GetChannelID() => "googleplay";

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod) { }

    public override void OnRecordEvent(string EventName)
    {
        var client = TrackerSdks.Attribution.GetInstance(api_key);
        client.Connect();
        client.SendEvent(EventName);
    }

    public void OnGameRefocused() { }

    public void ConnectTenjinAPI() => TrackerSdks.Attribution.GetInstance(api_key).Connect();
}
