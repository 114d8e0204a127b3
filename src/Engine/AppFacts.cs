using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Mossling.Engine;

/// <summary>Platform codes as the game's services test them: 0 and 7 are desktop editors, 8 iPhone, 11 Android.</summary>
public enum PlatformCode { DesktopEditorMac = 0, DesktopEditorWindows = 7, IPhone = 8, Android = 11 }

public enum DeviceLanguage { Unknown, Chinese, ChineseSimplified, ChineseTraditional, English, Japanese, Korean, Other }

public enum Reachability { NotReachable, ViaCarrier, ViaLocalAreaNetwork }

public enum ScreenOrientation { Portrait, Landscape, Auto }

/// <summary>Facts about the application and the machine it runs on.</summary>
public static class AppFacts
{
    static string? _dataPath;

    /// <summary>The desktop reports a desktop-editor code while not being the editor.</summary>
    public static PlatformCode Platform { get; set; } = PlatformCode.DesktopEditorWindows;

    /// <summary>Developer switch (MOSSLING_EDITOR=1); off for players.</summary>
    public static bool IsEditor { get; set; } = Environment.GetEnvironmentVariable("MOSSLING_EDITOR") == "1";

    public static string Identifier { get; set; } = "com.halvogames.mossling";

    public static string Version { get; set; } =
        typeof(AppFacts).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static string ProductName => "Mossling";

    /// <summary>
    /// Where saves, caches and logs live: MOSSLING_DATA_DIR, else the platform's usual folder; always an
    /// absolute path. With no usable folder (see <see cref="NoDataFolderReason"/>) it is a scratch folder
    /// of this run in the system's temporary folder, and progress is not stored.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath != null) return _dataPath;
            var (path, problem) = DataFolderFrom(Environment.GetEnvironmentVariable, () => Environment.GetFolderPath(
                OperatingSystem.IsWindows() ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.UserProfile,
                Environment.SpecialFolderOption.DoNotVerify));
            NoDataFolderReason = problem;
            return _dataPath = path ?? Path.Combine(Path.GetTempPath(), "mossling-unsaved-" + Environment.ProcessId);
        }
        set
        {
            _dataPath = value;
            NoDataFolderReason = null;
        }
    }

    /// <summary>Test seam: the next read of <see cref="PersistentDataPath"/> looks at the environment again.</summary>
    internal static void ForgetDataFolder()
    {
        _dataPath = null;
        NoDataFolderReason = null;
    }

    /// <summary>Why the game has no data folder of its own this run (progress is then not stored); null when it has one.</summary>
    public static string? NoDataFolderReason { get; private set; }

    /// <summary>Whether progress, settings and the log are stored: the data folder is a real one.</summary>
    public static bool StoresProgress => PersistentDataPath.Length > 0 && NoDataFolderReason == null;

    /// <summary>The installed program's folder.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    public static CultureInfo Culture { get; set; } = CultureInfo.CurrentUICulture;

    public static DeviceLanguage SystemLanguage => LanguageOf(Culture);
    public static string SystemLanguageName => SystemLanguage.ToString();

    public static Func<Reachability> ReachabilityProbe { get; set; } = () =>
        NetworkInterface.GetIsNetworkAvailable() ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable;

    public static Reachability Reachability
    {
        get
        {
            try { return ReachabilityProbe(); }
            catch (Exception) { return Reachability.NotReachable; }
        }
    }

    public static int TargetFrameRate { get; set; } = 60;
    public static bool MultiTouch { get; set; } = true;
    public static int ScreenWidth { get; set; } = 640;
    public static int ScreenHeight { get; set; } = 1136;
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public static DeviceLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name.ToLowerInvariant();
        if (name.StartsWith("zh"))
        {
            if (name.Contains("hant") || name.EndsWith("-tw") || name.EndsWith("-hk") || name.EndsWith("-mo")) return DeviceLanguage.ChineseTraditional;
            if (name.Contains("hans") || name.EndsWith("-cn") || name.EndsWith("-sg")) return DeviceLanguage.ChineseSimplified;
            return DeviceLanguage.Chinese;
        }
        if (name.StartsWith("en")) return DeviceLanguage.English;
        if (name.StartsWith("ja")) return DeviceLanguage.Japanese;
        if (name.StartsWith("ko")) return DeviceLanguage.Korean;
        return name.Length == 0 ? DeviceLanguage.Unknown : DeviceLanguage.Other;
    }

    /// <summary>
    /// The data folder the environment names, or null and the reason there is none. Only absolute paths
    /// count: a relative one would land wherever the game happens to be started from, and the player would
    /// find no progress the next time. A relative XDG_DATA_HOME is ignored, as the XDG rules say; the home
    /// folder must exist (the data folder below it is made when needed).
    /// </summary>
    internal static (string? Path, string? Problem) DataFolderFrom(Func<string, string?> env, Func<string> home)
    {
        var own = env("MOSSLING_DATA_DIR");
        if (!string.IsNullOrEmpty(own))
            return Path.IsPathFullyQualified(own) ? (Path.GetFullPath(own), null)
                : (null, $"MOSSLING_DATA_DIR ('{own}') is not an absolute path");
        if (OperatingSystem.IsLinux())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return (Path.Combine(Path.GetFullPath(xdg), ProductName), null);
        }
        var homeDir = home();
        string? problem = null;
        if (string.IsNullOrEmpty(homeDir)) problem = "there is no home folder (HOME is not set)";
        else if (!Path.IsPathFullyQualified(homeDir)) problem = $"the home folder '{homeDir}' is not an absolute path";
        else if (!Directory.Exists(homeDir)) problem = $"the home folder '{homeDir}' does not exist";
        if (problem != null) return (null, problem);
        homeDir = Path.GetFullPath(homeDir!);
        if (OperatingSystem.IsLinux()) return (Path.Combine(homeDir, ".local", "share", ProductName), null);
        if (OperatingSystem.IsMacOS()) return (Path.Combine(homeDir, "Library", "Application Support", ProductName), null);
        return (Path.Combine(homeDir, ProductName), null);
    }
}
