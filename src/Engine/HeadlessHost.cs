namespace Mossling.Engine;

/// <summary>
/// Runs the engine without a window, on a clock the test moves. Delivers the window's life in the order a
/// desktop does: minimise is pause then focus lost; restore is focus gained then un-pause.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    readonly string _dataFolder;
    readonly bool _ownsFolder;

    public HeadlessHost(string? dataFolder = null, bool keepSceneDefinitions = false, int? seed = null)
    {
        _ownsFolder = dataFolder == null;
        _dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "mossling-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        EngineLog.EchoToConsole = false;
        EngineLog.Clear();
        EngineRuntime.Reset(_dataFolder, keepSceneDefinitions);
        if (seed != null) Rng.Seed(seed.Value);
    }

    public string DataFolder => _dataFolder;

    /// <summary>Loads the first scene at once, as a player's start does; its first frame comes with the next Frame().</summary>
    public void Start(string sceneName)
    {
        MainThread.MakeCurrent();
        Scenes.LoadNow(sceneName);
    }

    /// <summary>Runs test code as the main thread does, so its awaits come back through the frame pump.</summary>
    public void OnMainThread(Action action)
    {
        MainThread.MakeCurrent();
        action();
    }

    /// <summary>Runs after every frame (a test's stand-in for the window's drawing).</summary>
    public Action? AfterFrame { get; set; }

    public void Frame(float seconds = FrameSeconds)
    {
        EngineRuntime.RunFrame(seconds);
        AfterFrame?.Invoke();
    }

    /// <summary>Runs whole frames until the given seconds of real time have passed.</summary>
    public void Advance(float seconds, float frame = FrameSeconds)
    {
        var frames = (int)Math.Ceiling(seconds / frame - 1e-6);
        for (var i = 0; i < frames; i++) EngineRuntime.RunFrame(frame);
    }

    /// <summary>Runs frames until the condition holds, up to a limit of seconds; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            EngineRuntime.RunFrame(FrameSeconds);
        }
        return condition();
    }

    public void Minimise() { EngineRuntime.SendPause(true); EngineRuntime.SendFocus(false); }
    public void Restore() { EngineRuntime.SendFocus(true); EngineRuntime.SendPause(false); }
    public void LoseFocus() => EngineRuntime.SendFocus(false);
    public void GainFocus() => EngineRuntime.SendFocus(true);
    public void Quit() => EngineRuntime.SendQuit();

    public void Dispose()
    {
        EngineLog.CloseFile();
        // The folder is let go as a quitting game lets it go, so a test may start another run (or process) on it.
        InstanceLock.Release(_dataFolder);
        if (!_ownsFolder) return;
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
