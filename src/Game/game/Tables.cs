using System.Text.Json;
using Mossling.Engine;

namespace Mossling.Game;

/// <summary>One row of the level table.</summary>
public sealed class LevelScenes
{
    public string? Index { get; set; }
    public string? SceneName { get; set; }
    public string? Name { get; set; }
    public string? Name_japan { get; set; }
    public string? Name_english { get; set; }
    public string? Name_traditionalChinese { get; set; }
    public string? Name_korean { get; set; }
}

/// <summary>One row of the text table (hints and dialog texts).</summary>
public sealed class LevelTips
{
    public string? level { get; set; }
    public string? tip { get; set; }
    public string? tip_japane { get; set; }
    public string? tip_english { get; set; }
    public string? tip_traditionalChinese { get; set; }
    public string? tip_korean { get; set; }
}

/// <summary>Reads the JSON tables shipped as resources. A damaged table reads as no rows and is logged.</summary>
public static class TableJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static List<T> ParseRows<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return new List<T>();
        try
        {
            var rows = JsonSerializer.Deserialize<List<T?>>(json, Options);
            return rows?.Where(r => r != null).Select(r => r!).ToList() ?? new List<T>();
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{typeof(T).Name} table could not be read ({e.Message}); using no rows");
            return new List<T>();
        }
    }

    /// <summary>The text of a resource, or "" (logged) when it is missing.</summary>
    public static string LoadResource(string name)
    {
        var text = GameResources.LoadText(name);
        if (text == null)
        {
            EngineLog.Error($"resource '{name}' is missing");
            return "";
        }
        return text;
    }
}
