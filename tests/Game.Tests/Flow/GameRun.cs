/*
 * Starts the game without a window, lets a test step its clock frame by frame and cleans up
 * afterwards. The constructor creates the host, resets the UI, registers the scenes, runs the
 * caller's preparation and then enters the first scene and runs one frame. Engine state is static,
 * so runs must follow one another, each disposed before the next begins.
 */
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Game.Tests.Flow;

/// <summary>A whole game started headless from its first scene, on the manual clock.</summary>
public sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    readonly bool _ownsFolder;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// zh-CN is set.
    /// </summary>
    readonly System.Globalization.CultureInfo _culture = AppFacts.Culture;

    /// <summary>Seconds of real (and game) time since the first frame.</summary>
    public double Elapsed => GameClock.RealTime;

    public GameRun(string? dataFolder = null, bool start = true, Action? beforeStart = null)
    {
        _ownsFolder = dataFolder == null;
        Host = new HeadlessHost(dataFolder ?? NewFolder());
        UiRuntime.Reset();
        UiRoot.Instance.SetSize(640, 1136);
        AppFacts.Culture = System.Globalization.CultureInfo.GetCultureInfo("zh-CN");
        GameScenes.RegisterAll();
        // Runs once the host has its data folder but before any scene, so settings written here
        // are seen by the start.
        beforeStart?.Invoke();
        if (start)
        {
            Host.Start(GameScenes.FirstScene);
            Host.Frame();
        }
    }

    public static string NewFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "mossling-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public DataController Data => DataController.inst ?? throw new InvalidOperationException("no data service");
    public GameController Game => GameController.inst ?? throw new InvalidOperationException("no game flow");

    public T? OnRoot<T>() where T : UiObject => UiRoot.Instance.Children.OfType<T>().LastOrDefault(c => !c.IsDisposed);
    public int CountOnRoot<T>() where T : UiObject => UiRoot.Instance.Children.OfType<T>().Count(c => !c.IsDisposed);

    /// <summary>Runs frames until the clock reads the given seconds since the run began.</summary>
    public void AdvanceTo(double seconds)
    {
        while (GameClock.RealTime + 1e-6 < seconds) Host.Frame();
    }

    /// <summary>
    /// Whole frames are run, so the clock may pass the target by part of a frame; the 1e-6 slack in
    /// AdvanceTo keeps rounding from adding another.
    /// </summary>
    public void Advance(double seconds) => AdvanceTo(GameClock.RealTime + seconds);

    public void Dispose()
    {
        AppFacts.Culture = _culture;
        Host.Dispose();
        // A folder passed in is left for its owner, so a later run can start on the same save. A
        // temporary one that cannot be deleted does not fail the test.
        if (_ownsFolder)
            try { Directory.Delete(Host.DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
