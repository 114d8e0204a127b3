using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// Where the publisher's servers are (from <see cref="ServerSettings"/> unless set here, as tests do). Only
/// https is accepted (plain http only to this machine, for local testing): the answers decide which links
/// open and which pictures load.
/// </summary>
public static class PublisherSettings
{
    static string? _adServerOrigin, _siteOrigin;

    public static string AdServerOrigin
    {
        get => _adServerOrigin ?? ServerSettings.Get(ServerSettings.AdvertConfiguration);
        set => _adServerOrigin = value;
    }

    /// <summary>The publisher's site without a trailing slash (pictures of the advert list are under it).</summary>
    public static string SiteOrigin
    {
        get => _siteOrigin ?? ServerSettings.Get(ServerSettings.PublisherSite).TrimEnd('/');
        set => _siteOrigin = value;
    }

    static PublisherSettings() => EngineRuntime.OnReset(() =>
    {
        _adServerOrigin = null;
        _siteOrigin = null;
    });

    /// <summary>The origin without a trailing slash, or an error text when it is not usable.</summary>
    public static bool TryOrigin(string? origin, out string normalized, out string error)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(origin) || !Uri.TryCreate(origin.Trim(), UriKind.Absolute, out var uri))
        {
            error = $"publisher origin is not an absolute address: '{origin}'";
            return false;
        }
        var secure = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!secure || string.IsNullOrEmpty(uri.Host) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"publisher origin must be an https address without query: '{origin}'";
            return false;
        }
        normalized = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        error = "";
        return true;
    }

    internal static string Escape(string? value) => Uri.EscapeDataString(value ?? "");
}

/// <summary>The client of the publisher's advert server: the advert configuration, JSON text and pictures.</summary>
public static class HalvoAdAdc
{
    public static readonly WebFetchOptions JsonRequest = new(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)) { MaxBodyBytes = 5 * 1024 * 1024 };
    public static readonly WebFetchOptions TextureRequest = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10)) { MaxBodyBytes = 8 * 1024 * 1024 };

    public const string NotValidJson = "not a valid json";

    /// <summary>The configuration address; every value is escaped so it can never add or cut query keys.</summary>
    public static bool TryBuildConfigUrl(string? packageName, string? channelName, out string url, out string error)
    {
        url = "";
        if (!PublisherSettings.TryOrigin(PublisherSettings.AdServerOrigin, out var origin, out error)) return false;
        var p = AppFacts.Platform == PlatformCode.IPhone ? "ios" : "android";
        url = origin + "/ads/?p=" + PublisherSettings.Escape(p) + "&b=" + PublisherSettings.Escape(packageName) + "&f=json&c=" + PublisherSettings.Escape(channelName);
        return true;
    }

    public static void FetchHalvoAdcInfo(string packageName, string channelName, Action<SimpleWebview.WebAdInfo> onSuccess, Action<string> onFail)
    {
        if (!TryBuildConfigUrl(packageName, channelName, out var url, out var error))
        {
            FailLater(error, onFail);
            return;
        }
        HTTPReqJson(url, text =>
        {
            SimpleWebview.WebAdInfo info;
            try
            {
                info = FrameworkUtils.JsonDeserialize<SimpleWebview.WebAdInfo>(text) ?? new SimpleWebview.WebAdInfo();
                info.Items ??= new List<SimpleWebview.WebAdInfo.AdItem>();
            }
            catch (Exception e)
            {
                // Text that looks like an object but is not the record is a failure, reported like any other.
                EngineLog.Error("[HalvoAdAdc] advert configuration unreadable: " + e.Message);
                onFail(e.Message);
                return;
            }
            onSuccess(info);
        }, onFail);
    }

    public static void HTTPReqJson(string uri, Action<string> onSuccess, Action<string> onFail)
    {
        Send(uri, JsonRequest, onFail, outcome =>
        {
            var text = outcome.Text.TrimEnd('\r', '\n', ' ', ';', ',');
            if (text.StartsWith('{') && text.EndsWith('}')) onSuccess(text);
            else onFail(NotValidJson);
        });
    }

    public static void HTTPFetchTexture(SceneObject parent, string url, Action<SceneObject, Picture> onSuccess, Action<string> onFail)
    {
        Send(url, TextureRequest, onFail, outcome =>
        {
            if (!PictureHeader.TryReadSize(outcome.Body, out _, out _))
            {
                // Only PNG and JPEG have their size checked before decoding; anything else is refused.
                EngineLog.Warning("[HalvoAdAdc] not a PNG or JPEG picture, refused: " + url);
                onFail("not a picture");
                return;
            }
            if (!PictureHeader.IsAcceptable(outcome.Body))
            {
                EngineLog.Warning("[HalvoAdAdc] picture too large: " + url);
                onFail("picture too large");
                return;
            }
            var picture = Picture.FromBytes(outcome.Body);
            if (picture == null || picture.Width <= 0 || picture.Height <= 0)
            {
                // A body that is no picture is a failed download: the button stays hidden.
                EngineLog.Warning("[HalvoAdAdc] not a picture: " + url);
                onFail("not a picture");
                return;
            }
            onSuccess(parent, picture);
        });
    }

    public static void FetchIDFA() { }

    static void Send(string url, WebFetchOptions options, Action<string> onFail, Action<WebOutcome> onAnswer)
    {
        try
        {
            WebFetch.Get(url, options, outcome => Finish(url, outcome, onFail, onAnswer));
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            FailLater($"not a valid address '{url}': {e.Message}", onFail);
        }
    }

    static void FailLater(string message, Action<string> onFail)
    {
        EngineLog.Error("[HalvoAdAdc] " + message);
        MainThread.Post(() => onFail(message));
    }

    internal static void Finish(string url, WebOutcome outcome, Action<string> onFail, Action<WebOutcome> onAnswer)
    {
        switch (outcome.State)
        {
            case WebEndState.Finished when outcome.Status is >= 200 and <= 299 or 304:
                onAnswer(outcome);
                break;
            case WebEndState.Finished:
                // Without an answer the caller would wait for ever (the panel would never close).
                EngineLog.Warning($"[HalvoAdAdc] HTTP {outcome.Status} from {url}");
                onFail("HTTP " + outcome.Status);
                break;
            case WebEndState.Error:
            {
                // An offline start is no fault of the game: the line without the stack; anything else whole.
                var text = "Request Finished with Error! " + (outcome.Error == null ? "No Exception"
                    : WebFetch.IsNetworkFailure(outcome.Error) ? outcome.Error.Message
                    : outcome.Error.Message + "\n" + outcome.Error.StackTrace);
                EngineLog.Error(text);
                onFail(text);
                break;
            }
            case WebEndState.Aborted:
                EngineLog.Warning("Request Aborted!");
                onFail("Request Aborted!");
                break;
            case WebEndState.ConnectionTimedOut:
                EngineLog.Error("Connection Timed Out!");
                onFail("Connection Timed Out!");
                break;
            case WebEndState.TimedOut:
                EngineLog.Error("Processing the request Timed Out!");
                onFail("Processing the request Timed Out!");
                break;
        }
    }
}
