using System.Numerics;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// One run's settings store: loads its file once on first use, then serves and saves the model.
/// The static <see cref="XPlayerPrefs"/> facade holds the default instance.
/// </summary>
internal sealed class PrefsStore
{
    readonly ISaveFiles files;
    readonly ISaveBackup backup;
    readonly Func<string> saveDirectory;
    bool isLoaded;
    bool noFolder;
    XPlayerPrefsSaveModel? saveModel;

    internal PrefsStore(ISaveFiles files, ISaveBackup backup, Func<string> saveDirectory)
    {
        this.files = files;
        this.backup = backup;
        this.saveDirectory = saveDirectory;
    }

    internal bool IsLoaded => isLoaded;
    internal XPlayerPrefsSaveModel Model { get { PreCheckSaveData(); return saveModel!; } }

    internal void PreCheckSaveData()
    {
        if (isLoaded) return;
        XPlayerPrefsAppListener.Instance.HookListener();
        var model = new XPlayerPrefsSaveModel(files, backup);
        saveModel = model;
        try
        {
            model.LoadFromData(saveDirectory(), XPlayerPrefs.SaveFileName);
        }
        catch (Exception e)
        {
            // Without a folder the file can't be read, so no save may replace it this run.
            noFolder = true;
            // Without a data folder the engine's one line has said why nothing is stored.
            if (AppFacts.StoresProgress) EngineLog.Error("[XPlayerPrefs] no save folder; the store stays in memory this run: " + e.Message);
        }
        isLoaded = true;
    }

    internal void Save()
    {
        PreCheckSaveData();
        if (noFolder) return; // said once, when the store was loaded
        string folder;
        try { folder = saveDirectory(); }
        catch (Exception e)
        {
            EngineLog.Error("[XPlayerPrefs] no save folder; nothing written: " + e.Message);
            return;
        }
        saveModel!.Save(folder, XPlayerPrefs.SaveFileName, () => EngineLog.Info("XPlayerPref Data saved."));
    }
}

/// <summary>The framework's typed settings store, saved to "xplayerprefs.sav" with a backup copy.</summary>
public static class XPlayerPrefs
{
    public const string SaveFileName = "xplayerprefs.sav";

    static PrefsStore store = MakeDefault();

    static XPlayerPrefs() => EngineRuntime.OnReset(() => store = MakeDefault());

    static PrefsStore MakeDefault() => new(DiskSaveFiles.Instance, StoredSettingsBackup.Instance, GetSaveDirectory);

    internal static PrefsStore Store => store;

    /// <summary>Test hook: a fresh, unloaded store over the given file system and backup.</summary>
    internal static void UseStore(PrefsStore replacement) => store = replacement;

    internal static void ResetForTests() => store = MakeDefault();

    static XPlayerPrefsSaveModel M => store.Model;

    public static void Init() => store.PreCheckSaveData();

    public static bool TrySetInt(string key, int value) => Try(() => M.SetInt(key, value));
    public static bool TrySetFloat(string key, float value) => Try(() => M.SetFloat(key, value));
    public static bool TrySetBool(string key, bool value) => Try(() => M.SetBool(key, value));
    public static bool TrySetString(string key, string? value) => Try(() => M.SetString(key, value));
    public static bool TrySetVector2(string key, Vector2 value) => Try(() => M.SetVector2(key, value));
    public static bool TrySetVector3(string key, Vector3 value) => Try(() => M.SetVector3(key, value));

    public static void SetInt(string key, int value) => TrySetInt(key, value);
    public static void SetFloat(string key, float value) => TrySetFloat(key, value);
    public static void SetBool(string key, bool value) => TrySetBool(key, value);
    public static void SetString(string key, string? value) => TrySetString(key, value);
    public static void SetVector2(string key, Vector2 value) => TrySetVector2(key, value);
    public static void SetVector3(string key, Vector3 value) => TrySetVector3(key, value);

    public static int GetInt(string key, int defaultValue) => M.GetInt(key, defaultValue);
    public static int GetInt(string key) => GetInt(key, 0);
    public static float GetFloat(string key, float defaultValue) => M.GetFloat(key, defaultValue);
    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static bool GetBool(string key, bool defaultValue) => M.GetBool(key, defaultValue);
    public static bool GetBool(string key) => GetBool(key, false);
    public static string? GetString(string key, string? defaultValue) => M.GetString(key, defaultValue);
    public static string? GetString(string key) => GetString(key, "");
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => M.GetVector2(key, defaultValue);
    public static Vector2 GetVector2(string key) => GetVector2(key, Vector2.Zero);
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => M.GetVector3(key, defaultValue);
    public static Vector3 GetVector3(string key) => GetVector3(key, Vector3.Zero);

    public static bool HasKey(string key) => M.HasKey(key);
    public static void DeleteKey(string key) => M.RemoveKey(key);

    public static void DeleteAll()
    {
        M.DeleteAll();
        Save();
    }

    public static void Save() => store.Save();

    /// <summary>
    /// The application's private files folder: on the phone through the host activity, elsewhere
    /// "files" in the engine's persistent-data folder.
    /// </summary>
    public static string GetSaveDirectory()
    {
        var bridge = EngineHostBridge.Current;
        if (bridge.Available)
        {
            var activity = bridge.GetStatic(HostJava.PlayerClass, HostJava.CurrentActivityField)
                ?? throw new InvalidOperationException("no host activity");
            var dir = bridge.Call<object>(activity, HostJava.GetFilesDir);
            return bridge.Call<string>(dir, HostJava.GetCanonicalPath);
        }
        // Without a data folder of its own the game stores nothing (the engine has said why, once).
        if (!AppFacts.StoresProgress) throw new InvalidOperationException("progress is not stored this run: " + AppFacts.NoDataFolderReason);
        return Path.Combine(AppFacts.PersistentDataPath, "files");
    }

    public static string GetSavePath() => XPlayerPrefsSaveModel.JoinPath(GetSaveDirectory(), SaveFileName);

    static bool Try(Action set)
    {
        try
        {
            set();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }
}

/// <summary>Saves the settings store when the application quits or loses focus while paused.</summary>
public sealed class XPlayerPrefsAppListener : SingletonMono<XPlayerPrefsAppListener>
{
    bool isPause;
    bool isFocus;

    public void Init() => XPlayerPrefs.Init();

    public void HookListener() { }

    public void NormalSave() => XPlayerPrefs.Save();

    protected override void OnFirstFrame()
    {
        Owner.KeepAcrossLoads();
        XPlayerPrefs.Init();
    }

    protected override void OnAppPause(bool paused)
    {
        isPause = paused;
        EngineLog.Info($"[OnAppPauseState]isPause {isPause} isFocus {isFocus}");
    }

    protected override void OnAppFocus(bool focused)
    {
        isFocus = focused;
        EngineLog.Info($"[OnAppFocusState]isPause {isPause} isFocus {isFocus}");
        if (!isFocus && isPause) NormalSave();
    }

    protected override void OnAppQuit() => XPlayerPrefs.Save();
}
