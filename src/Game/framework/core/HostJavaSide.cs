/*
 * Gathers the Java class, method and field names used across the host boundary, and the bridge
 * that calls through them. A caller passes these constants to an IHostBridge, normally the one in
 * EngineHostBridge.Current, which forwards to the engine's JavaBridge. Objects obtained from a
 * static field, a constructor or an earlier call are handed back to Call as plain object handles.
 * Names travel as strings, so the compiler can't notice a mismatch with the Java side.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>Names on the host application's Java side that the framework calls, and the host's messages back.</summary>
public static class HostJava
{
    /// <summary>The engine's Java player class; its static field holds the host activity.</summary>
    public const string PlayerClass = "mossling.engine.PlayerHost";
    /// <summary>
    /// Goes with PlayerClass into GetStatic; the activity that comes back is the target for
    /// instance calls.
    /// </summary>
    public const string CurrentActivityField = "currentActivity";
    /// <summary>
    /// First of two chained calls: getFilesDir on the activity yields a Java File, and
    /// getCanonicalPath on that File yields the path text.
    /// </summary>
    public const string GetFilesDir = "getFilesDir";
    public const string GetCanonicalPath = "getCanonicalPath";
    public const string JoinQQGroup = "joinQQGroup";

    public static class AdBridge
    {
        public const string ClassName = "com.tavrel.sorvane_adsdk.svadsdkenginebridge.HostBridge";
        /// <summary>
        /// Java names are case-sensitive, so this capital G has to stay although the methods below
        /// start in lower case.
        /// </summary>
        public const string GetInstance = "GetInstance";
        public const string Initialize = "initialize";
        public const string EnableDebugOutput = "enableDebugOutput";
        public const string ReportCustomEvent = "reportCustomEvent";
        public const string ShowInterstitialAd = "showInterstitialAd";
        public const string ShowInterstitialAdWithTimeInterval = "showInterstitialAdWithTimeInterval";
        public const string ShowVideoAd = "showVideoAd";
        public const string ShowTestPanel = "showTestPanel";
        public const string SetBannerLayoutGravity = "setBannerLayoutGravity";
        public const string ShowBannerAd = "showBannerAd";
        public const string HideBannerAd = "hideBannerAd";
    }

    public static class CoreUtils
    {
        public const string ClassName = "com.tavrel.svjniutils.svcoreutils.SVCoreUtils";
        public const string OpenShareDialog = "openShareDialog";
        public const string ReadTextFileFromAssets = "readTextFileFromAssets";
        public const string EncodeBase64 = "encodeBase64";
        public const string DecodeBase64 = "decodeBase64";
        public const string GetDeviceCRC = "getDeviceCRC";
        public const string GetAppName = "getAppName";
        public const string GetAppVersion = "getAppVersion";
        public const string IsDebugVersion = "isDebugVersion";
        public const string ShowAlertDialog = "showAlertDialog";
        public const string BroadcastCommand = "broadcastCommand";
        public const string IsAppOnDevice = "isAppOnDevice";
    }

    public static class ApkUtils
    {
        public const string ClassName = "com.tavrel.svjniutils.svcoreutils.apk.SVApkUtils";
        public const string GetDataFromAPK = "getDataFromAPK";
    }

    public static class Payment
    {
        public const string ClassName = "com.tavrel.sorvane_payment_java.Carrowin";
        /// <summary>
        /// Starts with a capital, unlike most method names here; the spelling is part of the
        /// lookup.
        /// </summary>
        public const string OpenHpLink = "OpenHpLink";
    }

    /// <summary>Scene objects the host addresses, and the messages it sends them.</summary>
    public static class Messages
    {
        public const string AdEngineObject = "SVADEngineMgr";
        public const string AdManagerObject = "SorvaneAdMgr";
        /// <summary>
        /// These names are used in the opposite direction, from host to framework, so renaming one
        /// needs the same change on the host's side.
        /// </summary>
        public const string OnShowSuccessCallback = "onShowSuccessCallback";
        public const string OnShowFailedCallback = "onShowFailedCallback";
        public const string OnADCompleteCallback = "onADCompleteCallback";
        public const string OnADClickCallback = "onADClickCallback";
        public const string OnADCloseCallback = "onADCloseCallback";
        public const string OnBannerLoadedCallback = "onBannerLoadedCallback";
        public const string OnBannerShowCallback = "onBannerShowCallback";
        public const string OnBannerCloseCallback = "onBannerCloseCallback";
        public const string OnBannerErrorCallback = "onBannerErrorCallback";
        public const string SendGamePause = "SEND_GAME_PAUSE";
        public const string SendGameLive = "SEND_GAME_LIVE";
    }
}

/// <summary>
/// The framework's view of the Java bridge: construct objects, call static and instance methods, read a
/// static field. Off the phone every call raises <see cref="JavaUnavailableException"/>, and each caller
/// maps that as its own rules say.
/// </summary>
public interface IHostBridge
{
    /// <summary>
    /// Lets a caller test for Java first instead of catching the exception.
    /// </summary>
    bool Available { get; }
    object? GetStatic(string className, string field);
    /// <summary>
    /// Arguments follow the params rules: a string[] passed alone is spread into separate
    /// arguments, and a bare null becomes a null array. To send either as one argument, wrap it in
    /// a new object[] { ... }.
    /// </summary>
    object? CallStatic(string className, string method, params object?[] args);
    T CallStatic<T>(string className, string method, params object?[] args);
    object? Call(object javaObject, string method, params object?[] args);
    /// <summary>
    /// T is the result type the caller expects; the overload without it leaves the result as an
    /// untyped object.
    /// </summary>
    T Call<T>(object javaObject, string method, params object?[] args);
    object New(string className, params object?[] args);
}

/// <summary>The bridge through the engine's stand-in; on the desktop it is absent and every call fails alike.</summary>
public sealed class EngineHostBridge : IHostBridge
{
    /// <summary>
    /// Shared by the whole process and replaceable, so another IHostBridge can take over. Code that
    /// kept the earlier instance goes on using that one, so read Current at each use.
    /// </summary>
    public static IHostBridge Current { get; set; } = new EngineHostBridge();

    public bool Available => JavaBridge.Available;
    public object? GetStatic(string className, string field) => JavaBridge.GetStatic(className, field);
    /// <summary>
    /// args is already an array and is handed on whole, not nested inside a second one.
    /// </summary>
    public object? CallStatic(string className, string method, params object?[] args) => JavaBridge.CallStatic(className, method, args);
    public T CallStatic<T>(string className, string method, params object?[] args) => JavaBridge.CallStatic<T>(className, method, args);
    /// <summary>
    /// A null handle, or one that isn't a JavaObject, raises the same exception type as a missing
    /// bridge, carrying the method name. Call(handle, "getFilesDir") with a foreign handle throws
    /// JavaUnavailableException("getFilesDir"), so callers need only one rule for both cases.
    /// </summary>
    public object? Call(object javaObject, string method, params object?[] args) =>
        javaObject is JavaObject j ? j.Call(method, args) : throw new JavaUnavailableException(method);
    public T Call<T>(object javaObject, string method, params object?[] args) =>
        javaObject is JavaObject j ? j.Call<T>(method, args) : throw new JavaUnavailableException(method);
    /// <summary>
    /// The result can serve as a target for Call only if it is a JavaObject.
    /// </summary>
    public object New(string className, params object?[] args) => JavaBridge.New(className, args);
}
