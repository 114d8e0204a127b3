using System.Globalization;
using System.Numerics;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Levels.Tests;

/// <summary>
/// The whole game started headless on the manual clock, with a level opened the way the main screen opens
/// it, and the player's inputs: taps, arrow moves, drags from the backpack, waiting.
/// </summary>
public sealed class LevelPlay : IDisposable
{
    public HeadlessHost Host { get; }
    readonly string _folder;

    public LevelPlay()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mossling-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(_folder);
        UiRuntime.Reset();
        UiRoot.Instance.SetSize(640, 1136);
        AppFacts.Culture = CultureInfo.GetCultureInfo("zh-CN");
        GameScenes.RegisterAll(LevelCatalog.ComponentsOf);
        Host.Start(GameScenes.FirstScene);
        Host.Frame();
        Wait(4); // logo, then the main screen
    }

    public DataController Data => DataController.inst ?? throw new InvalidOperationException("no data service");
    public GameController Game => GameController.inst ?? throw new InvalidOperationException("no game flow");
    public LevelController Controller => Scenes.FindFirst<LevelController>() ?? throw new InvalidOperationException("no level running");
    public UI_UILevel Hud => Controller.m_UI!;
    public T Level<T>() where T : LevelBase => Scenes.FindFirst<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>Opens level <paramref name="n"/> through the main screen's level list, as a player does: start,
    /// the level's chapter, a tap on its item (5 stamina; the main screen goes), the title card, the scene.
    /// The level is marked open first, as if the levels before it had been won.</summary>
    public LevelPlay Open(int n)
    {
        var main = Scenes.FindFirst<MainSceneController>() ?? throw new InvalidOperationException("the main screen is not up");
        var ui = main.m_UI_UIMain ?? throw new InvalidOperationException("the main screen has no view");
        if (Data.getLevelState(n) == 0) Data.setLevelState(n, 1);
        if (Prefs.TiLiNum < 5) Prefs.TiLiNum = 5;
        main.itemStateUpdate();
        Tap(ui.m_btnStart!);
        Tap(n <= 20 ? ui.m_btnStartChapter1! : ui.m_btnStartChapter2!);
        var list = n <= 20 ? ui.m_glistLevels! : ui.m_glistLevels2!;
        var item = list.GetChildAt(n <= 20 ? n - 1 : n - 21);
        Tap(item);
        Assert.True(ui.IsDisposed, "the level list's tap on level " + n + " took the main screen away");
        Wait(2.2);
        Assert.Equal("level" + n, Scenes.ActiveName);
        return this;
    }

    public void Wait(double seconds)
    {
        var end = GameClock.Time + seconds;
        while (GameClock.Time + 1e-6 < end) Host.Frame();
    }

    /// <summary>A tap at the middle of the object: whatever is on top there gets it.</summary>
    public void Tap(UiObject target)
    {
        UiInput.Click(target);
        Host.Frame();
    }

    public void Right() { Tap(Hud.m_BtnRight); Wait(0.5); }
    public void Left() { Tap(Hud.m_BtnLeft); Wait(0.5); }

    public IReadOnlyList<UiObject> Backpack => Hud.m_BackPack.Children;

    /// <summary>Drags the backpack item of that name onto the middle of the target (or a root point).</summary>
    public void Drag(string item, UiObject target) => Drag(item, UiInput.CentreOf(target));

    public void Drag(string item, Vector2 to)
    {
        var it = Backpack.LastOrDefault(o => o.Name == item) ?? throw new InvalidOperationException("no " + item + " in the backpack");
        UiInput.DragFrom(UiInput.CentreOf(it), to, 6);
        Host.Frame();
    }

    /// <summary>A point of empty floor on the page in view, away from every prop.</summary>
    public static readonly Vector2 EmptyWall = new(320, 160);

    public T? OnRoot<T>() where T : UiObject => UiRoot.Instance.Children.OfType<T>().LastOrDefault(c => !c.IsDisposed);
    public UiObject? OnRoot(string name) => UiRoot.Instance.Children.LastOrDefault(c => !c.IsDisposed && c.Name == name);

    public int LogCount(string text) => EngineLog.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
