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

    /// <summary>Where saves, caches and logs live: MOSSLING_DATA_DIR, else the platform's usual folder.</summary>
    public static string PersistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = value;
    }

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

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("MOSSLING_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, ProductName);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", ProductName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ProductName);
    }
}
