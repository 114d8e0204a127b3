/*
 * Starts the whole game without a display, brings it to the main screen and gives tests short ways
 * to reach its parts. The constructor does all of the starting, and Advance or AdvanceToNewMain
 * then move the game on. Links the game opens are collected in OpenedLinks instead of being
 * launched. Dispose must run, because the link launcher is static and would otherwise stay
 * replaced.
 */
using Mossling.Engine;
using Mossling.Game.Tests.Flow;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Screens;

/// <summary>The game started headless and brought to its main screen.</summary>
public sealed class ScreenRun : IDisposable
{
    public GameRun Run { get; }
    public List<string> OpenedLinks { get; } = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// it is replaced.
    /// </summary>
    readonly Action<string, string> _launcher = LinkOpener.Launcher;

    public ScreenRun(string? dataFolder = null, string culture = "zh-CN", Action? beforeStart = null)
    {
        Run = new GameRun(dataFolder, start: false);
        AppFacts.Culture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        LinkOpener.Launcher = (file, arg) => OpenedLinks.Add(arg.Length > 0 ? arg : file);
        // a level scene to land in: the level classes are not part of these tests
        for (var n = 1; n <= 40; n++)
            if (!Scenes.IsDefined("level" + n)) Scenes.Define("level" + n, s => s.Object("level"));
        // Runs when the game objects exist but no scene has started, so a test can still prepare
        // the state.
        beforeStart?.Invoke();
        Run.Host.Start(GameScenes.FirstScene);
        Run.Host.Frame();
        Run.AdvanceTo(2.2);
    }

    public DataController Data => Run.Data;
    public GameController Game => Run.Game;
    /// <summary>
    /// Looked up on each access, because a scene change brings a new controller.
    /// </summary>
    public MainSceneController Controller =>
        Scenes.FindFirst<MainSceneController>() ?? throw new InvalidOperationException("not on the main screen");
    public UI_UIMain Main => Controller.m_UI_UIMain ?? throw new InvalidOperationException("no main screen");

    public void Advance(double seconds) => Run.Advance(seconds);

    /// <summary>Waits (real time, frames pumped) until the main screen stands again after a scene change.</summary>
    public void AdvanceToNewMain(UI_UIMain old)
    {
        for (var i = 0; i < 600; i++)
        {
            Run.Host.Frame();
            var c = Scenes.FindFirst<MainSceneController>();
            // The old screen may still be found in the first frames, so it is ruled out
            // explicitly.
            if (c?.m_UI_UIMain != null && c.m_UI_UIMain != old && !c.m_UI_UIMain.IsDisposed) return;
        }
        throw new InvalidOperationException("the main screen did not come back");
    }

    public static void Click(UiObject? obj)
    {
        Assert.NotNull(obj);
        obj!.OnClick.Call();
    }

    public static void ClickItem(UiList list, UiObject item) => list.OnClickItem.Call(item);

    public static IEnumerable<UI_btnLevelInGList> Items(UiList list) => list.Children.OfType<UI_btnLevelInGList>();

    public void Dispose()
    {
        LinkOpener.Launcher = _launcher;
        Run.Dispose();
    }
}
