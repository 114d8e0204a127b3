using System.Globalization;
using System.Numerics;
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Text;
using Mossling.Desktop.Ui;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Levels;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Desktop.Tests;

/// <summary>
/// The game played headless through the window's own drawing: after every frame the toolkit's tree is
/// drawn with pictures made on worker threads as in the window, and the frame is shown only when the
/// window would show it. A player walks main → a level (through the list) → its win → main → another
/// level → its loss → main, opening a dialog of each kind on the way; no frame shown may miss a picture.
/// </summary>
public sealed class CompleteFrameWalkTests
{
    sealed class Screen : IDisposable
    {
        readonly TextureCache _cache;
        readonly TextDrawer _text = new(FontBook.Bundled());
        readonly ToolkitDrawer _drawer = new();
        readonly DrawContext _context;
        readonly ScenePictureFeed _feed;
        public readonly CompleteFrames Frames = new();
        public int CardArrivals, CardArrivalsHeld;
        public bool LastShown;
        public int Waiting => _drawer.LastWaiting;
        public string WaitingFor => string.Join(", ", _drawer.LastWaitingFor);
        bool _card;

        public Screen(TimeSpan delay)
        {
            _cache = new TextureCache(workers: 2) { RasteriseDelay = delay };
            _context = new DrawContext(_cache, _text) { Fit = DesignFit.For(640, 1136) };
            var cards = ScenePictures.OfItems(new[] { UI_UIWhichDay.URL, UI_UILoadingWithBack.URL }, 1f);
            _cache.Keep(cards);
            // In the window these are made while the logo shows, for seconds; a test's frames run far faster,
            // so they are let finish first, as they would be by the time the first card comes up.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!cards.All(c => _cache.IsReady(c.Path) || _cache.IsFailed(c.Path)) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
                _cache.Pump();
            }
            _feed = new ScenePictureFeed(_cache, () => 1f);
            Scenes.Loaded += OnLoaded;
        }

        void OnLoaded(string scene) => _feed.Loaded(scene);

        public void Draw()
        {
            _text.BeginFrame(1f);
            _drawer.Draw(_context);
            _cache.EndFrame();
            var card = UiRoot.Instance.Children.Any(c => !c.IsDisposed && c is UI_UIWhichDay or UI_UILoadingWithBack);
            var shown = Frames.Show(_drawer.LastWaiting);
            // The frame a title card or the loading overlay comes up in: is it shown at once?
            if (card && !_card)
            {
                CardArrivals++;
                if (!shown) CardArrivalsHeld++;
            }
            _card = card;
            LastShown = shown;
            // Frames of a test run fast: a held frame gives the pictures a moment, as a real frame's 16 ms would.
            if (!shown) Thread.Sleep(2);
        }

        public void Dispose()
        {
            Scenes.Loaded -= OnLoaded;
            _feed.Dispose();
            _drawer.Dispose();
            _cache.Dispose();
            _text.Dispose();
        }
    }

    static void Wait(HeadlessHost host, double seconds)
    {
        var end = GameClock.Time + seconds;
        while (GameClock.Time + 1e-6 < end) host.Frame();
    }

    static void Tap(HeadlessHost host, UiObject target)
    {
        UiInput.Click(target);
        host.Frame();
    }

    static void Drag(HeadlessHost host, string item, UiObject target)
    {
        var hud = Scenes.FindFirst<LevelController>()!.m_UI!;
        var it = hud.m_BackPack.Children.Last(o => o.Name == item);
        UiInput.DragFrom(UiInput.CentreOf(it), UiInput.CentreOf(target), 6);
        host.Frame();
    }

    static void OpenLevel(HeadlessHost host, int n)
    {
        var main = Scenes.FindFirst<MainSceneController>()!;
        var ui = main.m_UI_UIMain!;
        if (DataController.inst!.getLevelState(n) == 0) DataController.inst.setLevelState(n, 1);
        main.itemStateUpdate();
        Tap(host, ui.m_btnStart!);
        Wait(host, 0.5);
        Tap(host, ui.m_btnStartChapter1!);
        Wait(host, 0.5);
        Tap(host, ui.m_glistLevels!.GetChildAt(n - 1));
        Wait(host, 3);
        Assert.Equal("level" + n, Scenes.ActiveName);
    }

    static T? OnRoot<T>() where T : UiObject => UiRoot.Instance.Children.OfType<T>().LastOrDefault(c => !c.IsDisposed);

    [Theory]
    [InlineData(0)]     // pictures as fast as this machine makes them
    [InlineData(40)]    // a slow machine: every picture takes 40 ms longer
    public void No_frame_is_shown_with_a_picture_missing_from_the_main_screen_through_a_win_and_a_loss(int delayMs)
    {
        var folder = Directory.CreateTempSubdirectory("desk-walk-").FullName;
        using var host = new HeadlessHost(folder);
        UiRuntime.Reset();
        UiRoot.Instance.SetSize(640, 1136);
        AppFacts.Culture = CultureInfo.GetCultureInfo("en-US");
        GameScenes.RegisterAll(LevelCatalog.ComponentsOf);
        UiPlace.AddPackage();
        using var screen = new Screen(TimeSpan.FromMilliseconds(delayMs));
        host.AfterFrame = screen.Draw;
        host.Start(GameScenes.FirstScene);
        host.Frame();
        Wait(host, 4);
        Assert.Equal(GameController.MainScene, Scenes.ActiveName);

        // A dialog on the main screen: the settings.
        Tap(host, Scenes.FindFirst<MainSceneController>()!.m_UI_UIMain!.m_btnSetting);
        Wait(host, 1);
        var settings = OnRoot<UI_UISeting>();
        Assert.NotNull(settings);
        Tap(host, settings!.m_btnClose!);
        Wait(host, 1);

        // Level 1 to its win, the pause dialog on the way.
        OpenLevel(host, 1);
        var l1 = Scenes.FindFirst<level1>()!.m_UI_LevelCurrent.m_Content;
        var hud = Scenes.FindFirst<LevelController>()!.m_UI!;
        Wait(host, 6);
        Tap(host, hud.m_BtnPause);
        Wait(host, 1);
        Tap(host, OnRoot<UI_UIPause>()!.m_btnClose);
        Wait(host, 1);
        Tap(host, hud.m_BtnRight); Wait(host, 0.5);
        Tap(host, l1.m_guizi); Wait(host, 0.6);
        Tap(host, l1.m_n174); Wait(host, 0.6);
        Tap(host, hud.m_BtnLeft); Wait(host, 0.6);
        Drag(host, "n174", l1.m_n162);
        Wait(host, 5);
        var win = OnRoot<UI_UIWin>();
        Assert.NotNull(win);
        Tap(host, win!.m_btnBack);
        Wait(host, 3);
        Assert.Equal(GameController.MainScene, Scenes.ActiveName);

        // Level 3 to a loss, then home.
        OpenLevel(host, 3);
        var l3 = Scenes.FindFirst<level3>()!.m_UI_LevelCurrent.m_Content;
        hud = Scenes.FindFirst<LevelController>()!.m_UI!;
        Tap(host, hud.m_BtnLeft); Wait(host, 0.5);
        Tap(host, l3.m_n40); Wait(host, 0.6);
        Tap(host, hud.m_BtnRight); Wait(host, 0.5);
        Drag(host, "n40", l3.m_n62);
        Wait(host, 5);
        var lose = OnRoot<UI_UILose>();
        Assert.NotNull(lose);
        Tap(host, lose!.m_btnBack);
        Wait(host, 3);
        Assert.Equal(GameController.MainScene, Scenes.ActiveName);
        Assert.True(host.RunUntil(() => screen.LastShown, 20), $"the main screen is shown again ({screen.Frames.Shown} shown, {screen.Frames.Held} held, {screen.Waiting} waiting: {screen.WaitingFor})");
        host.AfterFrame = null;

        var f = screen.Frames;
        // Every frame shown but the program's first was whole: nothing was shown because a hold ran out.
        Assert.True(f.ShownIncomplete <= 1, $"{f.ShownIncomplete} frames shown with pictures missing");
        Assert.Equal(0, f.LastShownMissing);
        Assert.True(f.Shown > f.Held / 4, $"{f.Shown} frames shown, {f.Held} held");
        // The title card and the loading overlay are ready before they are first needed: the frame each
        // comes up in is shown (two title cards, two loading overlays).
        Assert.True(screen.CardArrivals >= 4, $"{screen.CardArrivals} cards came up");
        Assert.Equal(0, screen.CardArrivalsHeld);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
