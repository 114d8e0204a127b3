using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>A handle of a Java class, made on first use and kept for the run.</summary>
public sealed record JavaClassRef(string Name);

/// <summary>
/// Small device and application utilities, most of them answered by the maker's Java utility class on the
/// phone. Off the phone every Java call fails, and each operation gives its fixed answer or lets the error
/// through, as listed per operation.
/// </summary>
public static class SVCoreUtils
{
    public const string JAVA_CLASS = HostJava.CoreUtils.ClassName;
    public const string ENGINE_JAVA_CLASS = HostJava.PlayerClass;
    public const string JNIAPKHELPER_PACKAGE_NAME = "com.tavrel.svjniutils.svcoreutils.apk";
    public const string JNIAPKHELPER_CLASS_NAME = "SVApkUtils";
    public const string JNIAPKHELPER_METHOD_getDataFromAPK = "getDataFromAPK";

    static JavaClassRef? proxy;
    static JavaClassRef? engineClass;
    static JavaClassRef? apkproxy;

    static SVCoreUtils() => EngineRuntime.OnReset(() => { proxy = null; engineClass = null; apkproxy = null; });

    /// <summary>The game configuration shipped in the package; keys the file lacks keep these defaults.</summary>
    public sealed class GameConf
    {
        public bool ShowHalvoAd = true;
        public bool ShowExternalLinks = false;
        public bool ShowContact = true;
        public bool ShowFcm = true;
    }

    public static JavaClassRef getUtilClass() => proxy ??= new JavaClassRef(JAVA_CLASS);
    public static JavaClassRef getEngineClass() => engineClass ??= new JavaClassRef(ENGINE_JAVA_CLASS);
    public static JavaClassRef getAPKHelperClass() => apkproxy ??= new JavaClassRef(JNIAPKHELPER_PACKAGE_NAME + "." + JNIAPKHELPER_CLASS_NAME);

    /// <summary>The host activity, read anew each time (it can change while the app lives).</summary>
    public static object? getEngineActivity() => EngineHostBridge.Current.GetStatic(getEngineClass().Name, "currentActivity");

    static object? CallUtil(string method, params object?[] args) => EngineHostBridge.Current.CallStatic(getUtilClass().Name, method, args);

    static string TextOrEmpty(object? value) => value as string ?? "";

    public static void SocialShare(string? title, string? desc, string? url, string? imagePath)
    {
        CallUtil("openShareDialog", getEngineActivity(), ShareText(title, desc, url), imagePath);
    }

    internal static string ShareText(string? title, string? desc, string? url) =>
        string.IsNullOrEmpty(title)
            ? string.Format("{0} {1}", desc, url)
            : string.Format("【{0}】\n{1} {2}", title, desc, url);

    public static string ReadTextFileFromAssets(string fileName)
    {
        try { return TextOrEmpty(CallUtil("readTextFileFromAssets", getEngineActivity(), fileName)); }
        catch (Exception) { return ""; }
    }

    public static string EncodeBase64(string value)
    {
        try { return TextOrEmpty(CallUtil("encodeBase64", value)); }
        catch (Exception) { return ""; }
    }

    public static string DecodeBase64(string value)
    {
        try { return TextOrEmpty(CallUtil("decodeBase64", value)); }
        catch (Exception) { return ""; }
    }

    public static string GetDeviceCRC() => TextOrUnknown("getDeviceCRC");
    public static string GetAppName() => TextOrUnknown("getAppName");
    public static string GetAppVersion() => TextOrUnknown("getAppVersion");

    static string TextOrUnknown(string method)
    {
        try { return CallUtil(method, getEngineActivity()) as string ?? "unknown"; }
        catch (Exception) { return "unknown"; }
    }

    public static bool IsDebugVersion()
    {
        try { return CallUtil("isDebugVersion", getEngineActivity()) is true; }
        catch (Exception) { return false; }
    }

    public static void ShowAlertDialog(string title, string desc)
    {
        if (AppFacts.IsEditor)
        {
            EngineLog.Warning(string.Format("[{0}]{1}", title, desc));
            return;
        }
        try { CallUtil("showAlertDialog", getEngineActivity(), title, desc); }
        catch (Exception) { }
    }

    public static void BroadcastCommand(int code, string command)
    {
        CallUtil("broadcastCommand", getEngineActivity(), code, command);
    }

    public static bool IsAppOnDevice(string packageName)
    {
        return CallUtil("isAppOnDevice", getEngineActivity(), packageName) is true;
    }

    public static byte[] GetDataFromAPK(string fileName)
    {
        var result = EngineHostBridge.Current.CallStatic(getAPKHelperClass().Name, JNIAPKHELPER_METHOD_getDataFromAPK, getEngineActivity(), fileName);
        return result as byte[] ?? Array.Empty<byte>();
    }

    public static bool JoinQQGroup()
    {
        try
        {
            // A handle of its own, made for this call alone.
            var engine = new JavaClassRef(ENGINE_JAVA_CLASS);
            var activity = EngineHostBridge.Current.GetStatic(engine.Name, "currentActivity");
            if (activity == null) return false;
            return EngineHostBridge.Current.Call(activity, "joinQQGroup") is true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Reads "GameConf.json" every time; anything missing or unreadable gives the defaults.</summary>
    public static GameConf GetGameConf()
    {
        var text = ReadTextFileFromAssets("GameConf.json");
        var conf = new GameConf();
        if (string.IsNullOrEmpty(text)) return conf;
        try
        {
            return FrameworkUtils.JsonDeserialize<GameConf>(text) ?? conf;
        }
        catch (Exception)
        {
            return conf;
        }
    }

    /// <summary>MD5 of the UTF-8 bytes as lower-case hex. A checksum only: never for secrets or integrity.</summary>
    public static string GetMD5Hash(string msg)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(msg ?? ""));
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static bool isChineseUser() => AppFacts.SystemLanguage == DeviceLanguage.ChineseSimplified;

    /// <summary>
    /// Base64 conversions. Despite the name this is an encoding, not encryption: never use it to hide anything.
    /// </summary>
    public static class Encrypter
    {
        public static string Base64Encode(Encoding encoding, string source)
        {
            var bytes = encoding.GetBytes(source);
            try { return Convert.ToBase64String(bytes); }
            catch (Exception) { return source; }
        }

        public static string Base64Encode(string source) => Base64Encode(Encoding.UTF8, source);

        public static string Base64Decode(Encoding encoding, string result)
        {
            var bytes = Convert.FromBase64String(result);
            try { return encoding.GetString(bytes); }
            catch (Exception) { return result; }
        }

        public static string Base64Decode(string result) => Base64Decode(Encoding.UTF8, result);
    }
}
