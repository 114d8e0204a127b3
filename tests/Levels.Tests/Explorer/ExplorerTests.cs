using System.Text;
using Mossling.Game;
using UIWimbrel;
using Xunit.Abstractions;

namespace Mossling.Levels.Tests.Explorer;

/// <summary>
/// Every level stays winnable: from its start, opened through the level list, the explorer tries the
/// player's inputs state by state; every achievement of the level must be reached, and no state may be
/// reached, without an ending started, from which no win can be reached any more, except the dead ends the
/// level's design makes on purpose (listed below with their reason).
/// </summary>
public class ExplorerTests(ITestOutputHelper output)
{
    /// <summary>Set to "full" for the search without the CI bounds (see the README next to this project).</summary>
    public const string ModeVariable = "MOSSLING_EXPLORE";

    /// <summary>A comma-separated list of level numbers limits the run to those levels.</summary>
    public const string LevelsVariable = "MOSSLING_EXPLORE_LEVELS";

    public static TheoryData<int> Levels
    {
        get
        {
            var only = Environment.GetEnvironmentVariable(LevelsVariable);
            var levels = string.IsNullOrWhiteSpace(only) ? Enumerable.Range(1, 40)
                : only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse);
            return new TheoryData<int>(levels);
        }
    }

    /// <summary>Moves that make a level unwinnable by design: the level, the move's label, the reason.</summary>
    public static readonly (int Level, string Move, string Reason)[] IntendedDeadEnds =
    {
        (2, "left", "page moves are counted: once too few are left for the way to the dog, only the loss by page moves remains"),
        (2, "right", "page moves are counted (as above)"),
        (3, "left", "page moves are counted (as in level 2)"),
        (3, "right", "page moves are counted (as in level 2)"),
        (14, "n23 onto n44", "the blank pencil turned pink is used up: only the losing pencil is left"),
        (23, "n135 onto n116", "the spray handed to the little brother is used up: nothing else wins on the bee"),
        (26, "tap n127", "the sprayer taken before the third pour can only lose on the bee"),
        (26, "n132 onto n127", "a fourth pour can never be undone"),
        (31, "n116 onto n132", "the phone dropped on the floor spot is used up"),
        (31, "bad medicine onto n132", "the insect spray dropped on the floor spot is used up, like any item there"),
        (35, "n140 onto n147", "the silver coin is used up by the pink slot: the true coin never reaches the telephone"),
    };

    /// <summary>
    /// The CI form's bound: at most this many states per level (moves never tried anywhere go first, so the
    /// endings come early). The levels that reach the bound, with the deepest state the CI search reaches
    /// (moves from the start): 3 (35), 6 (50), 7 (126), 8 (40), 9 (105), 13 (28), 17 (40), 18 (41),
    /// 20 (550: the clock and the dials turn round and round), 25 (45), 34 (27), 38 (30), 39 (38). Their
    /// states beyond the bound stay open and count neither as winnable nor as dead ends. The other 27
    /// levels are searched to the end.
    /// The trash's "yes" is tried at every state; the CI form stops there, the full form (<see cref="ModeVariable"/>
    /// = "full") searches on after it for endings, and goes on to <see cref="FullStateCap"/> states.
    /// </summary>
    const int CiStateCap = 4000;

    const int FullStateCap = 60_000;

    static string[] Times(string label, int n) => Enumerable.Repeat(label, n).ToArray();

    /// <summary>Counters that grow without end while only their first values matter: level 26's pours (four
    /// or more all lose on the bee) and level 25's taps that bring the third bee (only the second counts).</summary>
    public static readonly Dictionary<int, Dictionary<string, int>> Saturating = new()
    {
        [25] = new() { ["isclickon"] = 3 },
        [26] = new() { ["click"] = 4 },
    };

    /// <summary>Where the search also starts (move labels from the level's start), with an equal share of the
    /// state budget. Level 7 (below) and levels 9 and 20 lock their win behind three dials of 11 digits: their 1331 codes
    /// multiply every other state, so the search is also started with the dials turned to each code that
    /// ends the level, and must find the button that opens the safe by itself.</summary>
    public static readonly Dictionary<int, string[][]> Waypoints = new()
    {
        // level 7's win comes late: the remote heated three times, lifted with the gloves, the air
        // conditioner on; from there the search must find the three clock ticks that melt the snowman
        [7] = new[]
        {
            new[] { "tap n10/n0", "tap n25", "tap n38", "right", "n25 onto n13", "tap n13", "tap n17", "tap n56", "tap n56",
                "tap n56", "tap n13", "n38 onto n39", "left", "left", "n37 onto n22", "right", "right" },
        },
        [9] = new[]
        {
            new[] { "tap n27", "tap n29", "right", "n29 onto n30", "left", "left", "tap n15" }
                .Concat(Times("tap n16/n16", 6)).Concat(Times("tap n16/n19", 8)).Concat(Times("tap n16/n20", 10)).ToArray(),
            new[] { "left", "tap n15" }
                .Concat(Times("tap n16/n16", 10)).Concat(Times("tap n16/n19", 1)).Concat(Times("tap n16/n20", 4)).ToArray(),
        },
        [20] = new[]
        {
            new[] { "right", "tap n13" }
                .Concat(Times("tap n20/n16", 4)).Concat(Times("tap n20/n19", 3)).Concat(Times("tap n20/n20", 6)).ToArray(),
        },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_ending_is_reached_and_no_unintended_dead_end_strands_the_player(int level)
    {
        var full = Environment.GetEnvironmentVariable(ModeVariable) == "full";
        using var explorer = new LevelExplorer(level, full ? FullStateCap : CiStateCap, Saturating.GetValueOrDefault(level), afterThrow: full);
        var r = explorer.Run(Waypoints.GetValueOrDefault(level));
        var keys = Achievements(level);

        var intended = IntendedDeadEnds.Where(d => d.Level == level).ToList();
        var report = new StringBuilder();
        report.AppendLine($"level {level} ({(full ? "full" : "CI")} search): "
            + $"{r.States} states ({r.AfterThrow} after a throw into the trash), {r.Expanded} searched, {r.Unexpanded} left open{(r.HitStateCap ? " by the state cap" : "")}, deepest {r.Deepest} moves, "
            + $"{r.Moves} moves, {r.Restarts} restarts, {r.Mismatches} replays that differed, {r.SlowSettles} moves not settled in 5 s, {r.Took.TotalSeconds:0.0} s");
        foreach (var (key, count) in r.Endings) report.AppendLine($"  ending {key}: reached by {count} moves");
        foreach (var key in keys.Where(k => !r.Endings.ContainsKey(k))) report.AppendLine($"  ending {key}: NOT REACHED");
        var unexpected = new List<string>();
        foreach (var (move, (count, path)) in r.DeadEnds)
        {
            var why = intended.FirstOrDefault(d => d.Move == move).Reason;
            report.AppendLine($"  dead end after \"{move}\" ({count}×): {why ?? "UNEXPECTED"}; e.g. {path}");
            if (why == null) unexpected.Add(move);
        }
        output.WriteLine(report.ToString());

        Assert.False(r.StartIsDead, $"level {level} cannot be won from its start");
        Assert.All(keys, k => Assert.True(r.Endings.ContainsKey(k), k + " is never reached"));
        Assert.Empty(unexpected);
    }

    static List<string> Achievements(int level)
    {
        var prefix = "level" + level + "_";
        return TableJson.ParseRows<Achievements>(TableJson.LoadResource("Achievements"))
            .Select(a => a.Index ?? "").Where(i => i.StartsWith(prefix, StringComparison.Ordinal)).Distinct().ToList();
    }
}
