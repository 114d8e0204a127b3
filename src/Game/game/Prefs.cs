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
/// inserted in. The settings file is the player's to edit, so reading is tolerant: a value that is not a
/// whole number is dropped, a text that is not an object reads as empty, and both are logged.
/// </summary>
public sealed class IntMap
{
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

    /// <summary>Parses tolerantly; <paramref name="damaged"/> tells whether anything had to be dropped.</summary>
    public static IntMap Parse(string? text, string what, out bool damaged)
    {
        damaged = false;
        var map = new IntMap();
        if (string.IsNullOrWhiteSpace(text)) return map;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                ETModel.Log.Info($"stored {what} is not a JSON object; read as empty");
                damaged = true;
                return map;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) map.Set(p.Name, v);
                else
                {
                    ETModel.Log.Info($"stored {what} member '{p.Name}' is not a whole number; ignored");
                    damaged = true;
                }
            }
        }
        catch (JsonException e)
        {
            ETModel.Log.Info($"stored {what} could not be read ({e.Message}); read as empty");
            damaged = true;
            return new IntMap();
        }
        return map;
    }

    /// <summary>Parses a stored map; when its text is damaged, a copy is kept beside it before anything overwrites it.</summary>
    public static IntMap Read(string key)
    {
        var text = StoredSettings.GetString(key);
        var map = Parse(text, key, out var damaged);
        if (damaged) StoredSettings.SetString(key + ".damaged", text);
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
            Prefs.QianDaoLastTime = Math.Max(0, UnixTimeUtil.DateTimeToUnixTime(today.AddDays(-1))).ToString(CultureInfo.InvariantCulture);
            return true;
        }
        return (today - last).Days > 0;
    }

    static DateTime MidnightOf(DateTime t) =>
        DateTime.ParseExact(t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "yyyy-MM-dd", CultureInfo.InvariantCulture);

    static bool TryReadStoredDay(string stored, out DateTime day)
    {
        day = default;
        if (!int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
            return false;
        day = MidnightOf(UnixTimeUtil.UnixTimeToDateTime(seconds));
        return true;
    }
}
