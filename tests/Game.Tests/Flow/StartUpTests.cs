/*
 * Runs the game's start from the first scene onward and checks what appears when, what is stored,
 * and what the debugging switches may change. Tests about stored progress make two runs on one
 * folder: the first writes and quits, the second starts from what it left. Where a switch is
 * tested, the run is made with start: false, the first scene is defined again through
 * GameScenesForTests, and only then is the host started. The last tests check the services that
 * the first scene creates and that they outlive it.
 */
using System.Globalization;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

/// <summary>
/// The switches on AppEnterSceneController are static and outlast a run, so a test that depends on
/// one has to set it itself, before the host starts.
/// </summary>
public sealed class StartUpTests
{
    [Fact]
    public void FreshInstallFollowsTheTimelineAndASecondStartKeepsProgress()
    {
        // The folder is made outside the run because it must survive the first run's disposal and
        // feed the second.
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            // the logo, with the version, from the first frame
            var logo = run.OnRoot<UI_UILogo>();
            Assert.NotNull(logo);
            Assert.Equal("v " + AppFacts.Version, logo!.m_LabelVersionNumber.Text);
            // A fresh store is filled at start: full stamina, levels 1 and 21 at state 1, and
            // level 2 at 0.
            Assert.Equal(100, run.Data.getTiLi());
            Assert.Equal(1, run.Data.getLevelState(1));
            Assert.Equal(1, run.Data.getLevelState(21));
            Assert.Equal(0, run.Data.getLevelState(2));
            Assert.Equal(36, Prefs.UserId.Length);

            // the one-second tick counts down
            var award = run.Data.getAwardTime();
            // The pairs of times bracket each event: the overlay appears between 0.9 and 1.1 s,
            // the main scene is active by 2.03, the overlay goes by 2.1 and the logo by 3.55. The
            // overlay and the logo must both outlast the scene change, so those checks come before
            // time moves on.
            run.AdvanceTo(0.9);
            Assert.Null(run.OnRoot<UI_UILoadingWithBack>());
            run.AdvanceTo(1.1);
            var overlay = run.OnRoot<UI_UILoadingWithBack>();
            Assert.NotNull(overlay);
            Assert.True(run.Data.getAwardTime() < award);
            // The tips come in a varying order, so the first one may be any of the three.
            Assert.Contains(overlay!.m_lblTips.Text, new[] { "Marrowvale", "广告是开发者唯一的收入,玩家不看广告我们就倒闭了", "如果开心,记得给一个五星好评" });
            Assert.Equal(GameScenes.FirstScene, Scenes.ActiveName);

            run.AdvanceTo(2.03);
            Assert.Equal("Main", Scenes.ActiveName);
            // the scene change wrote the progress to disk
            Assert.Contains("\"TiLiNum\"", File.ReadAllText(StoredSettings.FilePath!));
            Assert.False(overlay.IsDisposed);
            run.AdvanceTo(2.1);
            Assert.True(overlay.IsDisposed);
            Assert.False(logo.IsDisposed);
            run.AdvanceTo(3.55);
            Assert.True(logo.IsDisposed);
            // same calendar day as the install: no daily reward
            Assert.Null(UiRoot.Instance.GetChild("m_UI_UITiLiNewDay"));

            // A loss is not lifted to 100 the way a gain is: 100 - 5 stays at 95, and the second
            // run must read that back.
            Assert.True(run.Data.setTiLi(-5));
            // The list counts from zero, so this is the twentieth row. LevelPassed works on the
            // row held in mLevelScenes, which must therefore be set first.
            run.Game.mLevelScenes = run.Game.mLevelScenesList[19];
            run.Data.LevelPassed();
            run.Host.Quit();
        }

        // Moves the calendar one day ahead before the game starts, so the daily check sees a date
        // later than the one stored at install. Now is a function, so the clock keeps running
        // during the run.
        using (var run = new GameRun(folder, beforeStart: () => DayHelper.Now = () => DateTime.Now.AddDays(1)))
        {
            Assert.Equal(95, run.Data.getTiLi());
            // Level 21 was already at 1 on a fresh store and must still be so after the twentieth
            // row was passed.
            Assert.Equal(1, run.Data.getLevelState(21));
            run.AdvanceTo(2.6);
            Assert.Equal("Main", Scenes.ActiveName);
            // the tips are done after 1.5 s of the change; the next day offers the reward
            Assert.IsType<UI_UITiLiNewDay>(UiRoot.Instance.GetChild("m_UI_UITiLiNewDay"));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void OpenAllOnlyTakesEffectAtInitialisation()
    {
        var folder = GameRun.NewFolder();
        // start: false leaves time to replace the first scene; once the host has started it, a new
        // definition would come too late.
        using (var run = new GameRun(folder, start: false))
        {
            Scenes.Define(GameScenes.FirstScene, s => GameScenesForTests.FirstScene(s, openAll: true));
            AppEnterSceneController.DebugSwitchesAllowed = true; // as in a debug build; the next run resets it
            run.Host.Start(GameScenes.FirstScene);
            run.Host.Frame();
            Assert.Equal(1, run.Data.getLevelState(1));
            // Open-all gives state 4 to levels that would otherwise be 0, while level 1 keeps its
            // usual 1.
            Assert.Equal(4, run.Data.getLevelState(2));
            Assert.Equal(4, run.Data.getLevelState(40));
            // Serves as a marker: if the second start applied the switch again, level 2 would be
            // back at 4 instead of 0.
            run.Data.setLevelState(2, 0);
            run.Host.Quit();
        }
        using (var run = new GameRun(folder, start: false))
        {
            Scenes.Define(GameScenes.FirstScene, s => GameScenesForTests.FirstScene(s, openAll: true));
            AppEnterSceneController.DebugSwitchesAllowed = true; // as in a debug build; the next run resets it
            run.Host.Start(GameScenes.FirstScene);
            run.Host.Frame();
            Assert.Equal(0, run.Data.getLevelState(2));
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The developer's "--scene levelN" used to load the level bare: no game flow, so the package's own
    /// (simplified Chinese) texts whatever language was stored. It now starts the game and opens the level
    /// the way the level list does, in the stored language.
    /// </summary>
    [Fact]
    public void A_level_asked_for_at_start_opens_through_the_game_in_the_stored_language()
    {
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            // This run exists only to leave a language in the store for the next one to find.
            StoredSettings.SetString(Language.StoredKey, "Japan");
            run.Host.Quit();
        }
        // Static, and read during start, so it is set before the run is made. The finally block
        // puts it back to 0, or later tests would be sent to level 2 as well.
        AppEnterSceneController.StraightToLevel = 2;
        try
        {
            // The level scenes have to be registered before start, as the game will load "level2"
            // by name.
            using var run = new GameRun(folder, beforeStart: () => GameScenes.RegisterAll(Mossling.Levels.LevelCatalog.ComponentsOf));
            // At 0.5 s the first scene must still be active, which shows the level is reached
            // through the normal start and not loaded in its place.
            run.Advance(0.5);
            Assert.Equal(GameScenes.FirstScene, Scenes.ActiveName);
            run.Advance(4);
            Assert.Equal("level2", Scenes.ActiveName);
            Assert.Equal("Japan", Language.Instance.currentLanguage);
            Assert.Equal("Japan", Language.Instance.CurrentBranch);
            Assert.Equal("2", run.Game.mLevelScenes?.Index); // the level's row, as from the level list: its endings are found
        }
        finally { AppEnterSceneController.StraightToLevel = 0; }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ClearSwitchWipesStoredSettingsBeforeInitialising()
    {
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            // Lowers stamina to 50, so that the 100 found later can only come from a new
            // initialisation.
            run.Data.setTiLi(-50);
            StoredSettings.SetString(Language.StoredKey, "English");
            run.Host.Quit();
        }
        using (var run = new GameRun(folder, start: false))
        {
            Scenes.Define(GameScenes.FirstScene, s => GameScenesForTests.FirstScene(s, clear: true));
            AppEnterSceneController.DebugSwitchesAllowed = true;
            run.Host.Start(GameScenes.FirstScene);
            run.Host.Frame();
            // An empty store reads 0 for stamina, so 100 shows that the wipe came first and the
            // initialisation after it. In the other order the value would be lost. The language
            // key stays absent because the start itself does not store a language.
            Assert.Equal(100, run.Data.getTiLi());
            Assert.False(StoredSettings.HasKey(Language.StoredKey));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ReleaseBuildsIgnoreTheDebuggingSwitches()
    {
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            run.Data.setTiLi(-50);
            run.Host.Quit();
        }
        using (var run = new GameRun(folder, start: false))
        {
            // Both switches are set because open-all alone does nothing on a store that is already
            // initialised. If both were obeyed, the store would be wiped and filled again, giving
            // stamina 100 and level 2 at state 4.
            Scenes.Define(GameScenes.FirstScene, s => GameScenesForTests.FirstScene(s, openAll: true, clear: true));
            AppEnterSceneController.DebugSwitchesAllowed = false;
            run.Host.Start(GameScenes.FirstScene);
            run.Host.Frame();
            // 50 is the first run's value, so nothing was wiped.
            Assert.Equal(50, run.Data.getTiLi());
            Assert.Equal(0, run.Data.getLevelState(2));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void FirstSceneHoldsTheServices()
    {
        using var run = new GameRun();
        Assert.Equal("textChinese", run.Data.CurrentLanguage);
        Assert.Equal(300, run.Data.TheAwardTime);
        Assert.NotNull(soundController.instance);
        Assert.True(soundController.instance!.soundIsOn);
        Assert.Contains(soundController.instance.sound_List, g => g.soundName == "itemClicked");
        Assert.Contains(soundController.instance.sound_List, g => g.soundName == "over");
        Assert.NotNull(adController.instance);
        Assert.NotNull(adController.instance!.GetComponent<hvsdkController>());
        Assert.NotNull(LoadingCanvasController.instance);
        Assert.False(AppFacts.MultiTouch);
        Assert.Equal(60, AppFacts.TargetFrameRate);
        // By 2.1 s the main scene has replaced the first one, which is the moment a service tied
        // to its scene would be destroyed.
        run.AdvanceTo(2.1);
        // the services outlive the first scene
        Assert.False(DataController.inst!.IsDestroyed);
        Assert.False(GameController.inst!.IsDestroyed);
        Assert.False(soundController.instance.IsDestroyed);
    }

    [Fact]
    public void SecondCopyOfAServiceDestroysItself()
    {
        using var run = new GameRun();
        var first = run.Data;
        var copy = SceneObject.Create("copy");
        // The copy is judged while it is being added: no frame passes before the check. Its whole
        // object goes, not just the component, and the static reference still points at the first
        // one.
        copy.AddComponent<DataController>();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, DataController.inst);
    }
}

/// <summary>The first scene with the debugging switches set.</summary>
static class GameScenesForTests
{
    /// <summary>
    /// Builds a first scene with the same services the game relies on, plus the two switches. It
    /// must be defined under GameScenes.FirstScene before the host starts. A service left out here
    /// would be missing for the whole run, as later scenes count on the ones made now.
    /// </summary>
    public static void FirstScene(SceneBuilder s, bool openAll = false, bool clear = false)
    {
        // The callback sets the fields while the scene is being built, so the controller finds
        // them when the start reaches it.
        s.Object("AppEnterSceneController").With<AppEnterSceneController>(c => { c.openAllLevels = openAll; c.needClearCatch = clear; });
        s.Object("DataController").With<DataController>();
        s.Object("GameController").With<GameController>();
        s.Object("adController").With<adController>().With<hvsdkController>();
        s.Object("soundController").With<soundController>(c => c.soundIsOn = true);
        s.Object("LoadingCanvasController").With<LoadingCanvasController>();
    }
}
