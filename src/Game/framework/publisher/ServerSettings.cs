using System.Text.Json;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// Where the game's outside addresses point: the advert-configuration server, the game-configuration
/// server, the publisher's site and the about page. The values come, each later source overriding the one
/// before, from the file shipped in the resources ("Servers.json"), from "servers.json" in the data folder,
/// and from environment variables. The shipped values are reserved placeholder names (".example"), so a
/// build that nobody pointed at real servers never reaches a stranger's host. Every value must be an
/// absolute https address (plain http only to this machine, for local testing); a bad one is logged and
/// the value before it is kept.
/// </summary>
public static class ServerSettings
{
    public const string ResourceName = "Servers.json";
    public const string DataFileName = "servers.json";

    /// <summary>One setting: its key in the files, its environment variable, its built-in value.</summary>
    public sealed record Setting(string Key, string Variable, string BuiltIn, bool Origin);

    public static readonly Setting AdvertConfiguration = new("advertConfiguration", "MOSSLING_ADVERT_SERVER", "https://ads.halvogames.example", true);
    public static readonly Setting GameConfiguration = new("gameConfiguration", "MOSSLING_GAME_CONFIG_SERVER", "https://gamecnf.halvogames.example", true);
    public static readonly Setting PublisherSite = new("publisherSite", "MOSSLING_PUBLISHER_SITE", "https://www.halvogames.example/", false);
    public static readonly Setting AboutPage = new("aboutPage", "MOSSLING_ABOUT_PAGE", "https://mossling.example/about", false);

    public static readonly IReadOnlyList<Setting> All = new[] { AdvertConfiguration, GameConfiguration, PublisherSite, AboutPage };

    static Dictionary<Setting, string>? _values;

    static ServerSettings() => EngineRuntime.OnReset(() => _values = null);

    /// <summary>The value in force; read once per run (and again after an engine reset).</summary>
    public static string Get(Setting setting) => (_values ??= Load())[setting];

    public static string DataFilePath => Path.Combine(AppFacts.PersistentDataPath, DataFileName);

    static Dictionary<Setting, string> Load()
    {
        var values = All.ToDictionary(s => s, s => s.BuiltIn);
        Apply(values, GameResources.LoadText(ResourceName), "resource " + ResourceName);
        string? local = null;
        try
        {
            if (File.Exists(DataFilePath)) local = File.ReadAllText(DataFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[ServerSettings] {DataFilePath} unreadable: {e.Message}");
        }
        Apply(values, local, DataFilePath);
        foreach (var s in All)
        {
            var v = Environment.GetEnvironmentVariable(s.Variable);
            if (!string.IsNullOrWhiteSpace(v)) Set(values, s, v, "environment variable " + s.Variable);
        }
        return values;
    }

    /// <summary>Takes the known keys of a settings text; anything unreadable leaves every value as it was.</summary>
    static void Apply(Dictionary<Setting, string> values, string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"[ServerSettings] {source} is not readable JSON, not used: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning($"[ServerSettings] {source} is not a JSON object, not used");
                return;
            }
            foreach (var s in All)
            {
                if (!doc.RootElement.TryGetProperty(s.Key, out var v)) continue;
                if (v.ValueKind == JsonValueKind.String) Set(values, s, v.GetString()!, source);
                else EngineLog.Warning($"[ServerSettings] {s.Key} in {source} is not a text; keeping {values[s]}");
            }
        }
    }

    static void Set(Dictionary<Setting, string> values, Setting s, string value, string source)
    {
        if (TryCheck(value, s.Origin, out var normal)) values[s] = normal;
        else EngineLog.Warning($"[ServerSettings] {s.Key} from {source} is not an absolute https address: '{value}'; keeping {values[s]}");
    }

    /// <summary>
    /// An absolute https address with a host (http only to the loopback address); an origin also carries no
    /// query or fragment and loses its trailing slash.
    /// </summary>
    public static bool TryCheck(string? value, bool origin, out string normal)
    {
        normal = "";
        if (string.IsNullOrWhiteSpace(value) || !Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri)) return false;
        var secure = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!secure || string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0) return false;
        if (origin)
        {
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return false;
            normal = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }
        else normal = uri.AbsoluteUri;
        return true;
    }
}
