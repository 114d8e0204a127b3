/*
 * Checks the timing of scene changes and of the timers around them. A test brings up the main
 * screen where it needs one, starts a change, advances the run to just before or after a moment
 * and looks at the active scene and what is left on the root. A change isn't immediate: a card or
 * loading pane comes first and the scene follows, so a test waits one change out before the next
 * unless the overlap is its subject. Target levels are defined beforehand.
 */
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

public sealed class SceneChangeTests
{
    [Fact]
    public void StartingALevelShowsItsTitleCardAndKeepsTheMusic()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        LevelScenesForTests.Define(3);
        var music = soundController.instance!.bgmSound;
        music.Play();
        // The level name on the card depends on the language, so it is fixed before the change
        // builds the card.
        Language.Instance.currentLanguage = "English";
        var start = run.Elapsed;
        run.Game.ChangeSceneToLevel("3");
        Assert.True(music.IsPlaying);
        var card = run.OnRoot<UI_UIWhichDay>()!;
        Assert.Equal("3", card.m_lblTitle.Text);
        Assert.Equal("Out of Reach", card.m_lblLevelName.Text);
        Assert.Equal(3, run.Game.getCurrentLevelIndex());
        // The change falls two seconds after the call: Main is still active at 1.98 s and level3
        // at 2.02 s. The card outlives the change a little, covering the new scene's first
        // moments, and is gone by 2.07 s.
        run.AdvanceTo(start + 1.98);
        Assert.Equal("Main", Scenes.ActiveName);
        run.AdvanceTo(start + 2.02);
        Assert.Equal("level3", Scenes.ActiveName);
        Assert.False(card.IsDisposed);
        run.AdvanceTo(start + 2.07);
        Assert.True(card.IsDisposed);
    }

    [Theory]
    [InlineData("39", "level40")]
    [InlineData("40", "Main")]
    [InlineData("12", "level13")]
    public void NextLevel(string current, string expected)
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        // Covers both the start level and the one after it for all three rows; 40 has no successor
        // and leads back to Main.
        for (var n = 12; n <= 40; n++) LevelScenesForTests.Define(n);
        run.Game.ChangeSceneToLevel(current);
        run.Advance(2.1);
        run.Game.ChangeSceneToNextLevel();
        run.Advance(2.1);
        Assert.Equal(expected, Scenes.ActiveName);
    }

    [Fact]
    public void UnknownLevelKeepsThePreviousRowAndDoesNotLoad()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        LevelScenesForTests.Define(2);
        run.Game.ChangeSceneToLevel("2");
        run.Advance(2.1);
        run.Game.ChangeSceneToLevel("41");
        // There is no row for 41, so the choice stays at 2 and no load follows, even after the
        // time a change takes.
        Assert.Equal(2, run.Game.getCurrentLevelIndex());
        run.Advance(2.1);
        Assert.Equal("level2", Scenes.ActiveName);
    }

    [Fact]
    public void TwoChangesToMainBackToBackBothRunInFull()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        run.Game.ChangeSceneToMain();
        run.Advance(0.5);
        run.Game.ChangeSceneToMain();
        // Each change puts up its own pane for about a second. The first, from 0 s, is gone at 1.1
        // s; the second, from 0.5 s, is still there then and gone at 1.6 s.
        Assert.Equal(2, run.CountOnRoot<UI_UILoadingWithBack>());
        run.Advance(0.6);
        Assert.Equal(1, run.CountOnRoot<UI_UILoadingWithBack>());
        run.Advance(0.5);
        Assert.Equal(0, run.CountOnRoot<UI_UILoadingWithBack>());
    }

    [Fact]
    public void ChangeCancelsARunningDrag()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        var source = new UiComponent();
        UiRoot.Instance.AddChild(source);
        DragDrop.Instance.StartDrag(source, "", "n17", 0);
        Assert.True(DragDrop.Instance.Dragging);
        run.Game.ChangeSceneToMain();
        Assert.False(DragDrop.Instance.Dragging);
    }

    [Fact]
    public void TimerEndsWithItsComponent()
    {
        using var run = new GameRun();
        var obj = SceneObject.Create("level");
        var owner = obj.AddComponent<RunningLevelComponent>();
        var ran = 0;
        Mossling.Game.Timer.Schedule(owner, 1f, () => ran++);
        // The two timers add different amounts to tell them apart: 10 means only the short one ran
        // before the owner was destroyed at 0.5 s, 11 would mean the long one outlived it.
        Mossling.Game.Timer.Schedule(owner, 0.2f, () => ran += 10);
        run.Advance(0.5);
        obj.Destroy();
        run.Advance(1);
        Assert.Equal(10, ran);
    }

    [Fact]
    public void TimerCountsGameTime()
    {
        using var run = new GameRun();
        var owner = SceneObject.Create("level").AddComponent<RunningLevelComponent>();
        var ran = false;
        Mossling.Game.Timer.Schedule(owner, 0.5f, () => ran = true);
        // At scale 0 game time stands still, so two seconds of running don't count towards the
        // half second. The scale is shared by the whole game and must go back to 1.
        GameClock.Scale = 0;
        run.Advance(2);
        Assert.False(ran);
        GameClock.Scale = 1;
        run.Advance(0.6);
        Assert.True(ran);
    }

    [Fact]
    public void WaitPaneTimersAreNotCancelled()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        var loading = LoadingCanvasController.instance!;
        loading.hideLoading(); // nothing shown yet: nothing happens
        loading.showLoading();
        var first = loading.WaitPane!;
        Assert.Equal(GameController.Topmost, first.SortingOrder);
        Assert.Equal(UiRoot.Instance.Width, first.Width);
        run.Advance(1);
        loading.hideLoading();
        Assert.True(first.IsDisposed);
        run.Advance(1);
        loading.showLoading();
        var second = loading.WaitPane!;
        Assert.NotSame(first, second);
        // Counted from the first show, this is 3.05 s. Its three-second timer survived the hide at
        // 1 s and closes whichever pane is up, here one only 1.05 s old.
        run.Advance(1.05);
        Assert.True(second.IsDisposed); // the first show's timer hid it early
    }

    [Fact]
    public void BannerTimerIsReArmedByEveryRequestAndOutlivesRemoval()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        var before = EngineLog.Lines.Count(l => l.Text == "显示banner"); // the main screen asks for one too
        int Banners() => EngineLog.Lines.Count(l => l.Text == "显示banner") - before;
        var ads = adController.instance!;
        ads.request_banner();
        Assert.Equal(1, Banners());
        run.Advance(20);
        ads.request_banner();
        Assert.Equal(2, Banners());
        // Takes the banner away but leaves the timer armed at 20 s running, so banners come back
        // at 50 s and again at 80 s.
        ads.remove_banner();
        run.Advance(15); // 35 s after the first request: no tick from it
        Assert.Equal(2, Banners());
        run.Advance(15.2); // 30 s after the second
        Assert.Equal(3, Banners());
        run.Advance(30);
        Assert.Equal(4, Banners());
    }
}
