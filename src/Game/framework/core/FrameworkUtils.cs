using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The framework's one way into and out of JSON text, and its random user id.</summary>
public static class FrameworkUtils
{
    const string UserIdKey = "player-uuid";
    static readonly UTF8Encoding Utf8NoBom = new(false);

    // Readers match member names ignoring case; types with members that differ only by case are read
    // with exact names instead (the platform reader refuses such twins when ignoring case).
    static readonly JsonSerializerOptions Reader = MakeOptions(indented: false, ignoreCase: true);
    static readonly JsonSerializerOptions ExactReader = MakeOptions(indented: false, ignoreCase: false);
    static readonly JsonSerializerOptions Compact = MakeOptions(indented: false, ignoreCase: false);
    static readonly JsonSerializerOptions Indented = MakeOptions(indented: true, ignoreCase: false);

    static JsonSerializerOptions MakeOptions(bool indented, bool ignoreCase)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = ignoreCase,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Write text as it stands (no \u escapes for non-ASCII), as servers and our own files expect.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = indented,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A repeated key is malformed text: the readers' callers treat it like any other parse error,
            // rather than one copy silently winning.
            AllowDuplicateProperties = false,
            // Written as the framework's files and servers expect: the public fields in declaration
            // order, then the public properties.
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsFirst } },
        };
        o.Converters.Add(new LenientStringConverter());
        return o;
    }

    static void FieldsFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var n = 0;
        foreach (var p in info.Properties) p.Order = (p.AttributeProvider is FieldInfo ? 0 : 1 << 20) + n++;
    }

    public static string JsonSerialize(object? inputClass, bool isIntend)
    {
        if (inputClass == null) return "null";
        return JsonSerializer.Serialize(inputClass, inputClass.GetType(), isIntend ? Indented : Compact);
    }

    /// <summary>Parses JSON into a new T; a byte-order mark at either end is ignored, parse errors reach the caller.</summary>
    public static T? JsonDeserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read<T>(json.Trim('\uFEFF'));
    }

    static T? Read<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Reader);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("collides with another property", StringComparison.Ordinal))
        {
            return JsonSerializer.Deserialize<T>(json, ExactReader);
        }
    }

    /// <summary>One-line JSON as UTF-8 in standard Base64; "" on any failure.</summary>
    public static string JsonSerializeWithBase64(object? inputClass)
    {
        try { return Convert.ToBase64String(Utf8NoBom.GetBytes(JsonSerialize(inputClass, false))); }
        catch (Exception) { return ""; }
    }

    /// <summary>The value of Base64-encoded UTF-8 JSON, or the default on any failure.</summary>
    public static T? JsonDeserializeWithBase64<T>(string b)
    {
        try
        {
            var bytes = Convert.FromBase64String(b.Trim('\uFEFF'));
            return Read<T>(Encoding.UTF8.GetString(bytes));
        }
        catch (Exception) { return default; }
    }

    /// <summary>A user id kept in the stored settings: made once, then reused.</summary>
    public static string GetRandomUserId()
    {
        var prefix = AppFacts.Platform switch
        {
            PlatformCode.IPhone => "ios",
            PlatformCode.Android => "android",
            _ => "player",
        };
        var stored = StoredSettings.GetString(UserIdKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            // The id identifies the player; only a short head of it goes to the log.
            EngineLog.Info("player-uuid: " + Mask(stored));
            return stored;
        }
        var id = prefix + Guid.NewGuid().ToString("N");
        StoredSettings.SetString(UserIdKey, id);
        StoredSettings.Save();
        return id;
    }

    static string Mask(string id) => id.Length <= 8 ? "***" : id[..8] + "***";

    /// <summary>Reads a JSON number or boolean into a string field as its text, so "3" and 3 both work.</summary>
    sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String: return reader.GetString();
                case JsonTokenType.Number:
                    return Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray());
                case JsonTokenType.True: return "True";
                case JsonTokenType.False: return "False";
                default: throw new JsonException($"cannot read {reader.TokenType} as a string");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
