/*
 * Keeps the player's progress in the settings store and hands it to the rest of the game through
 * one surviving instance, reached by the static inst. InitGame has to run first: it settles the
 * stored keys, either repairing them from the older generation or writing first-run values, and
 * then starts the stamina tick. First-run values and level lookups depend on the tables
 * GameController holds, so that service must have loaded them by then. Level, ending and hint
 * states are small maps stored as text, read and written whole on each change. Stamina changes go
 * through setTiLi, which stores the value before telling the screen.
 */
using System.Globalization;
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>
/// The game's data service: stored progress (levels, endings, hints), stamina with its one-second tick,
/// and the texts of the text table. One instance lives for the whole run.
/// </summary>
public sealed partial class DataController : SceneComponent
{
    /// <summary>
    /// The engine's reset must drop the old instance, or OnCreate could take it for a live one and
    /// destroy the new owner.
    /// </summary>
    static DataController() => EngineRuntime.OnReset(() => inst = null);

    public static DataController? inst;

    /// <summary>
    /// Loaded once in OnCreate; getLocalValue parses it anew on each lookup.
    /// </summary>
    public string TipsJson = "";
    /// <summary>Name of the text table resource.</summary>
    public string CurrentLanguage = "textChinese";

    /// <summary>
    /// Seconds counted by TickStep, starting at 1. It decides when a refill is due; awardTime only
    /// mirrors the wait.
    /// </summary>
    public long lifeTime = 1;
    /// <summary>Refill period in seconds.</summary>
    public long TheAwardTime = 300;
    /// <summary>
    /// Seconds left to the next refill, counted down by TickStep and set back to TheAwardTime when
    /// one is given.
    /// </summary>
    public long awardTime;

    /// <summary>One listener each: the stamina panel set up last.</summary>
    public Action? ActionOneSecondPassed;
    public Action? ActionTiLiChanged;

    public bool isBack;

    bool _tickRunning;

    public const string KeyInitState = "InitState";
    public const string KeyIsXunZhangGet = "IsXunZhangGet";

    protected override void OnCreate()
    {
        // A second live instance removes its own owner and returns before touching inst, so the
        // first keeps its tick and listeners.
        if (inst != null && !inst.IsDestroyed && inst != this)
        {
            Owner.Destroy();
            return;
        }
        inst = this;
        Owner.KeepAcrossLoads();
        TipsJson = TableJson.LoadResource(CurrentLanguage);
        awardTime = TheAwardTime;
    }

    protected override void OnDestroyed()
    {
        // The check matters for a rejected duplicate: its end must not clear the surviving
        // instance.
        if (inst == this) inst = null;
    }

    // ---------- first run ----------

    /// <summary>
    /// Initialises the stored progress only when neither the store nor its older generation holds any: a
    /// damaged or incomplete store keeps what it has, takes what it lost from the older generation and
    /// fills only the rest with first-run values.
    /// </summary>
    public void InitGame(bool bFlag)
    {
        // Decided before anything is written, since both branches write keys that would make the
        // store look used. InitState itself is not among the checked keys, so that flag alone does
        // not count as progress.
        if (HoldsProgress()) KeepProgress(bFlag);
        else InitialiseProgress();
        // Comes last because the first tick step runs at once, before the first wait, and may
        // already change stored values.
        updateTimeAsync();
    }

    /// <summary>The keys the first-run initialisation writes after "InitState", in its order, with their kind.</summary>
    static readonly (string Key, bool IsInt, bool IsMap)[] ProgressKeys =
    {
        (nameof(Prefs.LevelsState), false, true),
        (nameof(Prefs.AchievementsState), false, true),
        (nameof(Prefs.AchievementsIsNew), false, true),
        (nameof(Prefs.LevelTipsState), false, true),
        (nameof(Prefs.NoAchievementsRead), false, true),
        (nameof(Prefs.IsStory01Played), true, false),
        (nameof(Prefs.IsStory02Played), true, false),
        (nameof(Prefs.IsStory03Played), true, false),
        (nameof(Prefs.IsHelpPlayed), true, false),
        (nameof(Prefs.IsADRemoved), true, false),
        (nameof(Prefs.IsXunZhangGet), true, false),
        (nameof(Prefs.TiLiNum), true, false),
        (nameof(Prefs.LifeTime), false, false),
        (nameof(Prefs.QianDaoLastTime), false, false),
        (nameof(Prefs.UserId), false, false),
    };

    /// <summary>
    /// The kind must match the one the key was written with: whole numbers and texts are looked up
    /// by separate calls.
    /// </summary>
    static bool Stored(string key, bool isInt) => isInt ? StoredSettings.TryGetInt(key, out _) : StoredSettings.TryGetString(key, out _);
    static bool StoredOlder(string key, bool isInt) => isInt ? StoredSettings.TryGetOlderInt(key, out _) : StoredSettings.TryGetOlderString(key, out _);

    /// <summary>
    /// One key in either generation is enough to rule out a first-run initialisation, which would
    /// overwrite the rest.
    /// </summary>
    static bool HoldsProgress() => ProgressKeys.Any(k => Stored(k.Key, k.IsInt) || StoredOlder(k.Key, k.IsInt));

    /// <summary>
    /// Goes key by key through three sources: the current store, then the older generation, then
    /// first-run values. bFlag is the stored InitState as the caller read it; when false, the flag
    /// is set here and the log mentions it.
    /// </summary>
    void KeepProgress(bool bFlag)
    {
        var restored = new List<string>();
        var filled = new List<string>();
        Dictionary<string, object>? fresh = null;
        if (!bFlag) Prefs.InitState = true;
        foreach (var (key, isInt, isMap) in ProgressKeys)
        {
            var present = Stored(key, isInt);
            if (present && isMap)
            {
                // A map of which nothing could be read, here or in the older generation, counts as missing.
                var map = IntMap.Read(key, out var damaged);
                // An undamaged empty map is kept as it is, and so is a damaged one with even one
                // readable entry. Only damaged with zero entries falls through to the older
                // generation.
                present = !damaged || map.Count > 0;
            }
            if (present) continue;
            if (isInt && StoredSettings.TryGetOlderInt(key, out var olderInt))
            {
                StoredSettings.SetInt(key, olderInt);
                restored.Add(key);
            }
            else if (!isInt && StoredSettings.TryGetOlderString(key, out var olderText) && (!isMap || IntMap.TryParse(olderText, out _).Count > 0))
            {
                StoredSettings.SetString(key, olderText);
                restored.Add(key);
            }
            else if (key != nameof(Prefs.QianDaoLastTime)) // a missing reward date already reads as a new day
            {
                // Built only when first needed, as it parses the tables. The lookup below needs an
                // entry for the key, so a key added to ProgressKeys must also be added to
                // FirstRunValues.
                fresh ??= FirstRunValues();
                if (fresh[key] is int i) StoredSettings.SetInt(key, i); else StoredSettings.SetString(key, (string)fresh[key]);
                filled.Add(key);
            }
        }
        // Runs after the loop so that a stamina value just taken from the older generation is
        // range-checked too.
        ValidTiLi();
        if (!bFlag || restored.Count > 0 || filled.Count > 0)
        {
            var parts = new List<string>();
            if (!bFlag) parts.Add("\"InitState\" was not set");
            if (restored.Count > 0) parts.Add("took " + string.Join(", ", restored) + " from the older generation");
            if (filled.Count > 0) parts.Add("gave " + string.Join(", ", filled) + " their first-run values");
            ETModel.Log.Warning("stored progress was incomplete, kept what it held: " + string.Join("; ", parts));
        }
    }

    void InitialiseProgress()
    {
        Prefs.InitState = true;
        foreach (var (key, value) in FirstRunValues())
        {
            if (value is int i) StoredSettings.SetInt(key, i);
            else StoredSettings.SetString(key, (string)value);
        }
    }

    /// <summary>Every key the first-run initialisation writes after "InitState", in its order.</summary>
    static Dictionary<string, object> FirstRunValues()
    {
        // The type of each value picks the store call: an int goes to SetInt, the others are cast
        // to string. It must agree with IsInt in ProgressKeys, or the key would be looked up as
        // the wrong kind at the next start; this is why LifeTime is the text "1".
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var openAll = AppEnterSceneController.instance?.OpenAllAtInit ?? false;
        var levels = new IntMap();
        foreach (var row in TableJson.ParseRows<LevelScenes>(LevelTableJson))
        {
            if (row.SceneName == null) continue;
            // Levels 1 and 21 start at 1, the same state LevelPassed gives a newly opened level.
            // The others start at 0, or at 4 when the debugging switch opens all.
            levels.Set(row.SceneName, row.Index is "1" or "21" ? 1 : openAll ? 4 : 0);
        }
        values[nameof(Prefs.LevelsState)] = levels.ToString();

        var state = new IntMap();
        var isNew = new IntMap();
        var read = new IntMap();
        var tips = new IntMap();
        foreach (var row in TableJson.ParseRows<Achievements>(GameController.inst?.AchievementsJson))
        {
            if (row.Index == null) continue;
            state.Set(row.Index, 0);
            isNew.Set(row.Index, 0);
            read.Set(row.Index, 0);
            // Several achievements can share a level, so the hint map gets one entry per level
            // key. GameController.showTips looks these entries up by the active scene's name.
            var levelKey = LevelKeyOf(row.Index);
            if (!tips.Contains(levelKey)) tips.Set(levelKey, 0);
        }
        values[nameof(Prefs.AchievementsState)] = state.ToString();
        values[nameof(Prefs.AchievementsIsNew)] = isNew.ToString();
        values[nameof(Prefs.LevelTipsState)] = tips.ToString();
        values[nameof(Prefs.NoAchievementsRead)] = read.ToString();

        values[nameof(Prefs.IsStory01Played)] = 0;
        values[nameof(Prefs.IsStory02Played)] = 0;
        values[nameof(Prefs.IsStory03Played)] = 0;
        values[nameof(Prefs.IsHelpPlayed)] = 0;
        values[nameof(Prefs.IsADRemoved)] = 0;
        values[nameof(Prefs.IsXunZhangGet)] = 0;

        values[nameof(Prefs.TiLiNum)] = 100;
        values[nameof(Prefs.LifeTime)] = "1";
        values[nameof(Prefs.QianDaoLastTime)] = UnixTimeUtil.Stamp(DayHelper.Now());
        values[nameof(Prefs.UserId)] = Guid.NewGuid().ToString();
        return values;
    }

    /// <summary>The part of an achievement key before its first "_"; the whole key when it has none.</summary>
    public static string LevelKeyOf(string index)
    {
        // For example "a_b_c" gives "a", and "_b" gives an empty key.
        var cut = index.IndexOf('_');
        return cut >= 0 ? index[..cut] : index;
    }

    static string LevelTableJson => GameController.inst?.LevelScenesJson ?? "";

    // ---------- level, ending and hint states ----------

    public int getLevelState(int level)
    {
        // The map is keyed by scene name, not number, so the number is first turned into a row of
        // the level table. A number without a row, or a row without a scene name, reads as 0.
        var map = IntMap.Read(nameof(Prefs.LevelsState));
        var key = level.ToString(CultureInfo.InvariantCulture);
        var row = TableJson.ParseRows<LevelScenes>(LevelTableJson).FirstOrDefault(r => r.Index == key);
        return row?.SceneName == null ? 0 : map.Get(row.SceneName);
    }

    public void setLevelState(int level, int state)
    {
        var map = IntMap.Read(nameof(Prefs.LevelsState));
        var key = level.ToString(CultureInfo.InvariantCulture);
        foreach (var row in TableJson.ParseRows<LevelScenes>(LevelTableJson))
            if (row.Index == key && row.SceneName != null) map.Set(row.SceneName, state);
        Prefs.LevelsState = map.ToString();
    }

    public int getLevelTipsState(string Index) => IntMap.Read(nameof(Prefs.LevelTipsState)).Get(Index);
    public void setLevelTipsState(string Index, int state) => SetMember(nameof(Prefs.LevelTipsState), Index, state);

    public int getAchievementsIsNew(string Index) => IntMap.Read(nameof(Prefs.AchievementsIsNew)).Get(Index);
    public void setAchievementsIsNew(string Index, int state) => SetMember(nameof(Prefs.AchievementsIsNew), Index, state);

    public bool getAchievementsState(string Index) => IntMap.Read(nameof(Prefs.AchievementsState)).Get(Index) == 1;
    public void setAchievementsState(string Index, int state) => SetMember(nameof(Prefs.AchievementsState), Index, state);

    public bool getNoAchievementsState(string Index) => IntMap.Read(nameof(Prefs.NoAchievementsRead)).Get(Index) == 1;
    public void setNoAchievementsState(string Index, int state) => SetMember(nameof(Prefs.NoAchievementsRead), Index, state);

    /// <summary>
    /// Reads the stored map afresh, changes one member and writes the whole map back, so the other
    /// members survive.
    /// </summary>
    static void SetMember(string key, string member, int value)
    {
        var map = IntMap.Read(key);
        map.Set(member, value);
        StoredSettings.SetString(key, map.ToString());
    }

    /// <summary>Opens the level after the current one.</summary>
    public void LevelPassed()
    {
        var n = GameController.inst?.getCurrentLevelIndex() ?? 0;
        // Level 0 means none was chosen yet, and 40 has no successor, so only 1 to 39 open another
        // level.
        if (n >= 1 && n <= 39) setLevelState(n + 1, 1);
    }

    public void removeADSBuyed() => Prefs.IsADRemoved = true;

    // ---------- stamina ----------

    public int getTiLi() => ValidTiLi();

    /// <summary>The stored stamina, brought into 0 to 100 (and stored so) when an edit or damage put it outside.</summary>
    static int ValidTiLi()
    {
        var stored = Prefs.TiLiNum;
        if (stored is >= 0 and <= 100) return stored;
        var valid = Math.Clamp(stored, 0, 100);
        // Must come before the corrected value is stored, because the report is about the settings
        // file as it was. For example a stored 250 becomes 100, and -5 becomes 0.
        var keptAs = StoredSettings.ReportDamagedValue(nameof(Prefs.TiLiNum));
        ETModel.Log.Warning($"stored stamina {stored} is outside 0 to 100; set to {valid}" +
            (keptAs != null ? $"; the settings file as it was is kept as {keptAs}" : ""));
        Prefs.TiLiNum = valid;
        return valid;
    }
    public long getAwardTime() => awardTime;
    public long getLifeTime() => lifeTime;

    /// <summary>Applies a stamina change; a result below 0 is refused. A gain reaching 95 fills up to 100.</summary>
    public bool setTiLi(int changedValue)
    {
        var sum = ValidTiLi() + changedValue;
        // 85 + 10 makes 95 and is stored as 100, while 80 + 5 stays 85. Because gains end at
        // exactly 100, they can't pass the limit. Spending is never rounded up: 98 - 1 is 97. With
        // 3 left, spending 5 gives -2 and is refused with nothing stored or shown.
        var value = changedValue >= 1 && sum >= 95 ? 100 : sum;
        if (value < 0) return false;
        // Stored before the effect and the listener run, so a listener that calls getTiLi sees the
        // new value.
        Prefs.TiLiNum = value;
        GameController.inst?.effectTiLi(changedValue);
        ActionTiLiChanged?.Invoke();
        return true;
    }

    /// <summary>The one-second tick on real time; started once per run and never stopped.</summary>
    public async void updateTimeAsync()
    {
        // InitGame may be called again; a second loop would count every second twice.
        if (_tickRunning) return;
        _tickRunning = true;
        while (true)
        {
            // Each half has its own catch, so a failing step doesn't silence the listener, and
            // neither ends the loop. No caller can await this method, so an exception escaping it
            // could not be caught there.
            try
            {
                TickStep();
            }
            catch (Exception e)
            {
                EngineLog.Error("stamina tick step failed", e);
            }
            await RealTime.Delay(1000);
            try
            {
                ActionOneSecondPassed?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Error("one-second listener failed", e);
            }
        }
    }

    void TickStep()
    {
        lifeTime += 1;
        awardTime -= 1;
        if (lifeTime % 30 == 0) Prefs.LifeTime = lifeTime.ToString(CultureInfo.InvariantCulture);
        // The first test avoids a division by zero when the period is 0. Since lifeTime starts at
        // 1, the first refill comes after 299 ticks, with awardTime at 1; later ones come every
        // 300, at 0.
        if (TheAwardTime > 0 && lifeTime % TheAwardTime == 0)
        {
            awardTime = TheAwardTime;
            setTiLi(5);
        }
    }

    // ---------- texts ----------

    public string getLevelName(string Index)
    {
        // Both sides are lower-cased, so the scene name matches in any casing.
        var key = (Index ?? "").ToLowerInvariant();
        var row = TableJson.ParseRows<LevelScenes>(LevelTableJson)
            .FirstOrDefault(r => (r.SceneName ?? "").ToLowerInvariant() == key);
        return row == null ? "" : Language.Instance.LevelScenes_lenguage(row, row.Name ?? "") ?? "";
    }

    /// <summary>
    /// Level key "abc" with index 2 looks up "abc_2". The match in getLocalValue is case-sensitive,
    /// and GameController.ShowHint passes the scene name in lower case.
    /// </summary>
    public string getLevelTip(string levelKey, int index) =>
        getLocalValue(levelKey + "_" + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A key without a row gives an empty text, so dialogs show blank rather than fail.
    /// </summary>
    public string getLocalValue(string key)
    {
        var row = TableJson.ParseRows<LevelTips>(TipsJson).FirstOrDefault(r => r.level == key);
        return row == null ? "" : Language.Instance.TipText(row);
    }
}
