using System.Globalization;
using System.Text;
using System.Text.Json;
using Mossling.Engine;

namespace Mossling.Game;

/// <summary>Typed access to the game's stored settings: one property per key, named as the key.</summary>
public static class Prefs
{
    static bool Flag(string key) => StoredSettings.GetInt(key) == 1;
    static void Flag(string key, bool value) => StoredSettings.SetInt(key, value ? 1 : 0);
    static string Text(string key) => StoredSettings.GetString(key);
    static void Text(string key, string value) => StoredSettings.SetString(key, value ?? "");

    public static bool InitState { get => Flag(nameof(InitState)); set => Flag(nameof(InitState), value); }
    public static string LevelsState { get => Text(nameof(LevelsState)); set => Text(nameof(LevelsState), value); }
    public static string AchievementsState { get => Text(nameof(AchievementsState)); set => Text(nameof(AchievementsState), value); }
    public static string NoAchievementsRead { get => Text(nameof(NoAchievementsRead)); set => Text(nameof(NoAchievementsRead), value); }
    public static string AchievementsIsNew { get => Text(nameof(AchievementsIsNew)); set => Text(nameof(AchievementsIsNew), value); }
    public static string LevelTipsState { get => Text(nameof(LevelTipsState)); set => Text(nameof(LevelTipsState), value); }
    public static bool IsADRemoved { get => Flag(nameof(IsADRemoved)); set => Flag(nameof(IsADRemoved), value); }
    public static bool SoundEffectState { get => Flag(nameof(SoundEffectState)); set => Flag(nameof(SoundEffectState), value); }
    public static bool IsStory01Played { get => Flag(nameof(IsStory01Played)); set => Flag(nameof(IsStory01Played), value); }
    public static bool IsStory02Played { get => Flag(nameof(IsStory02Played)); set => Flag(nameof(IsStory02Played), value); }
    public static bool IsStory03Played { get => Flag(nameof(IsStory03Played)); set => Flag(nameof(IsStory03Played), value); }
    public static bool IsHelpPlayed { get => Flag(nameof(IsHelpPlayed)); set => Flag(nameof(IsHelpPlayed), value); }
    public static bool IsXunZhangGet { get => Flag(nameof(IsXunZhangGet)); set => Flag(nameof(IsXunZhangGet), value); }
    public static int TiLiNum { get => StoredSettings.GetInt(nameof(TiLiNum)); set => StoredSettings.SetInt(nameof(TiLiNum), value); }
    public static string LifeTime { get => Text(nameof(LifeTime)); set => Text(nameof(LifeTime), value); }
    public static string QianDaoLastTime { get => Text(nameof(QianDaoLastTime)); set => Text(nameof(QianDaoLastTime), value); }
    public static string UserId { get => Text(nameof(UserId)); set => Text(nameof(UserId), value); }
}

/// <summary>
/// The stored maps: compact JSON objects of string to int whose members keep the order they were first
/// inserted in. The settings file is the player's to edit and the disk's to damage, so reading goes member by
/// member: a value that is not a whole number or a repeated member is dropped, a text that breaks off keeps the
/// members before the break, and each damaged map is logged once.
/// </summary>
public sealed class IntMap
{
    static IntMap() => EngineRuntime.OnReset(() => Warned.Clear());

    /// <summary>Damaged texts already reported in this run, so a screen reading one forty times warns once.</summary>
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    readonly List<KeyValuePair<string, int>> _members = new();

    public int Count => _members.Count;
    public IEnumerable<KeyValuePair<string, int>> Members => _members;

    public bool Contains(string key) => IndexOf(key) >= 0;

    public int Get(string key)
    {
        var i = IndexOf(key);
        return i >= 0 ? _members[i].Value : 0;
    }

    public void Set(string key, int value)
    {
        var i = IndexOf(key);
        if (i >= 0) _members[i] = new(key, value);
        else _members.Add(new(key, value));
    }

    int IndexOf(string key)
    {
        for (var i = 0; i < _members.Count; i++)
            if (_members[i].Key == key) return i;
        return -1;
    }

    public static IntMap Parse(string? text, string what = "map") => Parse(text, what, out _);

    /// <summary>Parses tolerantly; <paramref name="damaged"/> tells whether anything had to be dropped (logged as a warning).</summary>
    public static IntMap Parse(string? text, string what, out bool damaged)
    {
        var map = TryParse(text, out var problem);
        damaged = problem != null;
        if (damaged) ETModel.Log.Warning($"stored {what} is damaged: {problem}");
        return map;
    }

    /// <summary>
    /// Reads member by member and never throws. <paramref name="problem"/> is null for a sound map, otherwise
    /// says what was dropped. A member counts only once the token after it was read too, so a text cut
    /// inside a number never passes the cut number off as the value.
    /// </summary>
    public static IntMap TryParse(string? text, out string? problem)
    {
        problem = null;
        var map = new IntMap();
        if (string.IsNullOrWhiteSpace(text)) return map;
        var dropped = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "it is not a JSON object";
                return map;
            }
        }
        catch (JsonException)
        {
            problem = "it is not JSON";
            return map;
        }
        string? pendingKey = null;
        var pending = 0;
        long pendingEnd = 0;
        try
        {
            while (true)
            {
                reader.Read();
                if (pendingKey != null) { map.Set(pendingKey, pending); pendingKey = null; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var name = reader.GetString()!;
                reader.Read();
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                if (!seen.Add(name)) dropped.Add($"'{name}' (repeated)");
                else if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                {
                    pendingKey = name;
                    pending = v;
                    pendingEnd = reader.BytesConsumed;
                }
                else dropped.Add($"'{name}' (not a whole number)");
            }
            if (TrailingData(ref reader)) dropped.Add("the data after its end");
        }
        catch (JsonException e)
        {
            // A number followed by its comma is whole even though what comes after it is not.
            if (pendingKey != null && FollowedByDelimiter(bytes, pendingEnd)) map.Set(pendingKey, pending);
            dropped.Add($"everything after member {map.Count} (it breaks off: {e.Message})");
        }
        if (dropped.Count > 0) problem = "dropped " + string.Join(", ", dropped.Take(8)) + (dropped.Count > 8 ? $" and {dropped.Count - 8} more" : "");
        return map;
    }

    /// <summary>True when the next character after the position, past white space, ends a member.</summary>
    static bool FollowedByDelimiter(ReadOnlySpan<byte> data, long from)
    {
        for (var i = (int)from; i < data.Length; i++)
        {
            if (data[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return data[i] is (byte)',' or (byte)'}';
        }
        return false;
    }

    static bool TrailingData(ref Utf8JsonReader reader)
    {
        try { return reader.Read(); }
        catch (JsonException) { return true; }
    }

    /// <summary>
    /// Reads a stored map for the game. When its text is damaged: a copy of the text is kept beside it, the
    /// settings file as it was on disk is kept aside, members the damage lost are taken from the older
    /// generation of the settings when that one has them, and the repaired map is stored back. A map of which
    /// nothing at all could be read is left as it is (never replaced by an empty one).
    /// </summary>
    public static IntMap Read(string key) => Read(key, out _);

    public static IntMap Read(string key, out bool damaged)
    {
        var text = StoredSettings.GetString(key);
        var map = TryParse(text, out var problem);
        damaged = problem != null;
        if (!damaged) return map;

        if (!StoredSettings.TryGetString(key + ".damaged", out var copy) || copy != text) StoredSettings.SetString(key + ".damaged", text);
        var taken = 0;
        if (StoredSettings.TryGetOlderString(key, out var olderText) && olderText != text)
        {
            var older = TryParse(olderText, out _);
            if (older.Count > 0)
            {
                // The older generation's order first: it is the order the game built the map in.
                var merged = new IntMap();
                foreach (var m in older.Members)
                {
                    if (!map.Contains(m.Key)) taken++;
                    merged.Set(m.Key, map.Contains(m.Key) ? map.Get(m.Key) : m.Value);
                }
                foreach (var m in map.Members) if (!merged.Contains(m.Key)) merged.Set(m.Key, m.Value);
                map = merged;
            }
        }
        var keptAs = StoredSettings.ReportDamagedValue(key);
        if (map.Count > 0) StoredSettings.SetString(key, map.ToString());
        if (Warned.Add(key + "\u0000" + text))
        {
            var outcome = map.Count == 0 ? "nothing could be read"
                : $"kept {map.Count - taken} members" + (taken > 0 ? $" and took {taken} from the older generation" : "");
            ETModel.Log.Warning($"stored {key} is damaged: {problem}; {outcome}; the text is kept under '{key}.damaged'" +
                (keptAs != null ? $" and the settings file as it was as {keptAs}" : ""));
        }
        return map;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < _members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(_members[i].Key)).Append(':')
              .Append(_members[i].Value.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>Whole seconds since the Unix epoch, with the epoch taken in local time.</summary>
public static class UnixTimeUtil
{
    static DateTime LocalEpoch => DateTime.SpecifyKind(
        TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local),
        DateTimeKind.Unspecified);

    public static int DateTimeToUnixTime(DateTime dateTime)
    {
        var seconds = (DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - LocalEpoch).TotalSeconds;
        seconds = Math.Truncate(seconds);
        // a clock far outside int range would otherwise wrap around to nonsense
        if (seconds > int.MaxValue) return int.MaxValue;
        if (seconds < int.MinValue) return int.MinValue;
        return (int)seconds;
    }

    public static DateTime UnixTimeToDateTime(int time)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time), "time is out of range");
        return LocalEpoch.AddSeconds(time);
    }

    /// <summary>
    /// The same seconds for any date up to the year 9999. A 32-bit count ends at 2038-01-19 03:14:07 UTC and
    /// would hold every later time at that one moment, which always reads as an earlier day; the stored
    /// daily-reward date is decimal text, so a wider count keeps its form: every date before 2038 is written
    /// exactly as before.
    /// </summary>
    public static long DateTimeToUnixSeconds(DateTime dateTime) =>
        (long)Math.Truncate((DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - LocalEpoch).TotalSeconds);

    /// <summary>The local date-time <paramref name="time"/> seconds after the local epoch; refuses what no date-time can hold.</summary>
    public static DateTime UnixSecondsToDateTime(long time)
    {
        if (time < 0 || time > (DateTime.MaxValue - LocalEpoch).TotalSeconds)
            throw new ArgumentOutOfRangeException(nameof(time), "time is out of range");
        return LocalEpoch.AddSeconds(time);
    }

    /// <summary>A stored reward time as decimal text: the current local time, or any given one.</summary>
    public static string Stamp(DateTime dateTime) => DateTimeToUnixSeconds(dateTime).ToString(CultureInfo.InvariantCulture);
}

/// <summary>One day of a check-in calendar; kept for its shape, nothing fills it.</summary>
public sealed class Daylabel
{
    public int dayindex;
    public bool ischecked;
}

public static class DayHelper
{
    static DayHelper() => EngineRuntime.OnReset(() => { Now = () => DateTime.Now; daylabellist = new(); });

    public static List<Daylabel> daylabellist = new();

    /// <summary>The clock source; tests move it.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>True when a new calendar day has begun since the last daily reward.</summary>
    public static bool aNewDay()
    {
        var today = MidnightOf(Now());
        var stored = Prefs.QianDaoLastTime;
        if (!TryReadStoredDay(stored, out var last))
        {
            // A damaged or hand-edited date: offer the day's reward and store a readable date for yesterday.
            ETModel.Log.Info($"daily reward date '{stored}' is not readable; treated as a new day");
            Prefs.QianDaoLastTime = Math.Max(0, UnixTimeUtil.DateTimeToUnixSeconds(today.AddDays(-1))).ToString(CultureInfo.InvariantCulture);
            return true;
        }
        return (today - last).Days > 0;
    }

    static DateTime MidnightOf(DateTime t) =>
        DateTime.ParseExact(t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "yyyy-MM-dd", CultureInfo.InvariantCulture);

    static bool TryReadStoredDay(string stored, out DateTime day)
    {
        day = default;
        if (!long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
            return false;
        try { day = MidnightOf(UnixTimeUtil.UnixSecondsToDateTime(seconds)); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }
}
