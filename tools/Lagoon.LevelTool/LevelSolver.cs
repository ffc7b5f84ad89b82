using Lagoon.Game.Economy.PreBoosters;
using System.Diagnostics;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.LevelTool;

/// <summary>A tap on block-grid cell (I, J): a stack top or a switcher centre.</summary>
public readonly record struct Tap(int I, int J)
{
    /// <inheritdoc/>
    public override string ToString() => $"({I}, {J})";
}

/// <summary>How the search walks the tap tree.</summary>
public enum SolverStrategy
{
    /// <summary>Shortest first (best first on taps so far plus a lower bound of taps to go): the solution found has the fewest taps.</summary>
    Shortest = 0,
    /// <summary>Depth first: the first solution found, usually after far fewer states on big boards.</summary>
    First = 1,
}

/// <summary>Search limits.</summary>
/// <param name="MaxStates">Distinct states explored before the search gives up; keeps a huge level from hanging the tool.</param>
/// <param name="Strategy">Shortest first or depth first (first found).</param>
/// <param name="PreBoosters">Pre-boosters the replay starts the level with, as the game gives them at level start; none by default.</param>
public sealed record SolverOptions(int MaxStates = 200_000, SolverStrategy Strategy = SolverStrategy.Shortest, IReadOnlyList<PreBoosterType>? PreBoosters = null);

/// <summary>How a tap sequence played on the deterministic clock with the real countdown.</summary>
/// <param name="Won">The level reached its success hand-over.</param>
/// <param name="FailReason">Why it was lost, when it was.</param>
/// <param name="LastTapSeconds">Time of the last tap after the first; from then on the countdown can no longer fail a level whose passengers are all served.</param>
/// <param name="ServedSeconds">Time at which success was marked (every passenger served).</param>
/// <param name="WonSeconds">Time of the success hand-over.</param>
/// <param name="TimeLimit">The level's countdown.</param>
/// <param name="Error">A tap that could not be made, or a run that did not settle.</param>
public sealed record ReplayResult(bool Won, LevelFailReason? FailReason, double LastTapSeconds, double? ServedSeconds, double? WonSeconds, float TimeLimit, string? Error)
{
    /// <summary>The countdown still had time left when success was marked.</summary>
    public bool FitsCountdown => Won && FailReason is null;
}

/// <summary>The outcome of a search.</summary>
/// <param name="Solvable">A winning tap sequence was found (and verified when <see cref="Replay"/> won).</param>
/// <param name="StateLimitReached">The search stopped at <see cref="SolverOptions.MaxStates"/> before it was complete.</param>
/// <param name="Solution">The shortest winning sequence found.</param>
/// <param name="StatesExplored">Distinct settled states seen.</param>
/// <param name="Elapsed">Search time (without the replay).</param>
/// <param name="Replay">The solution replayed through the real rules on the deterministic clock.</param>
public sealed record SolveResult(bool Solvable, bool StateLimitReached, IReadOnlyList<Tap>? Solution, int StatesExplored, TimeSpan Elapsed, ReplayResult? Replay)
{
    /// <summary>Solvable, and the replay won within the countdown.</summary>
    public bool Verified => Solvable && Replay is { FitsCountdown: true };
}

/// <summary>
/// Search over tap sequences (shortest first by default) on the rules stepped by <see cref="RestStepper"/>. Taps are made
/// only once the board has settled, so every node is a rest state in <see cref="SettledState"/>'s byte layout, kept in
/// one byte arena and hashed once. Bounces, wobbles and refused taps leave the state as it was and are pruned before
/// they are tried. The solution found is replayed from the start on the real rules and the timed clock.
/// </summary>
public static class LevelSolver
{
    /// <summary>Searches for the shortest winning tap sequence and replays it on the deterministic clock.</summary>
    public static SolveResult Solve(LevelData level, SolverOptions? options = null) => Solve(ValidatedLevel.From(level), options);

    /// <summary>Searches an already validated level.</summary>
    public static SolveResult Solve(ValidatedLevel data, SolverOptions? options = null) => Solve(data, options, bounded: true);

    /// <summary>Without the bound shortest first is breadth first: the tests hold the bound to its answers.</summary>
    internal static SolveResult Solve(ValidatedLevel data, SolverOptions? options, bool bounded)
    {
        options ??= new SolverOptions();
        var watch = Stopwatch.StartNew();
        var stepper = new RestStepper(data);
        var states = new StateSet(stepper.MaxStateLength);
        bool depthFirst = options.Strategy == SolverStrategy.First;
        var candidates = new List<Tap>();
        var path = new List<Tap>();
        var next = new byte[stepper.MaxStateLength];

        var rootClock = new InstantPuzzleScheduler();
        var root = PuzzleGame.Create(data, rootClock);
        rootClock.RunUntilIdle();
        states.Add(SettledState.Capture(root).ToBytes(), -1, default, 0, out _);
        var open = new OpenList(depthFirst);
        int rootBound = bounded && !depthFirst ? stepper.LowerBound(states.Get(0)) : 0;
        if (rootBound < RestStepper.Dead) open.Push(0, 0, rootBound);
        bool limit = false;
        List<Tap>? solution = null;

        while (solution is null && open.TryPop(out int node, out int depth))
        {
            if (depth != states.Depth(node)) continue; // reached again by fewer taps since it was queued
            if (RestStepper.IsWon(states.Get(node)))
            {
                states.TapsOf(node, path);
                solution = [.. path];
                break;
            }
            stepper.GetCandidates(states.Get(node), candidates);
            if (depthFirst) candidates.Reverse(); // children are pushed, so the first candidate is tried first
            for (int c = 0; c < candidates.Count; c++)
            {
                int length = stepper.Step(states.Get(node), candidates[c], next);
                var state = next.AsSpan(0, length);
                if (depthFirst && RestStepper.IsWon(state))
                {
                    states.TapsOf(node, path);
                    solution = [.. path, candidates[c]];
                    break;
                }
                if (RestStepper.IsLost(state)) continue;
                bool added = states.Add(state, node, candidates[c], depth + 1, out int child);
                if (!added)
                {
                    // Shortest first may meet a queued state again by a shorter way; it then goes by that way.
                    if (depthFirst || depth + 1 >= states.Depth(child)) continue;
                    states.Reparent(child, node, candidates[c], depth + 1);
                }
                else if (states.Count >= options.MaxStates)
                {
                    limit = true;
                    open.Clear();
                    break;
                }
                int bound = depthFirst || !bounded ? 0 : stepper.LowerBound(state);
                if (bound < RestStepper.Dead) open.Push(child, depth + 1, bound);
            }
        }
        watch.Stop();
        var replay = solution is null ? null : ReplayTimed(data, solution, options?.PreBoosters);
        return new SolveResult(solution is not null, limit && solution is null, solution, states.Count, watch.Elapsed, replay);
    }

    /// <summary>
    /// Nodes waiting to be expanded. Depth first: a stack. Shortest first: best first on taps so far plus the
    /// stepper's lower bound of taps to go, so the first won state taken is a shortest win; among equals the deepest,
    /// and among those the first queued, so the taps found follow the board's cell order as breadth first's did (a
    /// tutorial's first stack comes first).
    /// </summary>
    sealed class OpenList(bool stack)
    {
        sealed class Bucket
        {
            public readonly List<(int Node, int Depth)> Items = [];
            public int Head;
        }

        readonly List<(int Node, int Depth)> _stack = [];
        readonly List<Bucket?[]> _byBound = [];
        int _lowest;
        int _count;

        public void Push(int node, int depth, int bound)
        {
            if (stack)
            {
                _stack.Add((node, depth));
                return;
            }
            int f = depth + bound;
            while (_byBound.Count <= f) _byBound.Add([]);
            var byDepth = _byBound[f];
            if (byDepth.Length <= depth)
            {
                Array.Resize(ref byDepth, Math.Max(depth + 1, byDepth.Length * 2));
                _byBound[f] = byDepth;
            }
            (byDepth[depth] ??= new Bucket()).Items.Add((node, depth));
            if (f < _lowest) _lowest = f;
            _count++;
        }

        public bool TryPop(out int node, out int depth)
        {
            if (stack)
            {
                if (_stack.Count == 0)
                {
                    node = depth = 0;
                    return false;
                }
                (node, depth) = _stack[^1];
                _stack.RemoveAt(_stack.Count - 1);
                return true;
            }
            for (; _count > 0 && _lowest < _byBound.Count; _lowest++)
            {
                var byDepth = _byBound[_lowest];
                for (int d = byDepth.Length - 1; d >= 0; d--)
                {
                    if (byDepth[d] is not { } bucket || bucket.Head == bucket.Items.Count) continue;
                    (node, depth) = bucket.Items[bucket.Head++];
                    if (bucket.Head == bucket.Items.Count)
                    {
                        bucket.Items.Clear();
                        bucket.Head = 0;
                    }
                    _count--;
                    return true;
                }
            }
            node = depth = 0;
            return false;
        }

        public void Clear()
        {
            _stack.Clear();
            _byBound.Clear();
            _count = 0;
        }
    }

    /// <summary>Distinct states in one byte arena, each with its parent and the tap that led to it; an open-addressed table of their hashes.</summary>
    sealed class StateSet(int maxLength)
    {
        byte[] _arena = new byte[Math.Max(1024, maxLength * 256)];
        int _used;
        int[] _offset = new int[1024], _length = new int[1024], _parent = new int[1024], _hash = new int[1024], _depth = new int[1024];
        Tap[] _tap = new Tap[1024];
        int[] _table = new int[2048]; // node + 1, 0 empty

        public int Count { get; private set; }

        public ReadOnlySpan<byte> Get(int node) => _arena.AsSpan(_offset[node], _length[node]);

        /// <summary>Adds the state unless it is known; false when it was.</summary>
        public int Depth(int node) => _depth[node];

        public void Reparent(int node, int parent, Tap tap, int depth)
        {
            _parent[node] = parent;
            _tap[node] = tap;
            _depth[node] = depth;
        }

        public bool Add(ReadOnlySpan<byte> state, int parent, Tap tap, int depth, out int node)
        {
            var h = new HashCode();
            h.AddBytes(state);
            int hash = h.ToHashCode();
            int mask = _table.Length - 1;
            int slot = hash & mask;
            while (_table[slot] != 0)
            {
                int other = _table[slot] - 1;
                if (_hash[other] == hash && Get(other).SequenceEqual(state))
                {
                    node = other;
                    return false;
                }
                slot = (slot + 1) & mask;
            }
            if (Count == _offset.Length)
            {
                int size = Count * 2;
                Array.Resize(ref _offset, size);
                Array.Resize(ref _length, size);
                Array.Resize(ref _parent, size);
                Array.Resize(ref _hash, size);
                Array.Resize(ref _depth, size);
                Array.Resize(ref _tap, size);
            }
            if (_used + state.Length > _arena.Length) Array.Resize(ref _arena, Math.Max(_arena.Length * 2, _used + state.Length));
            state.CopyTo(_arena.AsSpan(_used));
            node = Count++;
            _offset[node] = _used;
            _length[node] = state.Length;
            _parent[node] = parent;
            _hash[node] = hash;
            _tap[node] = tap;
            _depth[node] = depth;
            _used += state.Length;
            _table[slot] = node + 1;
            if (Count * 2 > _table.Length) Rehash();
            return true;
        }

        void Rehash()
        {
            _table = new int[_table.Length * 2];
            int mask = _table.Length - 1;
            for (int node = 0; node < Count; node++)
            {
                int slot = _hash[node] & mask;
                while (_table[slot] != 0) slot = (slot + 1) & mask;
                _table[slot] = node + 1;
            }
        }

        public void TapsOf(int node, List<Tap> result)
        {
            result.Clear();
            for (int n = node; n > 0; n = _parent[n]) result.Add(_tap[n]);
            result.Reverse();
        }
    }

    /// <summary>Plays taps on the deterministic clock with the countdown running, waiting after each tap until the board has settled.</summary>
    /// <remarks>The pre-boosters' effects touch only the countdown, so the search (untimed) finds the same taps with or without them.</remarks>
    public static ReplayResult ReplayTimed(ValidatedLevel data, IReadOnlyList<Tap> taps, IReadOnlyList<PreBoosterType>? preBoosters = null)
    {
        var sim = new PuzzleSimulation(data);
        if (preBoosters is { Count: > 0 }) PreBoosterHelper.ApplyEffects(sim.Game, preBoosters);
        double? served = null, won = null;
        sim.Game.Events.SuccessMarked += () => served = sim.Now;
        sim.Game.Events.LevelWon += () => won = sim.Now;
        float timeLimit = sim.Game.RemainingTime + sim.Game.TimeLimitController.FrozenTime;
        double lastTap = 0;
        for (int k = 0; k < taps.Count; k++)
        {
            if (sim.Game.IsEnded) break;
            lastTap = sim.Now;
            if (!sim.Tap(taps[k].I, taps[k].J))
                return new ReplayResult(false, sim.Game.FailReason, lastTap, served, won, timeLimit, $"Tap {k + 1} at {taps[k]} found nothing to tap.");
            if (!sim.RunUntilIdle())
                return new ReplayResult(false, sim.Game.FailReason, lastTap, served, won, timeLimit, "The board did not settle within an hour of game time.");
        }
        return new ReplayResult(sim.Game.IsWon, sim.Game.FailReason, lastTap, served, won, timeLimit,
            sim.Game.IsWon || sim.Game.FailReason is not null ? null : "The taps did not finish the level.");
    }

    /// <summary>Taps that change a settled board: stack tops that exit or reach a stop, and switchers with arms.</summary>
    public static void GetCandidates(PuzzleGame game, List<Tap> result)
    {
        result.Clear();
        if (game.IsEnded) return;
        var grid = game.BlockGrid;
        bool slotsFull = game.PlacementController.IsAllSlotsFilled();
        for (int j = 0; j < grid.DimJ; j++)
        for (int i = 0; i < grid.DimI; i++)
        {
            var cell = grid.GetCell(i, j);
            if (cell is null || grid.IsCoordInputBlocked(i, j)) continue;
            if (cell.Item is Switcher switcher)
            {
                if (switcher.CanRotate()) result.Add(new Tap(i, j));
                continue;
            }
            if (slotsFull || cell.TopBlock is not { Interactable: true } top) continue;
            if (!grid.GetMoveTarget(i, j, top.Rotation).IsBlocked) result.Add(new Tap(i, j));
        }
    }
}
