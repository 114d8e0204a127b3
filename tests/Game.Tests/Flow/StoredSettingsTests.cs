/*
 * Checks the layer that keeps progress between runs: plain values, maps of whole numbers stored as
 * JSON text, and dates stored as seconds. Damaged data must never stop the game, so the tests feed
 * in broken text and check what is saved from it, where the damaged text is kept and what is
 * logged. The date tests set DayHelper.Now and Prefs.QianDaoLastTime, then ask aNewDay whether the
 * daily reward is due. A headless host stands behind each test, without any scene or game flow.
 */
using System.Globalization;
using Mossling.Engine;
using Mossling.Game;

namespace Mossling.Game.Tests.Flow;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// Not read by the tests, but making it prepares the static store that they use. xUnit creates
    /// a new instance of the class for each case and disposes it afterwards, so each case gets its
    /// own host.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FreshStoreReadsDefaults()
    {
        Assert.False(Prefs.InitState);
        Assert.False(Prefs.IsADRemoved);
        Assert.Equal(0, Prefs.TiLiNum);
        Assert.Equal("", Prefs.LevelsState);
        Assert.Equal("", Prefs.QianDaoLastTime);
        Assert.Equal("", Prefs.UserId);
    }

    /// <summary>
    /// Only 1 counts as true. Writing the value back also tidies the store: a stored 2 reads as
    /// false and is then saved as 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void FlagIsTrueOnlyForOne(int stored, bool expected)
    {
        StoredSettings.SetInt("IsADRemoved", stored);
        Assert.Equal(expected, Prefs.IsADRemoved);
        Prefs.IsADRemoved = expected;
        Assert.Equal(expected ? 1 : 0, StoredSettings.GetInt("IsADRemoved"));
    }

    [Fact]
    public void MapUpdateKeepsMemberOrderAndCompactForm()
    {
        var map = IntMap.Parse("{\"level3\":0,\"level1\":1,\"level2\":0}");
        // A known member is changed where it stands and a new one goes to the end, so the stored
        // text keeps its order from one save to the next.
        map.Set("level1", 4);
        map.Set("level9", -1);
        Assert.Equal("{\"level3\":0,\"level1\":4,\"level2\":0,\"level9\":-1}", map.ToString());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level1\":")]
    public void DamagedMapReadsEmptyAndKeepsACopy(string damaged)
    {
        StoredSettings.SetString("LevelTipsState", damaged);
        var map = IntMap.Read("LevelTipsState");
        Assert.Equal(0, map.Count);
        // The unreadable text is copied under the key plus ".damaged", since the next write to the
        // map would otherwise destroy the only copy.
        Assert.Equal(damaged, StoredSettings.GetString("LevelTipsState.damaged"));
    }

    [Fact]
    public void MapMemberThatIsNotAWholeNumberIsDropped()
    {
        var text = "{\"a\":1,\"b\":\"x\",\"c\":2.5,\"d\":3}";
        StoredSettings.SetString("LevelsState", text);
        var map = IntMap.Read("LevelsState");
        // The loss is limited to the bad members: "x" and 2.5 go, 1 and 3 stay. The copy under
        // ".damaged" is the whole text, not just the dropped part.
        Assert.Equal("{\"a\":1,\"d\":3}", map.ToString());
        // A dropped member reads as 0, the same as one that was never there or one stored as 0.
        Assert.Equal(0, map.Get("b"));
        Assert.Equal(text, StoredSettings.GetString("LevelsState.damaged"));
    }

    /// <summary>
    /// The last value says whether the text counts as damaged. Extra white space and an empty text
    /// do not. Reading goes member by member, so what comes before a break is kept: in the row cut
    /// after "c":10, a and b survive while c is dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":-2}", "{\"a\":1,\"b\":-2}", false)]
    [InlineData("{ \"a\" : 1 ,\n \"b\":2 }", "{\"a\":1,\"b\":2}", false)]
    [InlineData("", "{}", false)]
    [InlineData("{\"a\":1,\"a\":0,\"b\":2}", "{\"a\":1,\"b\":2}", true)]         // a repeated member: the first stands
    [InlineData("{\"a\":\"x\",\"a\":3,\"b\":2}", "{\"b\":2}", true)]             // repeated after a bad value: both dropped
    [InlineData("{\"a\":1,\"b\":{\"c\":[1,2]},\"d\":4}", "{\"a\":1,\"d\":4}", true)]
    [InlineData("{\"a\":1,\"b\":1e30,\"c\":2.5,\"d\":null,\"e\":true}", "{\"a\":1}", true)]
    [InlineData("{\"a\":1,\"b\":2,\"c\":10", "{\"a\":1,\"b\":2}", true)]          // cut inside a number: "10" may be "100"
    [InlineData("{\"a\":1,\"b\":2,\"c", "{\"a\":1,\"b\":2}", true)]
    [InlineData("{\"a\":1}{\"b\":2}", "{\"a\":1}", true)]                            // data after the end
    [InlineData("}{garbage", "{}", true)]
    [InlineData("[1,2]", "{}", true)]
    [InlineData("42", "{}", true)]
    public void MapsAreReadMemberByMember(string text, string expected, bool damaged)
    {
        var map = IntMap.TryParse(text, out var problem);
        Assert.Equal(expected, map.ToString());
        Assert.Equal(damaged, problem != null);
        // The same text goes through the store as well, because Read must agree with TryParse and
        // also log exactly one warning for damaged text and none for good text.
        StoredSettings.SetString("LevelsState", text);
        Assert.Equal(expected, IntMap.Read("LevelsState", out var readDamaged).ToString());
        Assert.Equal(damaged, readDamaged);
        Assert.Equal(damaged ? 1 : 0, EngineLog.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("stored LevelsState")));
    }

    [Fact]
    public void ADamagedMapTakesWhatItLostFromTheOlderGenerationAndIsStoredRepaired()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mossling-maps-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(folder))
            {
                // The first save becomes the older generation once the second is written. The
                // newer text has one bad value (l2_1) and is cut off inside the name that begins
                // with l4.
                StoredSettings.SetString("AchievementsState", "{\"l1_1\":1,\"l1_-1\":0,\"l2_1\":1}");
                StoredSettings.Save();
                StoredSettings.SetString("AchievementsState", "{\"l1_1\":1,\"l1_-1\":1,\"l2_1\":\"x\",\"l3_1\":1,\"l4");
                StoredSettings.Save();
            }
            // A new host on the same folder makes the store load from disk, as after a restart.
            using (new HeadlessHost(folder))
            {
                var map = IntMap.Read("AchievementsState");
                // The older's order, the newer values where they could be read, the older's where not.
                Assert.Equal("{\"l1_1\":1,\"l1_-1\":1,\"l2_1\":1,\"l3_1\":1}", map.ToString());
                Assert.Equal(map.ToString(), StoredSettings.GetString("AchievementsState"));
                Assert.StartsWith("{\"l1_1\":1,\"l1_-1\":1,\"l2_1\":\"x\"", StoredSettings.GetString("AchievementsState.damaged"));
                var warning = Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Warning);
                Assert.Contains("took 1 from the older generation", warning.Text);
                // Besides the copy under the key, the stored file itself is set aside. Single
                // fails if there is not exactly one such file, and the cut-off l4 must still be in
                // it.
                var kept = Directory.EnumerateFiles(folder, StoredSettings.FileName + StoredSettings.AsideMark + "*").Single();
                Assert.Contains(Path.GetFileName(kept), warning.Text);
                Assert.Contains("l4", File.ReadAllText(kept));
            }
        }
        finally
        {
            // A folder that cannot be removed should not turn a passed test into a failed one.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void UnixTimeOfLocalEpochIsZeroAndNegativeIsRefused()
    {
        // Second 0 is taken as a starting point, and the other conversions are measured from it.
        var epoch = UnixTimeUtil.UnixTimeToDateTime(0);
        Assert.Equal(0, UnixTimeUtil.DateTimeToUnixTime(epoch));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => UnixTimeUtil.UnixTimeToDateTime(-1));
        Assert.Contains("time is out of range", e.Message);
        var now = new DateTime(2026, 3, 4, 5, 6, 7);
        Assert.Equal(now, UnixTimeUtil.UnixTimeToDateTime(UnixTimeUtil.DateTimeToUnixTime(now)));
        // Fractions are cut off, not rounded: 12.9 gives 12. The round trip above therefore uses a
        // time with whole seconds.
        Assert.Equal(12, UnixTimeUtil.DateTimeToUnixTime(epoch.AddSeconds(12.9)));
    }

    [Theory]
    [InlineData("1970-01-01 00:00:00")]
    [InlineData("2026-05-02 13:45:10")]
    [InlineData("2038-01-19 03:14:07")]
    public void StoredRewardTimesBefore2038AreWrittenAsBefore(string at)
    {
        var t = DateTime.Parse(at, CultureInfo.InvariantCulture);
        var seconds = (long)(t - UnixTimeUtil.UnixTimeToDateTime(0)).TotalSeconds;
        if (seconds > int.MaxValue) return; // a time zone east of UTC puts the last second past the 32-bit count
        // Compares the 32-bit conversion with UnixTimeUtil.Stamp, so dates already stored keep
        // their meaning. The last row is the greatest count an int can hold, 2147483647 seconds,
        // when measured from 1970-01-01 00:00:00.
        Assert.Equal(Stamp(t), UnixTimeUtil.Stamp(t));
        Assert.Equal(t, UnixTimeUtil.UnixSecondsToDateTime(UnixTimeUtil.DateTimeToUnixSeconds(t)));
    }

    static string Stamp(DateTime t) => UnixTimeUtil.DateTimeToUnixTime(t).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The date decides, not the hours passed: one minute across midnight is a new day, while 23
    /// hours 59 minutes within one date is not. A stored date later than now gives no reward.
    /// </summary>
    [Theory]
    [InlineData("2026-05-01 23:59", "2026-05-02 00:00", true)]
    [InlineData("2026-05-02 00:00", "2026-05-02 23:59", false)]
    [InlineData("2026-05-10 12:00", "2026-05-02 12:00", false)] // clock set back
    [InlineData("2026-03-28 23:30", "2026-03-29 00:10", true)]  // a short night across a clock change
    [InlineData("2026-10-24 00:05", "2026-10-25 23:55", true)]  // a long day across a clock change
    [InlineData("2025-12-31 12:00", "2026-01-01 00:01", true)]
    public void NewDayComparesCalendarDates(string last, string now, bool expected)
    {
        Prefs.QianDaoLastTime = Stamp(DateTime.Parse(last, CultureInfo.InvariantCulture));
        DayHelper.Now = () => DateTime.Parse(now, CultureInfo.InvariantCulture);
        Assert.Equal(expected, DayHelper.aNewDay());
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("-5")]
    [InlineData("999999999999")] // past the year 9999
    [InlineData("12.5")]
    public void UnreadableRewardDateIsANewDayAndIsRewritten(string stored)
    {
        DayHelper.Now = () => new DateTime(2026, 6, 15, 10, 0, 0);
        Prefs.QianDaoLastTime = stored;
        Assert.True(DayHelper.aNewDay());
        // The check replaces the unreadable text with a count that can be read, so the next check
        // works from a valid date.
        Assert.True(int.TryParse(Prefs.QianDaoLastTime, out var rewritten) && rewritten >= 0);
        // Rewriting must not count as taking the reward, so the date written has to lie before
        // today.
        Assert.True(DayHelper.aNewDay()); // still not taken today
    }

    [Fact]
    public void ClockBefore1970DoesNotCrashTheDailyCheck()
    {
        DayHelper.Now = () => new DateTime(1969, 7, 20, 20, 17, 0);
        // Stored time and present time are the same moment, yet the answer is a new day, because a
        // time before 1970 cannot be used as a stored date. The second call has no assertion: it
        // only must not throw on what the first one left in the store.
        Prefs.QianDaoLastTime = Stamp(DayHelper.Now());
        Assert.True(DayHelper.aNewDay());
        DayHelper.aNewDay();
    }
}
