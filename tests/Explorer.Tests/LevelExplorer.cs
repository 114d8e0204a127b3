using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using UIWimbrel;
using Mossling.Levels;
using Mossling.Levels.Tests;

namespace Mossling.Explorer.Tests;

/// <summary>One player input the explorer tries: a tap at a point, an arrow, a backpack item dragged to a
/// point (onto a target, onto empty floor, into the trash answered "no" or "yes"), a wait, or a drag held
/// until the level's next timed story step starts and released then ("hold"; after <paramref name="Pre"/>,
/// the move that sets the step going, when there is one). <paramref name="Target"/> names what it aims at
/// (a tap's props, a drop target's path, "floor"): played again, it aims where that is now, as a player
/// aims at what they see (a prop partly covered by one that moved is tapped where it still shows).</summary>
public sealed record Move(string Kind, Vector2 At, string? Item, string Label, Move? Pre = null, string? Target = null)
{
    public override string ToString() => Label;
}

/// <summary>A state as the intended dead ends' rules read it: the level's fields, the backpack, and which
/// props are on the board (visible and taking a tap or a drop; those taking a tap are also listed with
/// ":tap" after their name).</summary>
public sealed class StateView(IReadOnlyDictionary<string, object?> fields, IReadOnlyCollection<string> backpack, IReadOnlyCollection<string> board)
{
    public int Int(string field) => fields.TryGetValue(field, out var v) && v is int i ? i : throw new KeyNotFoundException("no int field " + field);
    public bool Bool(string field) => fields.TryGetValue(field, out var v) && v is bool b ? b : throw new KeyNotFoundException("no bool field " + field);
    public bool Has(string item) => backpack.Contains(item);
    public bool Shows(string prop) => board.Contains(prop);
    public bool Taps(string prop) => board.Contains(prop + ":tap");

    public override string ToString() =>
        string.Join(" ", fields.Where(f => f.Value is int or bool).Select(f => f.Key + "=" + f.Value)) + " pack=[" + string.Join(",", backpack) + "]";
}

/// <summary>A dial of the level: a prop whose taps turn a digit (<paramref name="Field"/>) round, read by
/// nothing but a code check that compares it with <paramref name="Digits"/>. Every other digit plays the same,
/// so the state takes them as one, and the dial's taps become turns to each of those digits or off them.
/// With <paramref name="TapsDoMore"/> the digit is read by nothing at all but the tap does other things
/// too: the tap stays a tap, and the digit and its look are left out of the state.</summary>
public sealed record Dial(string Tap, string Field, int[] Digits, bool TapsDoMore = false);

/// <summary>A state from which the win can't be reached any more, entered from one from which it could.</summary>
public sealed record DeadState(string Into, string Path, StateView State, bool EndingReachable);

/// <summary>What an exploration found: states, endings, dead ends (each with the move that led into it).</summary>
public sealed class Exploration
{
    public int Level;
    public int States, Expanded, Unexpanded, Moves, Restarts, Mismatches, RouteMismatches, SlowSettles, Deepest, AfterThrow, Held;
    public int StateCap;
    public bool HitStateCap;
    /// <summary>The search stopped when its time ran out (<see cref="LevelExplorer"/>'s budget).</summary>
    public TimeSpan? OutOfTime;
    public TimeSpan Took;
    /// <summary>Ending key recorded → how many moves reached it.</summary>
    public readonly SortedDictionary<string, int> Endings = new(StringComparer.Ordinal);
    /// <summary>Every entry into a region where no win can be reached any more.</summary>
    public readonly List<DeadState> DeadEnds = new();
    /// <summary>States, without a throw into the trash, from which no ending at all can be reached: the player is stuck.</summary>
    public readonly List<string> Stranded = new();
    /// <summary>A few of the ways that gave another state when played again.</summary>
    public readonly List<string> Differed = new();
    public bool StartIsDead;

    /// <summary>Why the search can't vouch for the whole level, or empty: the state cap reached, states left
    /// open, or replays of known moves that gave another state than the first time.</summary>
    public List<string> Incomplete()
    {
        var why = new List<string>();
        if (HitStateCap) why.Add($"state cap {StateCap} reached");
        if (OutOfTime is { } budget) why.Add($"stopped when its {budget.TotalMinutes:0.##} minutes were up");
        if (Unexpanded > 0) why.Add($"{Unexpanded} states left open");
        if (Mismatches > 0) why.Add($"{Mismatches} replays from the start gave another state");
        if (RouteMismatches > 0) why.Add($"{RouteMismatches} walks through known moves gave another state");
        return why;
    }
}

/// <summary>
/// Plays one level through the player's inputs and maps its states. The level is opened through the level
/// list; each state is the moment the level is idle again after an input (no story lock, no delayed call,
/// routine, tween or timed transition pending, nothing in flight), identified by a fingerprint of the
/// level's fields, the backpack, the board's visible and wired objects (with where those taking input stand)
/// and their controller pages, and the page in view. The search stays in the live game as long as the state
/// it reached still has inputs to try, walks known moves to the nearest state that has, and restarts the
/// level (as the win screen's replay does) only when that is shorter or nothing else is left. The trash is answered both ways; after
/// a "yes" the states are searched for endings, but a dead end there is the player's own doing (an item
/// the win needs thrown away) and is not reported.
/// </summary>
public sealed class LevelExplorer : IDisposable
{
    const float SettleCap = 5f, EndingCap = 30f, WaitCap = 31f;
    const float Frame = HeadlessHost.FrameSeconds;

    sealed class Node
    {
        public required string Fp;
        public required List<Move> Path;
        /// <summary>An item has gone into the trash on the way here: a dead end from here on is the player's
        /// own doing and is not reported.</summary>
        public bool Thrown;
        public List<Move>? Untried;
        /// <summary>Left out: its replay gave another state.</summary>
        public bool Pruned;
        /// <summary>What the intended dead ends' rules read, taken when the state is first reached.</summary>
        public required object?[] Fields;
        public required string[] Pack, Board;
        /// <summary>The drags on offer here, for the held drags a move with a timed step gets.</summary>
        public List<Move>? Drags;
        public readonly HashSet<string> HeldAfter = new(StringComparer.Ordinal);
        public readonly List<(Move Move, Node? To, string? Ending)> Edges = new();
        public int Depth => Path.Count;
        public bool Open => Untried == null || Untried.Count > 0;
    }

    readonly int _level;
    readonly int _maxStates;
    readonly LevelPlay _p;
    readonly HashSet<UiObject> _baseline;
    readonly Dictionary<string, Node> _nodes = new(StringComparer.Ordinal);
    readonly Exploration _result;
    readonly FieldInfo[] _fields;
    Node? _current;
    bool _onlyThrownLeft;
    readonly bool _afterThrow;
    int _thrownNodes;
    /// <summary>How long the search may take (null: as long as it needs); a search stopped by it is INCOMPLETE.</summary>
    readonly TimeSpan? _budget;
    Stopwatch? _clock;
    /// <summary>The items thrown into the trash so far (the search not going on after a throw throws each once).</summary>
    readonly HashSet<string> _thrownItems = new(StringComparer.Ordinal);

    readonly IReadOnlyDictionary<string, int> _saturating;
    readonly IReadOnlyList<Dial> _dials;
    /// <summary>Fields of the level that nothing reads: left out of the state.</summary>
    readonly IReadOnlyCollection<string> _unread;
    /// <summary>The cool-down of the level's one-second clock (null: the level has none): taps within it do
    /// nothing, so after every move the explorer lets it run out, as a player who looks before the next tap.</summary>
    readonly float? _clockGate;
    /// <summary>Story steps that began during the last move's settling, after its own input.</summary>
    int _timedSteps;

    /// <param name="saturating">Counters of the level that only count up to a value (field name → value):
    /// every higher count plays the same, so the fingerprint takes them as that value.</param>
    /// <param name="afterThrow">Whether every throw into the trash is played and the states after it searched
    /// on (for endings), or each item thrown only once, from the first state that offers it, and not searched on.</param>
    /// <param name="clockGate">The longest cool-down the level's clock gates a tap with (one second, level 14's bag two).</param>
    public LevelExplorer(int level, int maxStates = int.MaxValue, IReadOnlyDictionary<string, int>? saturating = null,
        bool afterThrow = true, float clockGate = 1f, IReadOnlyList<Dial>? dials = null, IReadOnlyCollection<string>? unread = null,
        TimeSpan? budget = null)
    {
        _budget = budget;
        _unread = unread ?? Array.Empty<string>();
        _dials = dials ?? Array.Empty<Dial>();
        _level = level;
        _afterThrow = afterThrow;
        _saturating = saturating ?? new Dictionary<string, int>();
        _maxStates = maxStates;
        _result = new Exploration { Level = level };
        _p = new LevelPlay();
        // Start-up's web requests (offline here) answer on a worker whenever a busy machine gets to them, and
        // their outcome is handled in whatever frame it lands in: let them all land before the search, or a
        // late one changes a state in the middle of it (replays then differ).
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (WebFetch.InFlight > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _p.Host.Frame();
        }
        for (var i = 0; i < 10; i++) _p.Host.Frame();
        if (WebFetch.InFlight > 0) throw new InvalidOperationException("start-up's web requests never answered: the search would not be repeatable");
        _p.Open(level);
        Prefs.TiLiNum = 100;
        _baseline = UiRoot.Instance.Children.Where(c => c != _p.Controller.m_UI_LevelCurrentView).ToHashSet();
        var type = LevelCatalog.ComponentsOf(level).First(t => typeof(LevelBase).IsAssignableFrom(t));
        _fields = StateFields(type);
        _result.StateCap = maxStates;
        var hasClock = (bool)(type.GetProperty("HasClock", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(Scenes.FindFirst<LevelBase>()) ?? false);
        if (hasClock) _clockGate = clockGate;
    }

    public void Dispose() => _p.Dispose();

    /// <summary>The running level's controller; a level may restart itself (level 19's own lose screen).</summary>
    LevelController Controller => Scenes.FindFirst<LevelController>() ?? throw new InvalidOperationException("no level running");

    /// <summary>Global tries per move label: moves never tried anywhere go first, which reaches new items,
    /// targets and endings long before the search has gone through every order of the same moves.</summary>
    readonly Dictionary<string, int> _tried = new(StringComparer.Ordinal);

    int Tried(Move m) => _tried.GetValueOrDefault(m.Label);

    /// <summary>Throwing an item away comes after every other move: the budget goes to the states that count.</summary>
    long Priority(Move m) => (m.Kind == "trash yes" ? 1L << 40 : 0) + Tried(m);

    // ---------- the search ----------

    /// <summary>Searches from the level's start; then, each with an equal share of the state budget, from the
    /// end of each waypoint (move labels played from the start), so that a level whose space is too large
    /// for the budget still has the stretch near its endings searched.</summary>
    public Exploration Run(IReadOnlyList<string[]>? waypoints = null)
    {
        var clock = _clock = Stopwatch.StartNew();
        // opened once through the level list; from here on every start is the win screen's replay, so the
        // start state is the one every replay comes back to
        Restart();
        var start = Visit(Fingerprint(), new List<Move>(), thrown: false);
        _current = start;
        var phases = new List<string[]?> { null };
        if (waypoints != null) phases.AddRange(waypoints);
        for (var i = 0; i < phases.Count; i++)
        {
            var cap = _maxStates == int.MaxValue ? int.MaxValue : (int)((long)_maxStates * (i + 1) / phases.Count);
            if (phases[i] is { } labels) FollowFromStart(labels);
            if (!Search(cap)) _result.HitStateCap = true;
        }
        _result.Took = clock.Elapsed;
        Summarise();
        return _result;
    }

    /// <summary>Searches until no open state is left (true) or the states number <paramref name="cap"/>; the
    /// states after a throw into the trash have a budget of the same size of their own.</summary>
    bool Search(int cap)
    {
        while (_nodes.Count - _thrownNodes < cap && _thrownNodes < cap)
        {
            if (_budget is { } budget && _clock!.Elapsed > budget)
            {
                _result.OutOfTime = budget;
                return true; // not the cap: the time
            }
            var node = _current;
            // after a throw into the trash, back to the states that count while any of them is still open
            if (node is { Thrown: true } && !_onlyThrownLeft)
            {
                var other = NextOpen();
                if (other == null) return true;
                if (other.Thrown && !_afterThrow) return true;
                if (other.Thrown) _onlyThrownLeft = true;
                else { GoTo(other); continue; }
            }
            if (node != null && node.Untried == null) Enumerate(node);
            if (node != null && node.Untried!.Count > 0)
            {
                var pick = 0;
                for (var i = 1; i < node.Untried.Count; i++) if (Priority(node.Untried[i]) < Priority(node.Untried[pick])) pick = i;
                var move = node.Untried[pick];
                node.Untried.RemoveAt(pick);
                // Not searching on after a throw, one throw of each item shows the trash takes it: every
                // further one would only cost a restart (nothing leads back from a throw).
                if (!_afterThrow && move.Kind == "trash yes" && !_thrownItems.Add(move.Item!)) continue;
                _tried[move.Label] = Tried(move) + 1;
                Step(node, move);
                continue;
            }
            var next = NextOpen();
            if (next == null || (next.Thrown && !_afterThrow)) return true;
            GoTo(next);
        }
        return false;
    }

    void FollowFromStart(string[] labels)
    {
        Restart();
        _current = _nodes.Values.First(n => n.Depth == 0);
        foreach (var label in labels)
        {
            var node = _current ?? throw new InvalidOperationException($"level {_level}: the waypoint ends before \"{label}\"");
            var move = Moves().FirstOrDefault(m => m.Label == label)
                ?? throw new InvalidOperationException($"level {_level}: no move \"{label}\" on the waypoint; on offer: " + string.Join(" | ", Moves()));
            node.Untried?.RemoveAll(m => m.Label == label);
            Step(node, move);
        }
        // every move from the waypoint's end first, before the search drifts away from it
        var end = _current ?? throw new InvalidOperationException($"level {_level}: the waypoint ends in an ending");
        if (end.Untried == null) Enumerate(end);
        while (end.Untried!.Count > 0)
        {
            if (_current != end) GoTo(end);
            if (_current != end) break;
            var move = end.Untried[0];
            end.Untried.RemoveAt(0);
            _tried[move.Label] = Tried(move) + 1;
            Step(end, move);
        }
    }

    Node Visit(string fp, List<Move> path, bool thrown)
    {
        if (thrown) fp += "+thrown";
        if (_nodes.TryGetValue(fp, out var known))
        {
            if (path.Count < known.Depth) known.Path = path; // replays take the shortest way known
            return known;
        }
        var level = Scenes.FindFirst<LevelBase>()!;
        var node = new Node
        {
            Fp = fp, Path = path, Thrown = thrown,
            Fields = _fields.Select(f => f.GetValue(level)).ToArray(),
            Pack = _p.Backpack.Where(o => !o.IsDisposed).Select(o => o.Name).ToArray(),
            Board = Descendants(Controller.m_Content!).Where(o => o.WorldVisible && (o.HasEventListeners("onClick") || o.HasEventListeners("onDrop")))
                .SelectMany(o => o.HasEventListeners("onClick") ? new[] { o.Name, o.Name + ":tap" } : new[] { o.Name }).Distinct().ToArray(),
        };
        if (thrown) _thrownNodes++;
        _nodes[fp] = node;
        return node;
    }

    void Enumerate(Node node)
    {
        node.Untried = Moves();
        node.Drags = node.Untried.Where(m => m.Kind == "drag").ToList();
    }

    void Step(Node from, Move move)
    {
        _result.Moves++;
        var ending = Apply(move);
        if (_timedSteps > 0 && move.Kind != "hold" && move.Pre == null) OfferHeldDrags(from, move);
        if (ending != null)
        {
            from.Edges.Add((move, null, ending));
            _result.Endings[ending] = _result.Endings.GetValueOrDefault(ending) + 1;
            _current = null;
            return;
        }
        var to = Visit(Fingerprint(), new List<Move>(from.Path) { move }, from.Thrown || move.Kind == "trash yes");
        from.Edges.Add((move, to, null));
        _current = to;
    }

    /// <summary>The move set a story step going that starts later on its own: every drag on offer before it
    /// is also tried held from after the move until that step starts (a player still dragging then loses the
    /// item to the step, like any item released within the step's first half second).</summary>
    void OfferHeldDrags(Node from, Move move)
    {
        if (!from.HeldAfter.Add(move.Label) || from.Drags == null) return;
        foreach (var d in from.Drags)
        {
            if (d.Item == move.Item) continue; // the move's own item is gone with it
            from.Untried ??= new List<Move>();
            from.Untried.Add(new Move("hold", d.At, d.Item, move.Label + ", then " + d.Label + " held until the next timed step", move, d.Target));
        }
    }

    /// <summary>An open state with a move never tried anywhere, nearest to the live one through known moves;
    /// else the nearest open one; else the shallowest.</summary>
    Node? NextOpen()
    {
        bool Novel(Node n) => n.Untried == null || n.Untried.Any(m => Tried(m) == 0);
        Node? nearest = null;
        if (_current != null)
        {
            var seen = new HashSet<Node> { _current };
            var queue = new Queue<Node>();
            queue.Enqueue(_current);
            while (queue.Count > 0)
            {
                var n = queue.Dequeue();
                foreach (var (_, to, _) in n.Edges)
                {
                    if (to == null || !seen.Add(to)) continue;
                    if (to.Open && !to.Pruned && !to.Thrown)
                    {
                        if (Novel(to)) return to;
                        nearest ??= to;
                    }
                    queue.Enqueue(to);
                }
            }
        }
        var open = _nodes.Values.Where(n => n.Open && !n.Pruned).ToList();
        return open.Where(n => !n.Thrown && Novel(n)).MinBy(n => n.Depth) ?? nearest
            ?? open.OrderBy(n => n.Thrown).ThenBy(n => Novel(n) ? 0 : 1).ThenBy(n => n.Depth).FirstOrDefault();
    }

    void GoTo(Node target)
    {
        var route = _current == null ? null : Route(_current, target);
        if (route != null && route.Count < target.Depth + 1)
        {
            // each step checked against the state it led to the first time: a report names the move that differed
            string? differed = null;
            var at = _current!;
            foreach (var (m, to) in route)
            {
                if (Apply(m) != null) { differed = $"\"{m.Label}\" ended the level"; break; }
                if (!Is(to)) { differed = $"\"{m.Label}\" after {Describe(at)}"; break; }
                at = to;
            }
            if (differed == null) { _current = target; return; }
            _result.RouteMismatches++;
            if (_result.Differed.Count < 5)
                _result.Differed.Add("through known moves to: " + string.Join(", ", target.Path) + "; from " + Describe(_current!) + " by "
                    + string.Join(", ", route.Select(r => r.Move.Label)) + ", another state first after " + differed);
        }
        Replay(target.Path);
        if (Is(target)) { _current = target; return; }
        // the same inputs from the start gave another state: drop the state rather than search the wrong one
        _result.Mismatches++;
        if (_result.Differed.Count < 5) _result.Differed.Add("from the start: " + string.Join(", ", target.Path));
        target.Untried = new List<Move>();
        target.Pruned = true;
        _current = null;
    }

    bool Is(Node node) => (node.Thrown ? Fingerprint() + "+thrown" : Fingerprint()) == node.Fp;

    static string Describe(Node n) => n.Depth == 0 ? "the start" : string.Join(", ", n.Path);

    /// <summary>The shortest way through known moves, each with the state it led to.</summary>
    static List<(Move Move, Node To)>? Route(Node from, Node to)
    {
        var back = new Dictionary<Node, (Node Prev, Move Move)>();
        var queue = new Queue<Node>();
        queue.Enqueue(from);
        var seen = new HashSet<Node> { from };
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n == to)
            {
                var route = new List<(Move, Node)>();
                for (var at = to; at != from; at = back[at].Prev) route.Add((back[at].Move, at));
                route.Reverse();
                return route;
            }
            foreach (var (move, next, _) in n.Edges)
                if (next != null && seen.Add(next)) { back[next] = (n, move); queue.Enqueue(next); }
        }
        return null;
    }

    void Replay(List<Move> path)
    {
        Restart();
        foreach (var m in path) Apply(m);
    }

    /// <summary>The level from its start again, the way the win screen's replay goes (title card, scene).</summary>
    void Restart()
    {
        _result.Restarts++;
        Scenes.FindFirst<LevelController>()?.DisposeCurrentLevel?.Invoke();
        _p.Game.ChangeSceneToLevel(_level.ToString(CultureInfo.InvariantCulture));
        _p.Wait(2.1);
        var view = Controller.m_UI_LevelCurrentView;
        foreach (var c in UiRoot.Instance.Children.ToList())
            if (c != view && !_baseline.Contains(c)) UiPlace.Remove(c);
        Prefs.TiLiNum = 100;
        Settle();
    }

    /// <summary>Plays moves by their labels from the start and lists the moves then on offer (for looking into a level).</summary>
    public List<string> MovesAfter(params string[] labels)
    {
        Settle();
        foreach (var label in labels)
        {
            var move = Moves().FirstOrDefault(m => m.Label == label) ?? throw new InvalidOperationException("no move " + label + " among " + string.Join(" | ", Moves()));
            Apply(move);
        }
        return Moves().Select(m => m.Label).ToList();
    }

    // ---------- moves ----------

    List<Move> Moves()
    {
        var moves = new List<Move>();
        var hud = Controller.m_UI!;
        if (Taps(hud.m_BtnLeft)) moves.Add(new Move("left", UiInput.CentreOf(hud.m_BtnLeft), null, "left"));
        if (Taps(hud.m_BtnRight)) moves.Add(new Move("right", UiInput.CentreOf(hud.m_BtnRight), null, "right"));

        var content = Controller.m_Content!;
        var taps = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var prop in Descendants(content).Where(o => o.WorldVisible && o.HasEventListeners("onClick")))
            foreach (var at in Points(prop))
            {
                var chain = Chain(UiRoot.Instance.HitAt(at));
                if (!chain.Contains(prop) || !chain.Contains(content)) continue;
                var sig = string.Join(" ", chain.Where(o => o.HasEventListeners("onClick")).Select(o => PathOf(o, content)));
                taps.TryAdd(sig, at);
                break;
            }
        foreach (var (sig, at) in taps)
        {
            if (_dials.FirstOrDefault(d => d.Tap == sig && !d.TapsDoMore) is { } dial)
            {
                var digit = DialDigit(dial);
                foreach (var to in dial.Digits.Where(d => d != digit))
                    moves.Add(new Move("dial", at, to.ToString(CultureInfo.InvariantCulture), $"turn {sig} to {to}", null, sig));
                if (dial.Digits.Contains(digit)) moves.Add(new Move("dial", at, "off", $"turn {sig} off its digits", null, sig));
                continue;
            }
            moves.Add(new Move("tap", at, null, "tap " + sig, null, sig));
        }

        var items = _p.Backpack.Where(o => !o.IsDisposed).Select(o => o.Name).Distinct().ToList();
        var idle = Idle();
        if (items.Count == 0) { if (!idle) moves.Add(new Move("wait", default, null, "wait")); return moves; }
        var targets = new List<(string Name, Vector2 At)>();
        foreach (var target in Descendants(content).Where(o => o.WorldVisible && o.HasEventListeners("onDrop")))
            foreach (var at in Points(target))
            {
                if (FirstDropTarget(at) != target) continue;
                targets.Add((PathOf(target, content), at));
                break;
            }
        var floor = FloorPoint(content);
        var trash = hud.m_comTrash;
        foreach (var item in items)
        {
            foreach (var (name, at) in targets)
            {
                moves.Add(new Move("drag", at, item, item + " onto " + name, null, name));
                if (!idle) moves.Add(new Move("hold", at, item, item + " onto " + name + " held until the next timed step", null, name));
            }
            if (floor is { } f) moves.Add(new Move("drag", f, item, item + " onto the floor", null, Floor));
            if (!trash.WorldVisible) continue;
            moves.Add(new Move("trash", UiInput.CentreOf(trash), item, item + " into the trash, no"));
            moves.Add(new Move("trash yes", UiInput.CentreOf(trash), item, item + " into the trash, yes"));
        }
        if (!idle) moves.Add(new Move("wait", default, null, "wait"));
        return moves;
    }

    const string Floor = "floor";

    /// <summary>The tap's signature at a point: the props taking a tap there, innermost first (null: none of the board's).</summary>
    static string? TapSignature(Vector2 at, UiComponent content)
    {
        var chain = Chain(UiRoot.Instance.HitAt(at));
        if (!chain.Contains(content)) return null;
        return string.Join(" ", chain.Where(o => o.HasEventListeners("onClick")).Select(o => PathOf(o, content)));
    }

    /// <summary>Where the move aims now: its first point while that still hits what it aims at, else the first
    /// point of that thing that does (it moved, or another moved over part of it); the first point when none does.</summary>
    Vector2 Aim(Move move)
    {
        if (move.Target is not { } target) return move.At;
        var content = Controller.m_Content!;
        if (move.Kind is "tap" or "dial")
        {
            if (TapSignature(move.At, content) == target) return move.At;
            foreach (var prop in Descendants(content).Where(o => o.WorldVisible && o.HasEventListeners("onClick")))
                foreach (var at in Points(prop))
                    if (TapSignature(at, content) == target) return at;
            return move.At;
        }
        if (target == Floor)
        {
            var chain = Chain(UiRoot.Instance.HitAt(move.At));
            return chain.Contains(content) && FirstDropTarget(move.At) == null ? move.At : FloorPoint(content) ?? move.At;
        }
        if (FirstDropTarget(move.At) is { } hit && PathOf(hit, content) == target) return move.At;
        foreach (var o in Descendants(content).Where(o => o.WorldVisible && o.HasEventListeners("onDrop") && PathOf(o, content) == target))
            foreach (var at in Points(o))
                if (FirstDropTarget(at) == o) return at;
        return move.At;
    }

    static bool Taps(UiObject button) => button.WorldVisible && Chain(UiRoot.Instance.HitAt(UiInput.CentreOf(button))).Contains(button);

    /// <summary>The object's middle first, then a 5 × 5 grid over it, clipped to the screen.</summary>
    static IEnumerable<Vector2> Points(UiObject o)
    {
        var root = UiRoot.Instance;
        bool OnScreen(Vector2 v) => v.X >= 0 && v.Y >= 0 && v.X < root.Width && v.Y < root.Height;
        var centre = UiInput.CentreOf(o);
        if (OnScreen(centre)) yield return centre;
        for (var i = 0; i < 5; i++)
            for (var j = 0; j < 5; j++)
            {
                var v = o.LocalToRoot(new Vector2(o.Width * (i + 0.5f) / 5, o.Height * (j + 0.5f) / 5));
                if (OnScreen(v)) yield return v;
            }
    }

    static UiObject? FirstDropTarget(Vector2 at)
    {
        for (var o = UiRoot.Instance.HitAt(at); o != null && o is not UiRoot; o = o.Parent)
            if (o.HasEventListeners("onDrop")) return o;
        return null;
    }

    /// <summary>A point of the board in view where nothing takes a drop.</summary>
    static Vector2? FloorPoint(UiComponent content)
    {
        for (var y = 160f; y < 960; y += 80)
            for (var x = 40f; x < 640; x += 80)
            {
                var at = new Vector2(x, y);
                var chain = Chain(UiRoot.Instance.HitAt(at));
                if (chain.Contains(content) && FirstDropTarget(at) == null) return at;
            }
        return null;
    }

    static List<UiObject> Chain(UiObject? hit)
    {
        var chain = new List<UiObject>();
        for (var o = hit; o != null && o is not UiRoot; o = o.Parent) chain.Add(o);
        return chain;
    }

    static string PathOf(UiObject o, UiComponent content)
    {
        var parts = new List<string>();
        for (var at = o; at != null && at != content; at = at.Parent) parts.Add(at.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    static IEnumerable<UiObject> Descendants(UiComponent c)
    {
        foreach (var child in c.Children)
        {
            if (child.IsDisposed) continue;
            yield return child;
            if (child is UiComponent inner) foreach (var d in Descendants(inner)) yield return d;
        }
    }

    /// <summary>Plays the move and lets the level settle; the ending's achievement key when one was recorded.</summary>
    string? Apply(Move move)
    {
        if (move.Kind == "hold") return Hold(move);
        Input(move);
        return Settle();
    }

    /// <summary>The move's input and the frame it lands in.</summary>
    void Input(Move move)
    {
        switch (move.Kind)
        {
            case "tap": case "left": case "right":
                UiInput.ClickAt(Aim(move));
                _p.Host.Frame();
                break;
            case "drag":
            case "trash":
            case "trash yes":
                var item = _p.Backpack.LastOrDefault(o => !o.IsDisposed && o.Name == move.Item);
                if (item == null) break;
                UiInput.DragFrom(UiInput.CentreOf(item), Aim(move), 6);
                _p.Host.Frame();
                if (move.Kind != "drag" && _p.OnRoot<UI_UIYesNo2>() is { } ask) _p.Tap(move.Kind == "trash" ? ask.m_btnNo : ask.m_btnYes);
                break;
            case "wait":
                RunUntil(() => Idle() || Controller.EndingUnderWay, WaitCap);
                break;
            case "dial":
                // tap by tap, as the player turns it, until it shows the digit (or one the code check ignores)
                var dial = _dials.First(d => !d.TapsDoMore && move.Label.StartsWith("turn " + d.Tap + " ", StringComparison.Ordinal));
                bool There() => move.Item == "off" ? !dial.Digits.Contains(DialDigit(dial)) : DialDigit(dial).ToString(CultureInfo.InvariantCulture) == move.Item;
                for (var i = 0; i < 20 && !There(); i++)
                {
                    UiInput.ClickAt(Aim(move));
                    _p.Host.Frame();
                    if (Settle() != null) break;
                }
                break;
        }
    }

    int DialDigit(Dial dial) => (int)_fields.First(f => f.Name == dial.Field).GetValue(Scenes.FindFirst<LevelBase>())!;

    /// <summary>The move before it (if any), then the item taken as soon as the input lock is off, carried to
    /// the point and held until the next story step starts (or nothing is pending any more), and let go then.</summary>
    string? Hold(Move move)
    {
        _result.Held++;
        if (move.Pre is { } pre) Input(pre);
        if (!RunUntil(() => !Controller.m_block!.Visible || Controller.EndingUnderWay, SettleCap) || Controller.EndingUnderWay) return Settle();
        var item = _p.Backpack.LastOrDefault(o => !o.IsDisposed && o.Name == move.Item && o.Visible);
        if (item == null) return Settle();
        var from = UiInput.CentreOf(item);
        var to = Aim(move);
        UiInput.Press(from);
        for (var i = 1; i <= 6; i++) UiInput.Move(Vector2.Lerp(from, to, i / 6f));
        var was = Controller.isObj1AndObj2HaveEvent;
        RunUntil(() =>
        {
            var now = Controller.isObj1AndObj2HaveEvent;
            var began = now && !was;
            was = now;
            return began || Pending.None || Controller.EndingUnderWay;
        }, WaitCap);
        UiInput.Release();
        _p.Host.Frame();
        return Settle();
    }

    /// <summary>Frames until the level is idle (the player closes a notice at once), or an ending has been recorded.</summary>
    string? Settle()
    {
        _timedSteps = 0;
        var was = Scenes.FindFirst<LevelController>()?.isObj1AndObj2HaveEvent ?? false;
        bool Settled()
        {
            CloseNotices();
            var now = Scenes.FindFirst<LevelController>()?.isObj1AndObj2HaveEvent ?? false;
            if (now && !was) _timedSteps++;
            was = now;
            return Scenes.FindFirst<LevelController>() is { } c && c.m_UI_LevelCurrentView is { IsDisposed: false } view && view.Parent == UiRoot.Instance
                && (Idle() || c.EndingUnderWay);
        }
        if (!RunUntil(Settled, SettleCap)) _result.SlowSettles++;
        if (Scenes.FindFirst<LevelController>() == null) return "left the level";
        // the clock's cool-down runs out, and whatever started meanwhile settles too
        if (!Controller.EndingUnderWay && _clockGate is { } gate && Scenes.FindFirst<LevelBase>() is { } clocked && clocked.tempTime <= gate)
        {
            RunUntil(() => clocked.tempTime > gate || Controller.EndingUnderWay, gate + 1);
            if (!RunUntil(Settled, SettleCap)) _result.SlowSettles++;
            if (Scenes.FindFirst<LevelController>() == null) return "left the level";
        }
        if (!Controller.EndingUnderWay) return null;
        RunUntil(() => Controller.HasEnded, EndingCap);
        _p.Host.Frame();
        return Controller.HasEnded ? EndingKey() : "ending that never reached its screen";
    }

    bool RunUntil(Func<bool> done, float cap)
    {
        var end = GameClock.Time + cap;
        do
        {
            _p.Host.Frame();
            if (done()) return true;
        } while (GameClock.Time < end);
        return false;
    }

    void CloseNotices()
    {
        foreach (var notice in UiRoot.Instance.Children.OfType<UI_UIYes>().Where(n => !n.IsDisposed).ToList())
            notice.m_btnClose?.OnClick.Call();
        // the hint dialog (a level's own lose screen can open it): the player closes it again
        foreach (var hint in UiRoot.Instance.Children.OfType<UI_UIQuestion>().Where(n => !n.IsDisposed).ToList())
            hint.m_btnClose?.OnClick.Call();
    }

    bool Idle() =>
        Pending.None && UiRuntime.PendingAnimations == 0 && !DragDrop.Instance.Dragging
        && !Controller.m_block!.Visible && !Controller.isObj1AndObj2HaveEvent;

    string EndingKey()
    {
        var key = Scenes.ActiveName + "_" + _p.Game.currentAchievementIndex.ToString(CultureInfo.InvariantCulture);
        return _p.Game.currentAchievementIndex < 0 ? LevelController.AchievementOfLoss(key) : key;
    }

    // ---------- the fingerprint ----------

    static FieldInfo[] StateFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(LevelBase); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType == typeof(bool) || f.FieldType == typeof(int) || f.FieldType.IsEnum || f.FieldType == typeof(string)));
        return fields.OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
    }

    string Fingerprint()
    {
        var sb = new StringBuilder();
        var level = Scenes.FindFirst<LevelBase>()!;
        foreach (var f in _fields)
        {
            if (_unread.Contains(f.Name)) continue;
            var value = f.GetValue(level);
            if (value is int count && _saturating.TryGetValue(f.Name, out var top)) value = Math.Min(count, top);
            if (value is int digit && _dials.FirstOrDefault(d => d.Field == f.Name) is { } dial && !dial.Digits.Contains(digit)) value = "another digit";
            sb.Append(f.Name).Append('=').Append(value).Append(';');
        }
        sb.Append("|pack=").AppendJoin(",", _p.Backpack.Where(o => !o.IsDisposed).Select(o => o.Name).Order(StringComparer.Ordinal));
        var hud = Controller.m_UI!;
        sb.Append("|page=").Append(Controller.m_sceneChange!.SelectedIndex).Append(hud.m_BtnLeft.Visible ? 'L' : '-').Append(hud.m_BtnRight.Visible ? 'R' : '-');
        // anything else that takes input on the root (a dialog) makes another state
        sb.Append("|root=").AppendJoin(",", UiRoot.Instance.Children
            .Where(c => !c.IsDisposed && c.Touchable && c != Controller.m_UI_LevelCurrentView && !_baseline.Contains(c)).Select(c => c.Name));
        // a cool-down still running, or a timed step pending: the time it has left belongs to the state
        if (_clockGate is { } gate) sb.Append("|clock=").Append(level.tempTime > gate ? "ready" : "cooling");
        if (!Idle())
        {
            sb.Append("|pending ").Append(Pending.DelayedCalls).Append('/').Append(Pending.Routines).Append('/').Append(Pending.Sequences).Append(" due in frames");
            foreach (var left in Pending.GameSecondsLeft()) sb.Append(' ').Append(Math.Round(left / Frame).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append('|');
        Board(Controller.m_Content!, sb, "");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The board's objects in order: name, visible or not, what they take (and where, for those that
    /// take input), and controller pages; a dial's own look (it shows its digit, read from the level's field
    /// instead) is left out.</summary>
    void Board(UiComponent c, StringBuilder sb, string path)
    {
        if (path.Length > 0 && _dials.Any(d => d.Tap == path)) { sb.Append("dial"); return; }
        foreach (var ctl in c.Controllers) sb.Append('c').Append(ctl.SelectedIndex);
        foreach (var o in c.Children)
        {
            if (o.IsDisposed) continue;
            sb.Append(o.Name);
            if (!o.InternalVisible) { sb.Append('-'); continue; }
            var click = o.HasEventListeners("onClick");
            var drop = o.HasEventListeners("onDrop");
            sb.Append(click ? 'k' : '.').Append(drop ? 'd' : '.').Append(o.Touchable ? 't' : '.').Append(o.Alpha > 0.01f ? 'a' : '.');
            // where a prop that takes input stands: a story may move it (level 23's spray comes to the sister's page)
            if (click || drop) sb.Append('@').Append(MathF.Round(o.X)).Append(',').Append(MathF.Round(o.Y));
            if (o is UiComponent inner) { sb.Append('('); Board(inner, sb, path.Length == 0 ? o.Name : path + "/" + o.Name); sb.Append(')'); }
        }
    }

    // ---------- the summary ----------

    void Summarise()
    {
        var nodes = _nodes.Values.ToList();
        _result.States = nodes.Count;
        _result.Expanded = nodes.Count(n => n.Untried is { Count: 0 } && !n.Pruned);
        _result.Unexpanded = nodes.Count(n => !n.Thrown && (n.Pruned || n.Open));
        _result.Deepest = nodes.Max(n => n.Depth);
        _result.AfterThrow = nodes.Count(n => n.Thrown);

        var wins = ReachingBack(nodes, n => n.Edges.Any(e => e.Ending != null && IsWin(e.Ending)));
        // a state after a throw leads only to more such states: open ones of those leave nothing unknown
        var unknown = ReachingBack(nodes, n => !n.Thrown && (n.Pruned || n.Open));
        bool Dead(Node n) => !wins.Contains(n) && !unknown.Contains(n) && !n.Thrown;
        _result.StartIsDead = _nodes.Values.First(n => n.Depth == 0) is var start && Dead(start);
        var endings = ReachingBack(nodes, n => n.Edges.Any(e => e.Ending != null));
        foreach (var n in nodes.Where(n => wins.Contains(n)))
            foreach (var (move, to, _) in n.Edges)
            {
                if (to == null || !Dead(to)) continue;
                _result.DeadEnds.Add(new DeadState(move.Label, string.Join(", ", to.Path), View(to), endings.Contains(to)));
            }
        foreach (var n in nodes.Where(n => Dead(n) && !endings.Contains(n)))
            _result.Stranded.Add(string.Join(", ", n.Path));
    }

    StateView View(Node n)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < _fields.Length; i++) fields[_fields[i].Name] = n.Fields[i];
        return new StateView(fields, n.Pack, n.Board);
    }

    static bool IsWin(string ending) => ending.EndsWith("_1", StringComparison.Ordinal);

    /// <summary>Every node from which some node that satisfies <paramref name="seed"/> can be reached.</summary>
    static HashSet<Node> ReachingBack(List<Node> nodes, Func<Node, bool> seed)
    {
        var into = new Dictionary<Node, List<Node>>();
        foreach (var n in nodes)
            foreach (var (_, to, _) in n.Edges)
                if (to != null) (into.TryGetValue(to, out var l) ? l : into[to] = new List<Node>()).Add(n);
        var set = nodes.Where(seed).ToHashSet();
        var queue = new Queue<Node>(set);
        while (queue.Count > 0)
            foreach (var prev in into.GetValueOrDefault(queue.Dequeue()) ?? new List<Node>())
                if (set.Add(prev)) queue.Enqueue(prev);
        return set;
    }
}
