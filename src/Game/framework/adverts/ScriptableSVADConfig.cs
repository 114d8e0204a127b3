using com.tavrel.sorvane.ResourceManagement;
using Mossling.Engine;

namespace Mossling.Framework;

public enum E_AndroidAdPlatform
{
    NONE = 0,
    SVADSDK = 1,
}

public enum E_IOSAdPlatform
{
    NONE = 0,
    MEDIATION = 2,
}

/// <summary>A key and value of the advert configuration ids; declared for the configuration's users.</summary>
public sealed class GameADIDItem
{
    public string Key = "";
    public string Value = "";
}

/// <summary>
/// The advert configuration shipped as the resource "SVAdConfigData" (JSON): which provider serves each
/// advert role, and the configuration ids of the local data resource.
/// </summary>
public class ScriptableSVADConfig
{
    public const string AssetName = "SVAdConfigData";
    public const string LocalDataResource = "AndroidConfig/SVADLocalData";

    public const string TAG_SVAD = "svad";
    public const string TAG_TD = "td";
    public const string TAG_MEDIATION = "mediation";
    public const string TAG_SECOND_ANALYTICS = "analytics2";

    public const string BANNER_SUFFIX = ".banner";
    public const string APPID_SUFFIX = ".appid";
    public const string APPKEY_SUFFIX = ".appkey";
    public const string INST_SUFFIX = ".inst";
    public const string VIDEO_SUFFIX = ".video";
    public const string VERSION_SUFFIX = ".version";
    public const string CHANNEL_SUFFIX = ".channel";

    public E_AndroidAdPlatform AndroidBannerPlatform = E_AndroidAdPlatform.SVADSDK;
    public E_IOSAdPlatform IOSBannerPlatform = E_IOSAdPlatform.MEDIATION;
    public E_AndroidAdPlatform AndroidInstPlatform = E_AndroidAdPlatform.SVADSDK;
    public E_IOSAdPlatform IOSInstPlatform = E_IOSAdPlatform.MEDIATION;
    public E_AndroidAdPlatform AndroidVideoPlatform = E_AndroidAdPlatform.SVADSDK;
    public E_IOSAdPlatform IOSVideoAdPlatform = E_IOSAdPlatform.MEDIATION;
    public Dictionary<string, string> AdConfigureIDs = new();

    /// <summary>The shipped configuration, or null when there is none or it cannot be read.</summary>
    public static ScriptableSVADConfig? LoadAsset()
    {
        var text = GameResources.LoadText(AssetName);
        if (text == null) return null;
        try
        {
            return FrameworkUtils.JsonDeserialize<ScriptableSVADConfig>(text);
        }
        catch (Exception e)
        {
            EngineLog.Error($"[ScriptableSVADConfig] {AssetName} unreadable: {e.Message}");
            return null;
        }
    }

    public void LoadConfigureJson()
    {
        try
        {
            StreamingAssetStream.Initialize();
        }
        catch (Exception e)
        {
            // A package index that cannot be built must not stop the adverts from starting.
            EngineLog.Error("[ScriptableSVADConfig] package index unavailable: " + e.Message);
        }
        var text = GameResources.LoadText(LocalDataResource);
        if (text == null) return;
        try
        {
            var ids = FrameworkUtils.JsonDeserialize<Dictionary<string, string>>(text);
            if (ids != null) AdConfigureIDs = ids;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
    }

    public string? GetAdConfigureID(string key)
    {
        foreach (var (k, v) in AdConfigureIDs)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
}
