using System.Text;
using Mossling.Game;
using UIWimbrel;
using Xunit.Abstractions;
using Mossling.Levels;
using Mossling.Levels.Tests;

namespace Mossling.Explorer.Tests;

/// <summary>
/// Every level stays winnable: from its start, opened through the level list, the explorer tries the
/// player's inputs state by state; every achievement of the level must be reached, and no state may be
/// reached, without an ending started, from which no win can be reached any more, except the dead ends the
/// level's design makes on purpose (listed below with their reason).
/// </summary>
public class ExplorerTests(ITestOutputHelper output)
{
    /// <summary>Unset: the default form (<see cref="DefaultLevels"/>); "ci": every level, the states after a
    /// throw into the trash reached but not searched on; "full": every level, searched on after a throw too.</summary>
    public const string ModeVariable = "MOSSLING_EXPLORE";

    /// <summary>A comma-separated list of level numbers limits the run to those levels.</summary>
    public const string LevelsVariable = "MOSSLING_EXPLORE_LEVELS";

    /// <summary>Minutes a level's search may take before it stops, INCOMPLETE with what it found (unset: no limit).</summary>
    public const string MinutesVariable = "MOSSLING_EXPLORE_MINUTES";

    /// <summary>The default form, part of a plain <c>dotnet test</c>: levels whose whole search takes seconds,
    /// among them one of each kind the explorer has a rule for: a timed step pending at the start (1), the
    /// clock's cool-down (4), intended dead ends (23, 26), drags held across a timed story step (27), dials (34).</summary>
    public static readonly int[] DefaultLevels = { 1, 4, 23, 26, 27, 34 };

    public static TheoryData<int> Levels
    {
        get
        {
            var only = Environment.GetEnvironmentVariable(LevelsVariable);
            var all = Environment.GetEnvironmentVariable(ModeVariable) is "ci" or "full";
            var levels = !string.IsNullOrWhiteSpace(only)
                ? only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse)
                : all ? Enumerable.Range(1, 40) : DefaultLevels;
            return new TheoryData<int>(levels);
        }
    }

    /// <summary>A dead end a level makes by design: the state it accepts (read off the level's fields, the
    /// backpack and the board) and why. Some ending must still be reachable from every one of them.</summary>
    public sealed record IntendedDeadEnd(int Level, Func<StateView, bool> Accepts, string Reason);

    public static readonly IntendedDeadEnd[] IntendedDeadEnds =
    {
        new(2, s => s.Int("Click") >= 2 && (s.Has("n17") || !s.Bool("isTake")),
            "page moves are counted: once too few are left for the way to the dog with the ham, only the loss by page moves remains"),
        new(3, s => s.Int("Click") >= 2, "page moves are counted (as in level 2)"),
        new(14, s => s.Bool("isTakeR") && !s.Has("n23") && !s.Has("n34") && !s.Shows("n34"), "the blank pencil turned pink is used up: only the losing pencil is left"),
        new(23, s => !s.Has("n135") && !s.Shows("n135"), "the spray handed to the little brother is used up: nothing else wins on the bee"),
        new(26, s => s.Int("click") > level26.RightPours || (s.Int("click") < level26.RightPours && !s.Shows("n127")),
            "a fourth pour can never be undone, and the sprayer taken before the third pour can only lose on the bee"),
        new(31, s => (!s.Has("n116") && !s.Shows("n116")) || (!s.Has("bad medicine") && !s.Shows("bad medicine")),
            "the phone or the insect spray dropped on the floor spot is used up, like any item there"),
        new(35, s => !s.Has("n140") && !s.Shows("n140") && !s.Has("n156") && !s.Shows("n156"),
            "the silver coin is used up by the pink slot: no coin is left for the telephone"),
        new(38, s => DartLost(s) || TooFewCups(s),
            "an item let go within the half second after the wind starts is used up, like any item released within a story step's "
            + "first half second: without the dart the balloon is never popped, and fewer empty cups than fillings left free no screwdriver"),
    };

    /// <summary>Level 38: the dart is gone, the battery never came out of the balloon, and the lamp still waits for it.</summary>
    static bool DartLost(StateView s) =>
        !s.Has("n147") && !s.Shows("n147") && !s.Has("n140") && !s.Shows("n140") && s.Shows("n135") && !s.Taps("n135");

    /// <summary>Level 38: the three fillings need three empty cups; the one in the small cabinet counts until it is taken.</summary>
    static bool TooFewCups(StateView s) =>
        new[] { "n157", "n158", "n163", "n150" }.Count(c => s.Has(c) || s.Shows(c)) + (s.Has("n145") || !s.Bool("isTake") ? 1 : 0)
        < 3 - s.Int("isDump");

    /// <summary>How many states a level's search may reach before it stops as INCOMPLETE.</summary>
    const int StateCap = 60_000;

    /// <summary>The levels' dials: levels 9 and 20 lock their safes behind three of them (1331 and 1000 codes);
    /// only the digits of the codes their check knows differ (level 9 also has an alarm code). Level 34's
    /// panel opens nothing whatever its digits show, so none of its digits counts; level 7's wall clock shows an
    /// hour nothing reads.</summary>
    public static readonly Dictionary<int, Dial[]> Dials = new()
    {
        // level 7's clock: its hour is only shown; each tick heats the oven or melts the snowman
        [7] = new Dial[] { new("n56", "click", Array.Empty<int>(), TapsDoMore: true) },
        [9] = new Dial[]
        {
            new("n16/n16", "click1", new[] { level9.WinningCode.Item1, level9.AlarmCode.Item1 }),
            new("n16/n19", "click2", new[] { level9.WinningCode.Item2, level9.AlarmCode.Item2 }),
            new("n16/n20", "click3", new[] { level9.WinningCode.Item3, level9.AlarmCode.Item3 }),
        },
        [20] = new Dial[]
        {
            new("n20/n16", "click1", new[] { level20.Code[0] }),
            new("n20/n19", "click2", new[] { level20.Code[1] }),
            new("n20/n20", "click3", new[] { level20.Code[2] }),
        },
        [34] = new Dial[] { new("n159/n16", "click1", Array.Empty<int>()), new("n159/n19", "click2", Array.Empty<int>()), new("n159/n20", "click3", Array.Empty<int>()) },
    };

    /// <summary>Level 14's garbage bag wakes only after two quiet seconds of the dog's clock; every other
    /// level's clock gates the dog for one.</summary>
    static readonly Dictionary<int, float> ClockGates = new() { [14] = level14.BagWakes };

    /// <summary>Counters that grow without end while only their first values matter: level 26's pours (four
    /// or more all lose on the bee) and level 25's taps that bring the third bee (only the second counts).</summary>
    public static readonly Dictionary<int, Dictionary<string, int>> Saturating = new()
    {
        [25] = new() { ["isclickon"] = 3 },
        [26] = new() { ["click"] = 4 },
    };

    /// <summary>Fields nothing reads: the dog's "played once" flag of the levels whose clock lets the dog react
    /// only after a quiet second (the flag only matters where the first tap reacts at once, levels 2, 4 and 6).</summary>
    public static readonly Dictionary<int, string[]> Unread = new()
    {
        [11] = new[] { "_dogPlayed" }, [12] = new[] { "_played" }, [13] = new[] { "_dogPlayed" }, [14] = new[] { "_dogPlayed" },
        [15] = new[] { "_dogClicked" }, [16] = new[] { "_dogClicked" }, [17] = new[] { "_dogClicked" }, [18] = new[] { "_dogClicked" },
    };

    /// <summary>Where the search also starts (move labels from the level's start): it reaches a late win
    /// sooner, though a search that runs to the end finds the same states without it.</summary>
    public static readonly Dictionary<int, string[][]> Waypoints = new()
    {
        // level 7's win comes late: the remote heated three times, lifted with the gloves, the air
        // conditioner on; from there the search must find the three clock ticks that melt the snowman
        [7] = new[]
        {
            new[] { "tap n10/n0", "tap n25", "tap n38", "right", "n25 onto n13", "tap n13", "tap n17", "tap n56", "tap n56",
                "tap n56", "tap n13", "n38 onto n39", "left", "left", "n37 onto n22", "right", "right" },
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_ending_is_reached_and_no_unintended_dead_end_strands_the_player(int level)
    {
        var mode = Environment.GetEnvironmentVariable(ModeVariable);
        var full = mode == "full";
        using var explorer = new LevelExplorer(level, StateCap, Saturating.GetValueOrDefault(level), afterThrow: full,
            clockGate: ClockGates.GetValueOrDefault(level, 1f), dials: Dials.GetValueOrDefault(level),
            unread: Unread.GetValueOrDefault(level),
            budget: double.TryParse(Environment.GetEnvironmentVariable(MinutesVariable), System.Globalization.CultureInfo.InvariantCulture, out var minutes)
                ? TimeSpan.FromMinutes(minutes) : null);
        var r = explorer.Run(Waypoints.GetValueOrDefault(level));
        var keys = Achievements(level);
        var incomplete = r.Incomplete();

        var intended = IntendedDeadEnds.Where(d => d.Level == level).ToList();
        var report = new StringBuilder();
        report.AppendLine($"level {level} ({(full ? "full" : mode == "ci" ? "CI" : "default")} search): "
            + (incomplete.Count == 0 ? "COMPLETE" : "INCOMPLETE (" + string.Join("; ", incomplete) + ")") + "; "
            + $"{r.States} states ({r.AfterThrow} after a throw into the trash), {r.Expanded} searched, deepest {r.Deepest} moves, "
            + $"{r.Moves} moves ({r.Held} held across a timed step), {r.Restarts} restarts, {r.SlowSettles} moves not settled in 5 s, {r.Took.TotalSeconds:0.0} s");
        foreach (var (key, count) in r.Endings) report.AppendLine($"  ending {key}: reached by {count} moves");
        foreach (var key in keys.Where(k => !r.Endings.ContainsKey(k))) report.AppendLine($"  ending {key}: NOT REACHED");
        var unexpected = new List<string>();
        foreach (var group in r.DeadEnds.GroupBy(d => intended.FirstOrDefault(i => i.Accepts(d.State))?.Reason))
        {
            var why = group.Key;
            foreach (var byMove in group.GroupBy(d => d.Into))
            {
                var e = byMove.First();
                report.AppendLine($"  dead end after \"{byMove.Key}\" ({byMove.Count()}×): {why ?? "UNEXPECTED"}; e.g. {e.Path}; state {e.State}");
                if (why == null) unexpected.Add(byMove.Key);
            }
        }
        foreach (var d in r.DeadEnds.Where(d => !d.EndingReachable).Take(5)) report.AppendLine($"  no ending reachable after: {d.Path}");
        foreach (var way in r.Differed) report.AppendLine($"  played again, another state: {way}");
        foreach (var path in r.Stranded.Take(5)) report.AppendLine($"  STRANDED (no ending reachable): {path}");
        output.WriteLine(report.ToString());

        Assert.False(r.StartIsDead, $"level {level} cannot be won from its start");
        Assert.All(keys, k => Assert.True(r.Endings.ContainsKey(k), k + " is never reached"));
        Assert.Empty(unexpected);
        Assert.Empty(r.Stranded);
        Assert.True(incomplete.Count == 0, $"level {level}: INCOMPLETE: " + string.Join("; ", incomplete));
    }

    static List<string> Achievements(int level)
    {
        var prefix = "level" + level + "_";
        return TableJson.ParseRows<Achievements>(TableJson.LoadResource("Achievements"))
            .Select(a => a.Index ?? "").Where(i => i.StartsWith(prefix, StringComparison.Ordinal)).Distinct().ToList();
    }
}
