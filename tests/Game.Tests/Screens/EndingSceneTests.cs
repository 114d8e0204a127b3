/*
 * Plays the ending scene and the comic on ScreenRun's clock, so waits of a minute pass by calls to
 * Advance. ToEnding changes to the ending and returns its controller, whose screen the tests watch
 * until it closes and the main scene follows. Comic builds a bare comic controller, on which the
 * countdown and the skip are tried without loading a comic scene.
 */
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Game.Tests.Screens;

public sealed class EndingSceneTests
{
    /// <summary>
    /// The scene change needs frames to take effect, so two are run before the controller is looked
    /// up.
    /// </summary>
    static EndSceneController ToEnding(ScreenRun s)
    {
        s.Game.ChangeSceneToEnd();
        s.Run.Host.Frame();
        s.Run.Host.Frame();
        return Scenes.FindFirst<EndSceneController>() ?? throw new InvalidOperationException("no ending scene");
    }

    [Fact]
    public void EndingGivesTheMedalTurnsTheCreditsAndClosesOnItsOwn()
    {
        using var s = new ScreenRun();
        var end = ToEnding(s);
        var screen = end.m_UI_LevelCurrent!;
        Assert.True(Prefs.IsXunZhangGet);
        Assert.True(soundController.instance!.bgmSound2.IsPlaying);
        Assert.False(soundController.instance.bgmSound.IsPlaying);
        Assert.Equal(0, screen.m_n182.m_c1.SelectedIndex);
        // The credits are checked at points of one timeline: page 1 at 6.1 s, page 9 at 60.1 s,
        // closed by 61.6 s, main scene by 62.8 s.
        s.Advance(6.1);
        Assert.Equal(1, screen.m_n182.m_c1.SelectedIndex);
        s.Advance(54);
        Assert.Equal(9, screen.m_n182.m_c1.SelectedIndex);
        Assert.False(screen.IsDisposed);
        s.Advance(1.5);
        Assert.True(screen.IsDisposed);
        Assert.True(soundController.instance.bgmSound.IsPlaying);
        s.Advance(1.2);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    [Fact]
    public void ClosingEarlyGoesToTheMainScreenOnceAndTheLateCloseDoesNothing()
    {
        using var s = new ScreenRun();
        var end = ToEnding(s);
        var screen = end.m_UI_LevelCurrent!;
        s.Advance(10);
        ScreenRun.Click(screen.m_btnClose);
        Assert.True(screen.IsDisposed);
        s.Advance(1.2);
        Assert.Equal("Main", Scenes.ActiveName);
        var main = s.Main;
        // This reaches 63.2 s after the ending began, beyond the 61.6 s by which untouched credits
        // have closed. A late close that still acted would replace the main screen.
        s.Advance(52); // past the credits' own close
        Assert.Same(main, s.Main);
        Assert.Equal("Main", Scenes.ActiveName);
    }

    static manhuaController Comic(int wait, int level)
    {
        var o = SceneObject.Create("comic");
        var c = o.AddComponent<manhuaController>();
        c.waitTime = wait;
        c.willGoToLevel = level;
        return c;
    }

    /// <summary>
    /// The number is lowered before it is shown, so 3 gives 2, 1, 0 and 0 still gives one -1. A
    /// negative start shows nothing and leaves isBreak false.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "2", "1", "0" })]
    [InlineData(0, new[] { "-1" })]
    [InlineData(-1, new string[0])]
    public void ComicCountdown(int start, string[] shown)
    {
        using var s = new ScreenRun();
        var comic = Comic(start, 0);
        var board = new List<string>();
        comic.timeBoard = board.Add;
        comic.StartRoutine(comic.startTime());
        s.Advance(start + 1.5);
        Assert.Equal(shown, board);
        Assert.Equal(start >= 0, comic.isBreak);
    }

    [Theory]
    [InlineData(false, 5, "level5")]
    [InlineData(true, 5, "Main")]
    [InlineData(false, 0, "Main")]
    public void ComicEndsInItsLevelUnlessOpenedFromTheStoryList(bool fromStories, int level, string scene)
    {
        using var s = new ScreenRun();
        s.Game.isFromStoryList = fromStories;
        var comic = Comic(1, level);
        // Skipping sets isBreak at once, but the scene changes later. The story list flag
        // outweighs the level, and level 0 leads to the main scene too.
        comic.callback_skip();
        Assert.True(comic.isBreak);
        s.Advance(2.5);
        Assert.Equal(scene, Scenes.ActiveName);
    }
}
