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

/// <summary>
/// Reads the JSON tables shipped as resources. A damaged table reads as no rows and is logged; a row that
/// can't be read (a repeated key, a wrong kind of value) is left out and logged, and the other rows stay.
/// </summary>
public static class TableJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static List<T> ParseRows<T>(string? json) where T : class
    {
        var rows = new List<T>();
        if (string.IsNullOrWhiteSpace(json)) return rows;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"{typeof(T).Name} table could not be read ({e.Message}); using no rows");
            return rows;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"{typeof(T).Name} table is not a list; using no rows");
                return rows;
            }
            var n = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                try
                {
                    if (element.Deserialize<T>(Options) is { } row) rows.Add(row);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    EngineLog.Error($"{typeof(T).Name} table row {n} could not be read ({e.Message}); left out");
                }
                n++;
            }
        }
        return rows;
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
