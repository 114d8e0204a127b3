/*
 * Checks that stored settings survive restarts, interrupted saves and damaged files. Most tests
 * open a HeadlessHost on the same folder more than once; each opening loads the store afresh, as a
 * restart would. Up to four kinds of file matter: the one in place, the older generation from the
 * save before, the temporary file of a save under way, and copies set aside when something could
 * not be read. Tests plant or inspect these directly to see which one the store takes.
 * StoredSettings is static, so one host must be disposed before the next is opened.
 */
namespace Mossling.Engine.Tests;

public class StoredSettingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetInt("TiLiNum", 95);
            StoredSettings.SetString("LevelsState", "{\"level1\":1}");
            StoredSettings.SetString("empty", "");
            StoredSettings.Save();
        }
        using (new HeadlessHost(_folder))
        {
            Assert.Equal(95, StoredSettings.GetInt("TiLiNum"));
            Assert.Equal("{\"level1\":1}", StoredSettings.GetString("LevelsState"));
            Assert.True(StoredSettings.HasKey("empty"));
            // A key read as the other type gives the caller's fallback, with no conversion: the
            // number 95 is not returned as text, nor the JSON text as a number.
            Assert.Equal("fallback", StoredSettings.GetString("TiLiNum", "fallback"));
            Assert.Equal(-1, StoredSettings.GetInt("LevelsState", -1));
            Assert.False(Directory.EnumerateFiles(_folder, "*.tmp").Any());
        }
    }

    [Fact]
    public void Changes_are_written_shortly_after_and_at_scene_change()
    {
        using var host = new HeadlessHost(_folder);
        Scenes.Define("next", _ => { });
        StoredSettings.SetInt("a", 1);
        // No Save is called: the change is written by itself within 2.5 s.
        host.Advance(2.5f);
        Assert.Contains("\"a\"", File.ReadAllText(StoredSettings.FilePath!));
        StoredSettings.SetInt("b", 2);
        Scenes.Load("next");
        // The single frame that carries out the scene change also writes the pending value.
        host.Frame();
        Assert.Contains("\"b\"", File.ReadAllText(StoredSettings.FilePath!));
    }

    /// <summary>
    /// The first case is not JSON; the second is valid JSON but an array where an object is needed.
    /// Both count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_with_no_older_generation_is_set_aside_and_the_store_starts_empty(string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, StoredSettings.FileName), damaged);
        using var host = new HeadlessHost(_folder);
        Assert.Empty(StoredSettings.Keys);
        // Single throws unless exactly one file was set aside. Its content must equal the damaged
        // text, so nothing is lost by starting empty.
        var aside = Directory.EnumerateFiles(_folder, StoredSettings.FileName + StoredSettings.AsideMark + "*").Single();
        Assert.Equal(damaged, File.ReadAllText(aside));
        // One error is logged, and it names the file set aside, so the copy can be found from the
        // log.
        Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(aside)));
    }

    /// <summary>A file exactly as the earlier writer left it on players' disks.</summary>
    const string FileOnPlayersDisks = """
        {
          "version": 1,
          "ints": {
            "InitState": 1,
            "TiLiNum": 85
          },
          "strings": {
            "LevelsState": "{\u0022level1\u0022:1,\u0022level2\u0022:4}",
            "Wimbrel1Language": "\u7B80\u4F53\u4E2D\u6587",
            "xplayerprefs.sav_bkdata": "U0FWRURBVEE=",
            "empty": ""
          }
        }
        """;

    [Fact]
    public void The_file_format_on_players_disks_loads_unchanged_and_becomes_the_older_generation()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, StoredSettings.FileName);
        File.WriteAllText(path, FileOnPlayersDisks);
        using var host = new HeadlessHost(_folder);
        Assert.Equal(85, StoredSettings.GetInt("TiLiNum"));
        Assert.Equal("{\"level1\":1,\"level2\":4}", StoredSettings.GetString("LevelsState"));
        Assert.Equal("简体中文", StoredSettings.GetString("Wimbrel1Language"));
        Assert.Equal("U0FWRURBVEE=", StoredSettings.GetString("xplayerprefs.sav_bkdata"));
        Assert.True(StoredSettings.HasKey("empty"));
        // A file in this format must load without even a warning.
        Assert.DoesNotContain(EngineLog.Lines, l => l.Level >= LogLevel.Warning);

        StoredSettings.SetInt("TiLiNum", 80);
        Assert.True(StoredSettings.TrySave());
        // The older generation is the planted text character for character, so the earlier file
        // was kept and not written out again from memory.
        Assert.Equal(FileOnPlayersDisks, File.ReadAllText(path + StoredSettings.OlderSuffix));
        var written = File.ReadAllText(path);
        Assert.Contains("\"TiLiNum\": 80", written);
        Assert.Contains("\"LevelsState\": \"{\\u0022level1\\u0022:1,\\u0022level2\\u0022:4}\"", written);
        Assert.Empty(Directory.EnumerateFiles(_folder, "*" + StoredSettings.AsideMark + "*"));
    }

    [Fact]
    public void Each_save_keeps_the_file_before_it_as_the_older_generation()
    {
        using (new HeadlessHost(_folder))
        {
            foreach (var n in new[] { 1, 2, 3 })
            {
                StoredSettings.SetInt("n", n);
                Assert.True(StoredSettings.TrySave());
            }
            // After saving 1, 2 and 3 the file in place holds 3 and the older one 2; the 1 is
            // gone.
            Assert.Contains("\"n\": 2", File.ReadAllText(StoredSettings.OlderFilePath!));
        }
        using (new HeadlessHost(_folder))
        {
            Assert.Equal(3, StoredSettings.GetInt("n"));
            Assert.True(StoredSettings.TryGetOlderInt("n", out var older));
            Assert.Equal(2, older);
            StoredSettings.DeleteAll();
            Assert.False(StoredSettings.TryGetOlderInt("n", out _)); // a wipe asked for offers nothing back
        }
    }

    /// <summary>
    /// Takes the cases from the enum itself, so a step added to SafeFile.Step is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> SaveSteps => new(Enum.GetNames<SafeFile.Step>());

    [Theory]
    [MemberData(nameof(SaveSteps))]
    public void A_save_stopped_after_any_step_leaves_a_whole_generation_under_the_name_and_loses_no_whole_newer_file(string stepName)
    {
        var step = Enum.Parse<SafeFile.Step>(stepName);
        using (new HeadlessHost(_folder))
        {
            // Two full saves set the scene: 65 is in place and 70 is in the older generation when
            // the third save, of 60, is cut short.
            StoredSettings.SetInt("stamina", 70);
            StoredSettings.Save();
            StoredSettings.SetInt("stamina", 65);
            StoredSettings.Save();
            StoredSettings.SetInt("stamina", 60);
            // The save ends after the step for which this returns true. The hook is static, so it
            // is cleared at once, or later saves would stop there too.
            StoredSettings.StopAfter = s => s == step;
            try { StoredSettings.TrySave(); }
            finally { StoredSettings.StopAfter = null; }
            // The power goes here: no quit, nothing else written. The name is never empty.
            var inPlace = File.ReadAllText(StoredSettings.FilePath!);
            // Only the last step puts 60 under the name; stopped at any earlier one, the file
            // still holds 65 whole.
            Assert.Contains(step == SafeFile.Step.NewInPlace ? "\"stamina\": 60" : "\"stamina\": 65", inPlace);
        }
        using (new HeadlessHost(_folder))
        {
            // Once the temporary file is whole the newest store is in it, and it is taken.
            var expected = step == SafeFile.Step.TempCreated ? 65 : 60;
            Assert.Equal(expected, StoredSettings.GetInt("stamina"));
            Assert.True(StoredSettings.TryGetOlderInt("stamina", out var older));
            // The older value is the one saved before whichever was loaded: 65 behind 60, or 70
            // behind 65 when the temporary file was only created and not yet filled.
            Assert.Equal(expected == 60 ? 65 : 70, older);
            Assert.DoesNotContain(EngineLog.Lines, l => l.Level == LogLevel.Error);
            Assert.Empty(Directory.EnumerateFiles(_folder, "*" + StoredSettings.AsideMark + "*"));
            // The message belongs to the two stops where 60 is whole in the temporary file but not
            // yet in place. Before them there is nothing to take, and after them the save had
            // already succeeded.
            Assert.Equal(step is SafeFile.Step.TempWritten or SafeFile.Step.OlderKept,
                EngineLog.Contains("a save was cut short with the newest store whole in settings.json.tmp"));

            // And the next save goes through as usual, stale temporary file or not.
            StoredSettings.SetInt("stamina", 55);
            Assert.True(StoredSettings.TrySave());
        }
        using (new HeadlessHost(_folder))
        {
            Assert.Equal(55, StoredSettings.GetInt("stamina"));
            // The save of 55 must leave nothing that the next start would treat as an interrupted
            // save.
            Assert.DoesNotContain(EngineLog.Lines, l => l.Level >= LogLevel.Warning);
        }
    }

    [Fact]
    public void A_temporary_file_older_than_the_file_in_place_is_not_taken()
    {
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetInt("stamina", 70);
            StoredSettings.Save();
        }
        var temp = Path.Combine(_folder, StoredSettings.FileName + SafeFile.TempSuffix);
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"stamina\":5},\"strings\":{}}");
        // The temporary file is whole and readable, so only its write time, an hour back, tells
        // the store not to take it. The value stays 70 and does not become 5.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddHours(-1));
        using (new HeadlessHost(_folder)) Assert.Equal(70, StoredSettings.GetInt("stamina"));
    }

    [Fact]
    public void A_damaged_value_reported_from_above_keeps_the_file_aside_only_when_it_came_from_disk()
    {
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetString("map", "{broken");
            StoredSettings.SetString("other", "x");
            StoredSettings.Save();
            // The two saves leave a file in place and an older generation, which the end of the
            // test compares.
            StoredSettings.Save();
        }
        using (new HeadlessHost(_folder))
        {
            var onDisk = File.ReadAllBytes(StoredSettings.FilePath!);
            StoredSettings.SetString("other", "changed in this run");
            // This value was changed in the present run, so the file on disk is not its source and
            // no copy is made. The "map" value still comes from the file, so reporting it returns
            // the name of a copy.
            Assert.Null(StoredSettings.ReportDamagedValue("other"));
            var kept = StoredSettings.ReportDamagedValue("map");
            Assert.NotNull(kept);
            Assert.Equal(kept, StoredSettings.ReportDamagedValue("map")); // one copy per run
            // The copy matches the bytes read at the start, without the change made in memory
            // since.
            Assert.Equal(onDisk, File.ReadAllBytes(Path.Combine(_folder, kept!)));

            // The damaged file doesn't push the older generation out.
            var older = File.ReadAllBytes(StoredSettings.OlderFilePath!);
            StoredSettings.SetString("map", "{}");
            StoredSettings.Save();
            // A save normally moves the file in place into the older generation. After a damage
            // report that move is left out, so the older bytes stay the same.
            Assert.Equal(older, File.ReadAllBytes(StoredSettings.OlderFilePath!));
        }
    }

    /// <summary>
    /// A value counts as whole once something after it proves its end. The comma in the second case
    /// settles that b is 10; the third breaks off inside its text, so s is dropped; in the fourth
    /// the closing quotation mark is enough, though the braces are missing.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1,\"b\":10", "a")]                          // "10" may be the start of "100"
    [InlineData("{\"ints\":{\"a\":1,\"b\":10,", "a,b")]
    [InlineData("{\"ints\":{\"a\":1,\"b\":2},\"strings\":{\"s\":\"tex", "a,b")]
    [InlineData("{\"ints\":{\"a\":1,\"b\":2},\"strings\":{\"s\":\"text\"}", "a,b,s")]
    public void A_file_that_breaks_off_keeps_the_whole_values_before_the_break(string cut, string kept)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, StoredSettings.FileName), cut);
        using var host = new HeadlessHost(_folder);
        Assert.Equal(kept.Split(','), StoredSettings.Keys.Order());
        // The broken file is also set aside exactly as it was, so the part that could not be read
        // is not lost.
        Assert.Equal(cut, File.ReadAllText(Directory.EnumerateFiles(_folder, "*" + StoredSettings.AsideMark + "*").Single()));
        // What could be read is on disk again at once, whole.
        Assert.Contains("\"a\": 1", File.ReadAllText(StoredSettings.FilePath!));
    }

    [Fact]
    public void Delete_all_clears_every_key()
    {
        using var host = new HeadlessHost(_folder);
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetString("b", "x");
        // Clears numbers and text alike, and the keys are gone at once, with no Save needed.
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.False(StoredSettings.HasKey("b"));
    }
}
