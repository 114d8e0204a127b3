using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The analytics configuration read from "TDConf.json".</summary>
public class QTDConfig
{
    public QConfigFile Config = new();

    public sealed class QConfigFile
    {
        public string AnalyticsAppID = "";
        public string AnalyticsChannelID = "";
    }

    public static QConfigFile Load(string? text) => TrackerConfigText.Load(text, () => new QConfigFile());

    public void ReadConfig(string? text) => Config = Load(text);
}

/// <summary>The attribution configuration read from the resource "iOSConfig/TenjinConf".</summary>
public class QTenjinConfig
{
    public QConfigFile Config = new();

    public sealed class QConfigFile
    {
        public string AnalyticsApiKey = "";
    }

    public static QConfigFile Load(string? text) => TrackerConfigText.Load(text, () => new QConfigFile());

    public void ReadConfig(string? text) => Config = Load(text);
}

static class TrackerConfigText
{
    /// <summary>
    /// Text with both braces is parsed; anything else gives an empty record. A missing file or one that
    /// is not valid JSON is logged and also gives an empty record, so start-up goes on.
    /// </summary>
    internal static T Load<T>(string? text, Func<T> empty) where T : class
    {
        text ??= "";
        if (text.Contains('{') && text.Contains('}'))
        {
            EngineLog.Info("Load QConfigFile... ok");
            try
            {
                return FrameworkUtils.JsonDeserialize<T>(text) ?? empty();
            }
            catch (Exception e)
            {
                EngineLog.Error("Load QConfigFile... unreadable, using an empty configuration: " + e.Message);
                return empty();
            }
        }
        EngineLog.Info("Load QConfigFile... failed");
        return empty();
    }
}
