using Mossling.Engine;

namespace Mossling.Game;

/// <summary>
/// Opens outside links that come from configuration or from the recommended-games list (which anyone can
/// edit in the cache): only absolute https links go out, through the engine's shell-free opener.
/// </summary>
public static class SafeLinks
{
    /// <summary>Store links of the phone build ("market://details?id=…") become the store's web page.</summary>
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The https form of a link, or null when it must not be opened.</summary>
    public static Uri? HttpsForm(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == "market" && uri.Host == "details")
        {
            var id = System.Web.HttpUtility.ParseQueryString(uri.Query)["id"];
            if (string.IsNullOrEmpty(id)) return null;
            return new Uri(StoreWebPage + Uri.EscapeDataString(id));
        }
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) ? uri : null;
    }

    /// <summary>Opens the link when it is safe to; anything else is logged and ignored.</summary>
    public static bool OpenHttps(string? link)
    {
        var uri = HttpsForm(link);
        if (uri == null)
        {
            EngineLog.Warning("link not opened (only https links are): " + Shorten(link));
            return false;
        }
        return LinkOpener.Open(uri.AbsoluteUri);
    }

    static string Shorten(string? s) => s == null ? "(none)" : s.Length <= 120 ? s : s.Substring(0, 120) + "…";
}
