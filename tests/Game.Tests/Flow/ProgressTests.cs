/*
 * Checks how saved progress is created, changed and carried into a next run. A test starts a
 * GameRun, changes progress through run.Data and reads it back through its getters, the Prefs
 * properties or the stored keys. Several keys hold a whole map as text, which IntMap.Parse turns
 * into ordered members, so both values and order can be compared. The test of missing keys needs
 * two runs on one folder, with the first quit before its files are touched.
 */
using Mossling.Engine;

namespace Mossling.Game.Tests.Flow;

public sealed class ProgressTests
{
    [Fact]
    public void FirstRunWritesEveryKeyAndOneHintMemberPerLevel()
    {
        using var run = new GameRun();
        Assert.True(Prefs.InitState);
        Assert.False(Prefs.IsXunZhangGet);
        Assert.True(StoredSettings.HasKey("IsXunZhangGet"));
        Assert.Equal("1", Prefs.LifeTime);
        Assert.True(int.TryParse(Prefs.QianDaoLastTime, out _));
        var tips = IntMap.Parse(Prefs.LevelTipsState);
        Assert.Equal(40, tips.Count); // level2 has a win and losses: one member
        Assert.Equal("level1", tips.Members.First().Key);
        var ach = IntMap.Parse(Prefs.AchievementsState);
        Assert.Equal(83, ach.Count);
        Assert.All(ach.Members, m => Assert.Equal(0, m.Value));
        Assert.Equal(ach.Count, IntMap.Parse(Prefs.AchievementsIsNew).Count);
        Assert.Equal(ach.Count, IntMap.Parse(Prefs.NoAchievementsRead).Count);
    }

    [Fact]
    public void InitGameWithBothKeysPresentOnlyStartsTheTick()
    {
        using var run = new GameRun();
        // setTiLi takes a change, not a new value: 100 at the start less 30 gives the 70 asserted
        // below.
        run.Data.setTiLi(-30);
        run.Data.setAchievementsState("level2_-1", 1);
        // Asks again for what the start already did. Were the first-run values written a second
        // time, stamina would be back at 100 and the mark just set would be gone.
        run.Data.InitGame(true);
        Assert.Equal(70, run.Data.getTiLi());
        Assert.True(run.Data.getAchievementsState("level2_-1"));
    }

    [Fact]
    public void MissingMedalKeyKeepsEveryOtherProgressKey()
    {
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            run.Data.setTiLi(-30);
            run.Data.setLevelState(7, 1);
            // The keys go before Quit, so the file saved at the end of this run lacks them, while
            // stamina and level 7 are in it.
            StoredSettings.DeleteKey("IsXunZhangGet");
            StoredSettings.DeleteKey("InitState");
            StoredSettings.DeleteKey("QianDaoLastTime");
            run.Host.Quit();
        }
        // Only the newest file lacks the keys: start from it alone, as if the older generation were gone too.
        File.Delete(Path.Combine(folder, StoredSettings.FileName + StoredSettings.OlderSuffix));
        using (var run = new GameRun(folder))
        {
            Assert.Equal(70, run.Data.getTiLi());
            Assert.Equal(1, run.Data.getLevelState(7));
            Assert.True(Prefs.InitState);
            Assert.True(StoredSettings.HasKey("IsXunZhangGet"));
            Assert.False(Prefs.IsXunZhangGet);
            Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("IsXunZhangGet"));
            // A reward date that is gone reads as a new day, as an unreadable one does; it is not reset to today.
            Assert.False(StoredSettings.HasKey("QianDaoLastTime"));
            Assert.True(DayHelper.aNewDay());
        }
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(20, 21, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(39, 40, 1)]
    public void LevelPassedOpensTheNextLevel(int current, int next, int state)
    {
        using var run = new GameRun();
        // The list counts from 0 and levels from 1: for level 20 this picks row 19, and passing it
        // must set level 21 to 1.
        run.Game.mLevelScenes = run.Game.mLevelScenesList[current - 1];
        run.Data.LevelPassed();
        Assert.Equal(state, run.Data.getLevelState(next));
    }

    [Fact]
    public void LevelPassedOnTheLastLevelOrBeforeAnyChangesNothing()
    {
        using var run = new GameRun();
        var before = Prefs.LevelsState;
        run.Data.LevelPassed(); // no level chosen yet
        run.Game.mLevelScenes = run.Game.mLevelScenesList[39];
        run.Data.LevelPassed();
        Assert.Equal(before, Prefs.LevelsState);
        // Row 39 reads as level 40, and passing it leaves that choice in place.
        Assert.Equal(0, run.Game.getCurrentLevelIndex() - 40);
    }

    [Fact]
    public void UnknownKeysReadAsNothing()
    {
        using var run = new GameRun();
        Assert.False(run.Data.getAchievementsState("level99_1"));
        Assert.Equal(0, run.Data.getAchievementsIsNew("level99_1"));
        Assert.False(run.Data.getNoAchievementsState("nothing"));
        Assert.Equal(0, run.Data.getLevelTipsState("level99"));
        Assert.Equal(0, run.Data.getLevelState(41));
        run.Data.setLevelState(41, 1); // no row: stores the map unchanged
        Assert.Equal(0, run.Data.getLevelState(41));
    }

    [Fact]
    public void SettersKeepMemberOrder()
    {
        using var run = new GameRun();
        var before = IntMap.Parse(Prefs.AchievementsIsNew).Members.Select(m => m.Key).ToList();
        // Changed members must stay where they are in the stored text; removing and appending them
        // would alter the key order compared below.
        run.Data.setAchievementsIsNew("level5_-2", -1);
        run.Data.setAchievementsIsNew("level1_1", 1);
        var after = IntMap.Parse(Prefs.AchievementsIsNew);
        Assert.Equal(before, after.Members.Select(m => m.Key));
        Assert.Equal(-1, run.Data.getAchievementsIsNew("level5_-2"));
    }

    [Theory]
    [InlineData("level12_-1", "level12")]
    [InlineData("level3", "level3")]
    [InlineData("a_b_c", "a")]
    public void LevelKeyIsTheTextBeforeTheFirstUnderscore(string index, string key) =>
        Assert.Equal(key, DataController.LevelKeyOf(index));

    [Fact]
    public void DamagedStoredMapDoesNotStopTheGame()
    {
        using var run = new GameRun();
        StoredSettings.SetString("LevelsState", "{broken");
        Assert.Equal(0, run.Data.getLevelState(1));
        // Writing works again after the damaged text: level 1 has a row to set, unlike level 41
        // above, and the unreadable text is kept under a key of its own.
        run.Data.setLevelState(1, 1);
        Assert.Equal(1, run.Data.getLevelState(1));
        Assert.Equal("{broken", StoredSettings.GetString("LevelsState.damaged"));
    }
}
