/*
 * Turns the save model into JSON text and back, one object per typed pool plus an IsLoaded flag.
 * Write walks the pools in a fixed order and appends to one StringBuilder, with Member placing
 * commas and names, and Str and Float giving values their stored form. Read parses the text,
 * matches each top-level name to a pool through PoolName, checks the records in Entries and
 * converts their fields with the typed field readers. Reading is looser than writing: names may
 * differ in case and missing fields take defaults, but a wrong shape throws. The model's Save
 * takes its checksum over Write's text, so any change of form here also changes the checksum of
 * unchanged settings.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mossling.Framework;

/// <summary>
/// The save file's payload text, written by hand so the bytes stay exactly as stored files have them
/// (member order, float forms, which characters are escaped).
/// </summary>
internal static class PayloadJson
{
    public static string Write(XPlayerPrefsSaveModel m)
    {
        var sb = new StringBuilder(128);
        sb.Append("{\"strPool\":{");
        var first = true;
        foreach (var (k, r) in m.strPool)
        {
            // The outer name is the pool's key, while "Key" inside the record is that record's own
            // spelling. The two can differ in case, as in {"vol":{"Key":"Vol",...}}, so both are
            // written.
            Member(sb, ref first, k);
            sb.Append("{\"Key\":"); Str(sb, r.Key); sb.Append(",\"Value\":"); Str(sb, r.Value); sb.Append('}');
        }
        sb.Append("},\"floatPool\":{");
        // Each pool starts its own comma count; without the reset, a pool after a non-empty one
        // would open with a stray comma and no longer parse.
        first = true;
        foreach (var (k, r) in m.floatPool)
        {
            Member(sb, ref first, k);
            sb.Append("{\"Key\":"); Str(sb, r.Key); sb.Append(",\"Value\":"); Float(sb, r.Value); sb.Append('}');
        }
        sb.Append("},\"intPool\":{");
        first = true;
        foreach (var (k, r) in m.intPool)
        {
            Member(sb, ref first, k);
            // The invariant culture keeps the minus sign the same on every device, so -5 is always
            // written as -5.
            sb.Append("{\"Key\":"); Str(sb, r.Key); sb.Append(",\"Value\":").Append(r.Value.ToString(CultureInfo.InvariantCulture)); sb.Append('}');
        }
        sb.Append("},\"boolPool\":{");
        first = true;
        foreach (var (k, r) in m.boolPool)
        {
            Member(sb, ref first, k);
            sb.Append("{\"Key\":"); Str(sb, r.Key); sb.Append(",\"Value\":").Append(r.Value ? "true" : "false"); sb.Append('}');
        }
        sb.Append("},\"vector2Pool\":{");
        first = true;
        foreach (var (k, r) in m.vector2Pool)
        {
            Member(sb, ref first, k);
            sb.Append("{\"Key\":"); Str(sb, r.Key);
            sb.Append(",\"ValueX\":"); Float(sb, r.ValueX);
            sb.Append(",\"ValueY\":"); Float(sb, r.ValueY); sb.Append('}');
        }
        sb.Append("},\"vector3Pool\":{");
        first = true;
        foreach (var (k, r) in m.vector3Pool)
        {
            Member(sb, ref first, k);
            sb.Append("{\"Key\":"); Str(sb, r.Key);
            sb.Append(",\"ValueX\":"); Float(sb, r.ValueX);
            sb.Append(",\"ValueY\":"); Float(sb, r.ValueY);
            sb.Append(",\"ValueZ\":"); Float(sb, r.ValueZ); sb.Append('}');
        }
        // The flag is written for the stored form only: Read has no case for it and skips it.
        sb.Append("},\"IsLoaded\":").Append(m.IsLoaded ? "true" : "false").Append('}');
        return sb.ToString();
    }

    static void Member(StringBuilder sb, ref bool first, string name)
    {
        // The comma goes before every member but the first, so an empty pool stays {} and no
        // trailing comma is left. Clearing the caller's flag through the ref makes the next call
        // add one.
        if (!first) sb.Append(',');
        first = false;
        Str(sb, name);
        sb.Append(':');
    }

    internal static void Str(StringBuilder sb, string? s)
    {
        // A null string becomes a bare null, not "", and StrField turns it back into null, so the
        // two stay distinct.
        if (s == null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Other control characters, U+0085 and the two Unicode line separators become
                    // four lower-case hex digits, so character 31 ends in 001f. Everything else,
                    // including non-ASCII letters and the slash, goes out as it is.
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    internal static string FloatText(float f)
    {
        // JSON has no number for these three, so they are written as quoted words that FloatField
        // recognises.
        if (float.IsNaN(f)) return "\"NaN\"";
        if (float.IsPositiveInfinity(f)) return "\"Infinity\"";
        if (float.IsNegativeInfinity(f)) return "\"-Infinity\"";
        // Seven digits keep common values short: 0.1f gives 0.1. If that text doesn't parse back
        // to the same float, or loses the sign of a zero, nine digits are used, which is enough
        // for any float. 16777216f first gives 1.677722E+07, which reads as 16777220, so it
        // becomes 16777216.
        var s = f.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(s, CultureInfo.InvariantCulture) != f || (f == 0 && float.IsNegative(f) != s.StartsWith('-')))
            s = f.ToString("G9", CultureInfo.InvariantCulture);
        // Whole numbers get a fraction so they still look like floats: 1 becomes 1.0, while text
        // with an exponent is left alone.
        if (s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) s += ".0";
        return s;
    }

    static void Float(StringBuilder sb, float f) => sb.Append(FloatText(f));

    /// <summary>Reads payload text into the model's pools; throws on text that is not a store.</summary>
    public static void Read(string text, XPlayerPrefsSaveModel into)
    {
        // A repeated name can't come from our writer: it is damage or an edit, and the backup is the better copy.
        using var doc = JsonDocument.Parse(text.Trim('\uFEFF'), new JsonDocumentOptions { AllowDuplicateProperties = false });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) throw new InvalidDataException("the save payload is null");
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the save payload is not an object");
        foreach (var member in root.EnumerateObject())
        {
            var v = member.Value;
            // A null pool counts as absent and adds nothing; a null record inside a pool is an
            // error in Entries.
            if (v.ValueKind == JsonValueKind.Null) continue;
            // PoolName gives null for an unknown name, which matches no case, so extra members are
            // ignored. Entries are added without clearing the pools first, and names differing
            // only in case meet in one entry where the later value wins.
            switch (PoolName(member.Name))
            {
                case "strPool":
                    foreach (var e in Entries(v)) into.strPool[e.Name] = new UString(KeyOf(e.Value), StrField(e.Value, "Value"));
                    break;
                case "floatPool":
                    foreach (var e in Entries(v)) into.floatPool[e.Name] = new UFloat(KeyOf(e.Value), FloatField(e.Value, "Value"));
                    break;
                case "intPool":
                    foreach (var e in Entries(v)) into.intPool[e.Name] = new UInteger(KeyOf(e.Value), IntField(e.Value, "Value"));
                    break;
                case "boolPool":
                    foreach (var e in Entries(v)) into.boolPool[e.Name] = new UBoolean(KeyOf(e.Value), BoolField(e.Value, "Value"));
                    break;
                case "vector2Pool":
                    foreach (var e in Entries(v))
                        into.vector2Pool[e.Name] = new UVector2 { Key = KeyOf(e.Value)!, ValueX = FloatField(e.Value, "ValueX"), ValueY = FloatField(e.Value, "ValueY") };
                    break;
                case "vector3Pool":
                    foreach (var e in Entries(v))
                        into.vector3Pool[e.Name] = new UVector3 { Key = KeyOf(e.Value)!, ValueX = FloatField(e.Value, "ValueX"), ValueY = FloatField(e.Value, "ValueY"), ValueZ = FloatField(e.Value, "ValueZ") };
                    break;
            }
        }
    }

    static readonly string[] Pools = { "strPool", "floatPool", "intPool", "boolPool", "vector2Pool", "vector3Pool" };

    /// <summary>
    /// Returns the spelling used in Pools, which the switch labels need: "STRPOOL" gives "strPool".
    /// </summary>
    static string? PoolName(string name) =>
        Pools.FirstOrDefault(p => p == name) ?? Pools.FirstOrDefault(p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Runs lazily, so records before a bad one are already in the model when it throws. The caller
    /// must read into a scratch model, as ReplacePools does, to keep its live pools whole.
    /// </summary>
    static IEnumerable<JsonProperty> Entries(JsonElement pool)
    {
        if (pool.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a pool is not an object");
        foreach (var e in pool.EnumerateObject())
        {
            if (e.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a record is not an object: " + e.Name);
            yield return e;
        }
    }

    static bool TryField(JsonElement record, string name, out JsonElement value)
    {
        // An exact name wins over one that differs in case: with both "value" and "Value" present,
        // "Value" is taken wherever it stands.
        if (record.TryGetProperty(name, out value)) return true;
        foreach (var p in record.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.Value; return true; }
        return false;
    }

    /// <summary>
    /// The result can be null despite its type, when a record has no "Key" or a null one; lookups
    /// go by the pool's key instead.
    /// </summary>
    static string KeyOf(JsonElement record) => StrField(record, "Key")!;

    static string? StrField(JsonElement record, string name)
    {
        if (!TryField(record, name, out var v)) return null;
        // Numbers keep their written text, so 1.50 reads as "1.50", and booleans become "True" or
        // "False". Objects and arrays throw.
        return v.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => throw new InvalidDataException($"'{name}' is not text"),
        };
    }

    static int IntField(JsonElement record, string name)
    {
        if (!TryField(record, name, out var v)) return 0;
        // GetInt32 throws on a fraction or a value out of range, such as 3000000000, so nothing is
        // rounded or wrapped.
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt32();
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new InvalidDataException($"'{name}' is not a whole number");
    }

    static float FloatField(JsonElement record, string name)
    {
        if (!TryField(record, name, out var v)) return 0f;
        // A number too large for a float, such as 1e39, becomes infinity here and does not throw.
        if (v.ValueKind == JsonValueKind.Number) return (float)v.GetDouble();
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            switch (s)
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return (float)d;
        }
        throw new InvalidDataException($"'{name}' is not a number");
    }

    static bool BoolField(JsonElement record, string name)
    {
        if (!TryField(record, name, out var v)) return false;
        // Only real JSON booleans pass: 1, "true" and null all throw, while a missing field is
        // false.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"'{name}' is not true or false"),
        };
    }
}
