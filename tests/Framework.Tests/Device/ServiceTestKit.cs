/*
 * Provides the shared ground for tests that touch the engine's static state: a base class that
 * saves that state, starts a headless host and restores everything on disposal, and a fake Java
 * bridge. A test class derives from ServiceTest, installs a FakeHostBridge as
 * EngineHostBridge.Current when it needs Java answers, and drives time through Host. The fake
 * writes a call to its list first and then looks up the answer by a text key, so calls that end in
 * an exception can be inspected as well.
 */
using Mossling.Engine;

namespace Mossling.Framework.Tests.Services;

/// <summary>
/// A fresh headless engine with the platform facts, the Java bridge, the trackers' services and the
/// resources folder put back as they were when the test ends.
/// </summary>
public class ServiceTest : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// constructor changes the platform facts. A new static setting that tests alter needs a field
    /// here and a line in Dispose.
    /// </summary>
    readonly PlatformCode _platform = AppFacts.Platform;
    readonly bool _editor = AppFacts.IsEditor;
    readonly string _assets = GameResources.AssetsRoot;
    readonly IHostBridge _bridge = EngineHostBridge.Current;
    readonly int _width = AppFacts.ScreenWidth, _height = AppFacts.ScreenHeight;
    readonly Func<Reachability> _reach = AppFacts.ReachabilityProbe;
    readonly Action<string, string> _launcher = LinkOpener.Launcher;
    readonly HttpMessageHandler? _handler = WebFetch.Handler;
    /// <summary>
    /// Stays null unless UseTempResources ran, which tells Dispose whether there is a folder to
    /// delete.
    /// </summary>
    string? _tempAssets;

    protected readonly HeadlessHost Host;

    /// <summary>
    /// The platform facts are set before the host is created, so it starts as a desktop that is not
    /// in the editor, whatever ran earlier.
    /// </summary>
    protected ServiceTest()
    {
        AppFacts.Platform = PlatformCode.DesktopEditorWindows;
        AppFacts.IsEditor = false;
        Host = new HeadlessHost();
        Host.OnMainThread(() => { });
    }

    /// <summary>Points the resources at an empty folder of the test's own; returns its Resources path.</summary>
    protected string UseTempResources()
    {
        _tempAssets = Path.Combine(Path.GetTempPath(), "mossling-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_tempAssets, "Resources"));
        GameResources.AssetsRoot = _tempAssets;
        return GameResources.ResourcesRoot;
    }

    /// <summary>
    /// Call UseTempResources first, so that the file lands in the test's own folder. Missing parent
    /// folders are created, and an existing file is overwritten.
    /// </summary>
    protected void WriteResource(string relative, string text)
    {
        var path = Path.Combine(GameResources.ResourcesRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs frames until the condition holds or the real seconds are up (for work on other threads).</summary>
    protected bool WaitReal(Func<bool> condition, double seconds = 10)
    {
        // Uses real time, not engine time, because the awaited work runs on other threads. A frame
        // runs before each check so that results handed to the engine can arrive.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Frame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // One last check catches a condition that came true during the final sleep. With zero
        // seconds no frame runs and this is the sole check.
        return condition();
    }

    /// <summary>
    /// The filter is lazy: it reads the log when enumerated, not when this is called.
    /// </summary>
    protected static IEnumerable<LogLine> Lines(LogLevel level) => EngineLog.Lines.Where(l => l.Level == level);
    protected static int Count(string text) => EngineLog.Lines.Count(l => l.Text == text);

    /// <summary>
    /// An override must call this base method, or the saved statics leak into the next test.
    /// </summary>
    public virtual void Dispose()
    {
        AppFacts.Platform = _platform;
        AppFacts.IsEditor = _editor;
        AppFacts.ScreenWidth = _width;
        AppFacts.ScreenHeight = _height;
        AppFacts.ReachabilityProbe = _reach;
        LinkOpener.Launcher = _launcher;
        WebFetch.Handler = _handler;
        EngineHostBridge.Current = _bridge;
        GameResources.AssetsRoot = _assets;
        Host.Dispose();
        // Comes last, after the host is disposed and the resources root is back. An IOException is
        // swallowed so that a file still in use does not fail the test.
        if (_tempAssets != null) try { Directory.Delete(_tempAssets, true); } catch (IOException) { }
    }
}

/// <summary>A Java bridge that records every call and answers from a table; unknown calls throw.</summary>
public sealed class FakeHostBridge : IHostBridge
{
    /// <summary>
    /// Kind is "static", "call", "instance" or "new"; a constructor is recorded with the member
    /// name "&lt;init&gt;".
    /// </summary>
    public sealed record JavaCall(string Kind, string Target, string Member, object?[] Args)
    {
        public override string ToString() => $"{Kind} {Target}.{Member}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
    }

    public readonly List<JavaCall> Calls = new();
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new();
    public readonly object Activity = new FakeJava("activity");
    public readonly object AdBridgeInstance = new FakeJava("adbridge");

    /// <summary>
    /// The bare name from ToString becomes part of the lookup key, as in "instance adbridge."
    /// followed by the method name.
    /// </summary>
    public sealed record FakeJava(string Name) { public override string ToString() => Name; }

    public FakeHostBridge()
    {
        // These defaults are ordinary table entries, so a test can replace them by assigning the
        // same key.
        Answers["static " + HostJava.PlayerClass + ".currentActivity"] = _ => Activity;
        Answers["new " + HostJava.AdBridge.ClassName] = _ => new FakeJava("fresh");
        Answers["call " + HostJava.AdBridge.ClassName + ".GetInstance"] = _ => AdBridgeInstance;
    }

    /// <summary>Every call of an ad bridge instance method is accepted.</summary>
    public FakeHostBridge AcceptAdBridgeMethods()
    {
        AcceptAll = true;
        return this;
    }

    bool AcceptAll;

    public IEnumerable<JavaCall> Named(string member) => Calls.Where(c => c.Member == member);

    object? Answer(string key, object?[] args)
    {
        if (Answers.TryGetValue(key, out var f)) return f(args);
        throw new JavaUnavailableException("fake has no " + key);
    }

    public bool Available => true;

    public object? GetStatic(string className, string field)
    {
        Calls.Add(new JavaCall("static", className, field, Array.Empty<object?>()));
        return Answer("static " + className + "." + field, Array.Empty<object?>());
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Calls.Add(new JavaCall("call", className, method, args));
        return Answer("call " + className + "." + method, args);
    }

    /// <summary>
    /// Goes through the untyped overload, so the call is recorded once. The answer must box exactly
    /// T: null for a value type, or an int where a long is asked, fails at the cast.
    /// </summary>
    public T CallStatic<T>(string className, string method, params object?[] args) => (T)CallStatic(className, method, args)!;

    public object? Call(object javaObject, string method, params object?[] args)
    {
        Calls.Add(new JavaCall("instance", javaObject.ToString()!, method, args));
        // Compared by reference because FakeJava is a record, and two with the same name would be
        // equal by value.
        if (AcceptAll && ReferenceEquals(javaObject, AdBridgeInstance)) return null;
        return Answer("instance " + javaObject + "." + method, args);
    }

    public T Call<T>(object javaObject, string method, params object?[] args) => (T)Call(javaObject, method, args)!;

    public object New(string className, params object?[] args)
    {
        Calls.Add(new JavaCall("new", className, "<init>", args));
        return Answer("new " + className, args)!;
    }
}
