/*
 * Damages a saved settings file in many ways, starts the game on it and checks which progress
 * comes back. TwoGenerations plays two runs in one folder, leaving a newest file and an older one
 * with different values, so each value read later tells which generation it came from. The theory
 * picks a Case by name, applies its Damage to the newest file, starts the game, compares, plays
 * on, quits and starts again. The caller owns the folder, because a GameRun given a folder does
 * not delete it, and that is what lets several runs share it.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mossling.Engine;

namespace Mossling.Game.Tests.Flow;

/// <summary>
/// The kinds of damage real disks, editors and crashes do to the settings file, each met by a real start-up
/// on disk: the progress of the last good save (or every value that could still be read) must be there,
/// the damaged bytes kept aside, one log line must say what happened, and playing on must save normally.
/// </summary>
public sealed class DamagedSaveTests
{
    /// <summary>Which save's progress a damaged start must show.</summary>
    public enum Kept { Newest, Older, Either }

    /// <summary>A damage done to the newest file; <c>Stamina</c> null means the newest's or the older's.</summary>
    sealed record Case(Action<string, string> Damage, Kept Levels, Kept Endings, int? Stamina, bool KeptAside = true);

    /// <summary>
    /// Full stamina is 100 and setTiLi takes a change, not a level: the first run adds 70 - 100 =
    /// -30 and the second 65 - 70 = -5.
    /// </summary>
    const int OlderStamina = 70, NewestStamina = 65;
    const string OlderEnding = "level2_-1", NewerEnding = "level3_1";

    /// <summary>
    /// Written without a byte order mark, so the file differs from a normal save only by the
    /// intended damage.
    /// </summary>
    static void Text(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));
    /// <summary>
    /// The check that the text changed matters: if the save format moved on and the pattern no
    /// longer matched, the case would otherwise run on an undamaged file.
    /// </summary>
    static Action<string, string> Edit(string pattern, string replacement) =>
        (path, newest) =>
        {
            var damaged = Regex.Replace(newest, pattern, replacement);
            Assert.NotEqual(newest, damaged);
            Text(path, damaged);
        };
    /// <summary>
    /// Keeps a leading share of the bytes, while 1 means all but the last byte. For a file of 1000
    /// bytes, 0.02 keeps 20, 0.5 keeps 500 and 1 keeps 999.
    /// </summary>
    static Action<string, string> Cut(double at) =>
        (path, newest) =>
        {
            var bytes = Encoding.UTF8.GetBytes(newest);
            File.WriteAllBytes(path, bytes[..(at >= 1 ? bytes.Length - 1 : (int)(bytes.Length * at))]);
        };

    /// <summary>
    /// Levels, endings and stamina have separate expectations because a damaged file can be
    /// recovered value by value: a garbage level map takes levels from the older file but endings
    /// and stamina from the newest. Stamina that is no usable integer ("abc", 1e30) falls back to
    /// 70, whereas a readable one out of range is clamped, -50 to 0 and 2147483647 to 100. The very
    /// large file only gains trailing spaces, so its size alone rules it out. A cut in the middle
    /// may fall before or after a value, hence Either and null.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["empty object"] = new((p, _) => Text(p, "{}"), Kept.Older, Kept.Older, OlderStamina),
        ["only white space"] = new((p, _) => Text(p, " \r\n\t "), Kept.Older, Kept.Older, OlderStamina),
        ["zero bytes"] = new((p, _) => File.WriteAllBytes(p, []), Kept.Older, Kept.Older, OlderStamina),
        ["cut near the start"] = new(Cut(0.02), Kept.Older, Kept.Older, OlderStamina),
        ["cut in the middle"] = new(Cut(0.5), Kept.Either, Kept.Either, null),
        ["cut off its last byte"] = new(Cut(1), Kept.Newest, Kept.Newest, NewestStamina),
        ["garbage"] = new((p, _) => File.WriteAllBytes(p, RandomBytes(4096)), Kept.Older, Kept.Older, OlderStamina),
        ["very large"] = new((p, n) => Text(p, n + new string(' ', 17 * 1024 * 1024)), Kept.Older, Kept.Older, OlderStamina),
        ["deep nesting"] = new(Edit("\"strings\": \\{", "\"strings\": {\"deep\": " + new string('[', 5000) + new string(']', 5000) + ","),
            Kept.Older, Kept.Older, NewestStamina),
        ["array at the root"] = new((p, n) => Text(p, "[" + n + "]"), Kept.Older, Kept.Older, OlderStamina),
        ["UTF-16 text"] = new((p, n) => File.WriteAllText(p, n, Encoding.Unicode), Kept.Newest, Kept.Newest, NewestStamina),
        ["UTF-16 text without its mark"] = new((p, n) => File.WriteAllBytes(p, Encoding.Unicode.GetBytes(n)), Kept.Older, Kept.Older, OlderStamina),
        ["value of the wrong type"] = new(Edit("\"TiLiNum\": \\d+", "\"TiLiNum\": \"abc\""), Kept.Newest, Kept.Newest, OlderStamina),
        ["number too large"] = new(Edit("\"TiLiNum\": \\d+", "\"TiLiNum\": 1e30"), Kept.Newest, Kept.Newest, OlderStamina),
        ["section of the wrong type"] = new(Edit("\"ints\": \\{[^}]*\\}", "\"ints\": []"), Kept.Newest, Kept.Newest, OlderStamina),
        ["garbage map"] = new(Edit("\"LevelsState\": \"[^\"]*\"", "\"LevelsState\": \"}{garbage\""), Kept.Older, Kept.Newest, NewestStamina),
        ["map with a repeated member"] = new(Edit("(\"LevelsState\": \"[^\"]*)\\}\"", "$1,\\u0022level6\\u0022:0}\""),
            Kept.Newest, Kept.Newest, NewestStamina),
        ["stamina below 0"] = new(Edit("\"TiLiNum\": \\d+", "\"TiLiNum\": -50"), Kept.Newest, Kept.Newest, 0),
        ["stamina above 100"] = new(Edit("\"TiLiNum\": \\d+", "\"TiLiNum\": 2147483647"), Kept.Newest, Kept.Newest, 100),
        ["sound file without any progress"] = new((p, _) => Text(p, "{\"version\":1,\"ints\":{},\"strings\":{\"Wimbrel1Language\":\"English\"}}"),
            Kept.Older, Kept.Older, OlderStamina, KeptAside: false),
        ["newest missing, older present"] = new((p, _) => File.Delete(p), Kept.Older, Kept.Older, OlderStamina, KeptAside: false),
        ["a folder in the file's place"] = new((p, _) =>
        {
            // The file has to go first, since a folder cannot be created under a name that a file
            // holds.
            File.Delete(p);
            Directory.CreateDirectory(p);
            // The marker file lets the test recognise this folder after it has been moved aside.
            File.WriteAllText(Path.Combine(p, "inside.txt"), "x");
        }, Kept.Older, Kept.Older, OlderStamina),
    };

    /// <summary>
    /// Only the names are handed to xUnit; the test looks the delegates up in Cases, and each case
    /// is reported under a readable name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same garbage in each run, so a failure can be repeated.
        new Random(13).NextBytes(bytes);
        return bytes;
    }

    /// <summary>What the player's progress looks like: levels 5 and 6, two endings and the stamina.</summary>
    sealed record Progress(int Level5, int Level6, bool OlderEnding, bool NewerEnding, int Stamina);

    /// <summary>
    /// Progress is a record, so two reads compare by value; the last step of the damage test relies
    /// on that.
    /// </summary>
    static Progress Read(GameRun run) => new(run.Data.getLevelState(5), run.Data.getLevelState(6),
        run.Data.getAchievementsState(OlderEnding), run.Data.getAchievementsState(NewerEnding), run.Data.getTiLi());

    /// <summary>The warnings and errors of the store and the progress (other services have warnings of their own).</summary>
    static List<LogLine> Warnings() =>
        EngineLog.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.StartsWith("stored ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Two generations: the older opens level 5, reaches one ending and spends stamina; the newest goes further.
    /// The second run ends after one save (a quit saves twice, which would leave its own first save as the older).
    /// </summary>
    static string TwoGenerations()
    {
        var folder = GameRun.NewFolder();
        using (var run = new GameRun(folder))
        {
            run.Data.setLevelState(5, 1);
            run.Data.setAchievementsState(OlderEnding, 1);
            run.Data.setTiLi(OlderStamina - 100);
            // Quitting saves this run's progress, which the single save of the second run then
            // turns into the older generation.
            run.Host.Quit();
        }
        using (var run = new GameRun(folder))
        {
            run.Data.setLevelState(6, 1);
            run.Data.setAchievementsState(NewerEnding, 1);
            run.Data.setTiLi(NewestStamina - OlderStamina);
            // This one save writes the newest generation. Calling Quit here as well would push the
            // first run's progress out of the older file.
            Assert.True(StoredSettings.TrySave());
        }
        return folder;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_damaged_settings_file_loses_no_progress(string name)
    {
        var c = Cases[name];
        var folder = TwoGenerations();
        try
        {
            var path = Path.Combine(folder, StoredSettings.FileName);
            c.Damage(path, File.ReadAllText(path));
            // Read before the game starts, because the start moves the damaged file away. It is
            // null when the file was deleted or replaced by a folder.
            byte[]? damaged = File.Exists(path) ? File.ReadAllBytes(path) : null;

            Progress after;
            using (var run = new GameRun(folder))
            {
                after = Read(run);
                // Level 5 and the older ending are in both generations, so they must survive
                // whichever one is used.
                Assert.Equal(1, after.Level5);
                Assert.True(after.OlderEnding);
                // Level 6 was opened only in the second run, so 1 means the newest file was used
                // and 0 the older.
                if (c.Levels != Kept.Either) Assert.Equal(c.Levels == Kept.Newest ? 1 : 0, after.Level6);
                if (c.Endings != Kept.Either) Assert.Equal(c.Endings == Kept.Newest, after.NewerEnding);
                if (c.Stamina is int stamina) Assert.Equal(stamina, after.Stamina);
                else Assert.Contains(after.Stamina, new[] { OlderStamina, NewestStamina });
                // Neither run set level 1, so this checks that the game's own starting state is
                // still there after a restore.
                Assert.Equal(1, run.Data.getLevelState(1));

                var aside = Directory.EnumerateFileSystemEntries(folder, StoredSettings.FileName + StoredSettings.AsideMark + "*").ToList();
                // Exactly one warning is expected in each case, including those where nothing is
                // kept aside.
                var warning = Assert.Single(Warnings());
                if (c.KeptAside)
                {
                    var kept = Assert.Single(aside);
                    // The kept copy must match the damaged bytes exactly; for the folder case
                    // there are no bytes, so the marker file is looked for instead.
                    if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(kept));
                    else Assert.True(File.Exists(Path.Combine(kept, "inside.txt")));
                    Assert.Contains(Path.GetFileName(kept), warning.Text);
                }
                else Assert.Empty(aside);

                // Playing on after the restore saves as usual.
                run.Data.setLevelState(8, 1);
                run.Host.Quit();
            }
            // A second start must be quiet and show the same progress, which proves that the
            // restored state was saved and the damage is not met again.
            using (var run = new GameRun(folder))
            {
                Assert.Empty(Warnings());
                Assert.Equal(after, Read(run));
                Assert.Equal(1, run.Data.getLevelState(8));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_sound_start_logs_no_warning_and_keeps_both_generations()
    {
        var folder = TwoGenerations();
        try
        {
            // The run is declared inside the try, so it is disposed before the finally block
            // deletes its folder.
            using var run = new GameRun(folder);
            Assert.Empty(Warnings());
            Assert.Equal(new Progress(1, 1, true, true, NewestStamina), Read(run));
            Assert.True(File.Exists(Path.Combine(folder, StoredSettings.FileName + StoredSettings.OlderSuffix)));
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder, "*" + StoredSettings.AsideMark + "*"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void With_no_readable_generation_every_damaged_file_is_kept_and_the_game_starts_fresh()
    {
        var folder = TwoGenerations();
        try
        {
            var path = Path.Combine(folder, StoredSettings.FileName);
            File.WriteAllText(path, "garbage");
            // "[]" is valid JSON but an array, not the object a save needs, so the older file is
            // unreadable in a different way from the newest.
            File.WriteAllText(path + StoredSettings.OlderSuffix, "[]");
            using var run = new GameRun(folder);
            // A fresh game has full stamina, level 5 closed and level 21 open, so none of the
            // saved progress has leaked in.
            Assert.Equal(100, run.Data.getTiLi());
            Assert.Equal(0, run.Data.getLevelState(5));
            Assert.Equal(1, run.Data.getLevelState(21));
            // Directory order is not fixed, so the contents are sorted, which puts "[]" before
            // "garbage".
            var kept = Directory.EnumerateFiles(folder, "*" + StoredSettings.AsideMark + "*").Select(File.ReadAllText).Order().ToList();
            Assert.Equal(new[] { "[]", "garbage" }, kept);
            Assert.Single(Warnings(), l => l.Level == LogLevel.Error && l.Text.Contains("no generation could be read"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
