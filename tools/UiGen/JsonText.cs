/*
 * Turns JSON text into a node tree and a tree back into text with a fixed layout. Parse drops
 * comments, so they are gone from what Write gives back. Write lays out the top level itself and
 * hands the values to Compact, which recurses and puts a whole subtree on one line.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mossling.Tools.UiGen;

/// <summary>Reads package JSON (comments and trailing commas allowed) and writes it in a diff-friendly form:
/// one key per line at the top, one element per line in arrays of objects, everything else compact.</summary>
public static class JsonText
{
    /// <summary>
    /// The default encoder would turn non-ASCII letters and signs such as + into escapes; this one
    /// keeps them readable, in keys and values alike.
    /// </summary>
    static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });

    public static string Write(JsonObject o)
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (k, v) in o)
        {
            sb.Append("  ").Append(Str(k)).Append(": ");
            // An empty array, or one holding a null or a plain value, fails this test and stays on
            // one line.
            if (v is JsonArray a && a.Count > 0 && a.All(x => x is JsonObject))
            {
                sb.Append("[\n");
                for (int j = 0; j < a.Count; j++)
                    sb.Append("    ").Append(Compact(a[j])).Append(j < a.Count - 1 ? ",\n" : "\n");
                sb.Append("  ]");
            }
            else sb.Append(Compact(v));
            sb.Append(++i < o.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    public static string Compact(JsonNode? n)
    {
        switch (n)
        {
            case null: return "null";
            case JsonObject o:
                return o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Select(kv => Str(kv.Key) + ": " + Compact(kv.Value))) + " }";
            case JsonArray a:
                return "[" + string.Join(", ", a.Select(Compact)) + "]";
            default:
                return n.ToJsonString(Relaxed);
        }
    }

    static string Str(string s) => JsonSerializer.Serialize(s, Relaxed);
}
