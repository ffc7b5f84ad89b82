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
    /// <summary>Breadth first: the solution found has the fewest taps.</summary>
    Shortest = 0,
    /// <summary>Depth first: the first solution found, usually after far fewer states on big boards.</summary>
    First = 1,
}

/// <summary>Search limits.</summary>
/// <param name="MaxStates">Distinct states explored before the search gives up; keeps a huge level from hanging the tool.</param>
/// <param name="Strategy">Breadth first (shortest) or depth first (first found).</param>
public sealed record SolverOptions(int MaxStates = 200_000, SolverStrategy Strategy = SolverStrategy.Shortest);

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
/// Search over tap sequences (breadth first by default) on the real rules with the instant scheduler. Taps are made only once
/// the board has settled, so every node is a <see cref="SettledState"/>: memoised by its canonical bytes and
/// restored into a fresh board to try the next taps. Bounces, wobbles and refused taps leave the state as it was
/// and are pruned before they are tried. The solution found is replayed from the start on the timed clock.
/// </summary>
public static class LevelSolver
{
    /// <summary>Searches for the shortest winning tap sequence and replays it on the deterministic clock.</summary>
    public static SolveResult Solve(LevelData level, SolverOptions? options = null) => Solve(ValidatedLevel.From(level), options);

    /// <summary>Searches an already validated level.</summary>
    public static SolveResult Solve(ValidatedLevel data, SolverOptions? options = null)
    {
        options ??= new SolverOptions();
        var watch = Stopwatch.StartNew();
        var nodes = new List<(int Parent, Tap Tap, SettledState State)>();
        var visited = new HashSet<SettledState>();
        var frontier = new LinkedList<int>();
        bool depthFirst = options.Strategy == SolverStrategy.First;
        var candidates = new List<Tap>();
        var path = new List<Tap>();

        var rootClock = new InstantPuzzleScheduler();
        var root = PuzzleGame.Create(data, rootClock);
        rootClock.RunUntilIdle();
        var rootState = SettledState.Capture(root);
        visited.Add(rootState);
        nodes.Add((-1, default, rootState));
        frontier.AddLast(0);
        bool limit = false;
        List<Tap>? solution = null;

        while (frontier.Count > 0 && solution is null)
        {
            int node = depthFirst ? frontier.Last!.Value : frontier.First!.Value;
            if (depthFirst) frontier.RemoveLast();
            else frontier.RemoveFirst();
            var state = nodes[node].State;
            var clock = new InstantPuzzleScheduler();
            var board = state.Restore(data, clock);
            GetCandidates(board, candidates);
            if (depthFirst) candidates.Reverse(); // children are pushed, so the first candidate is tried first
            for (int c = 0; c < candidates.Count; c++)
            {
                // The board the candidates were read from serves the first tap; the others get a fresh copy.
                if (c > 0)
                {
                    clock = new InstantPuzzleScheduler();
                    board = state.Restore(data, clock);
                }
                board.BlockGrid.TapCell(candidates[c].I, candidates[c].J);
                clock.RunUntilIdle();
                var next = SettledState.Capture(board);
                if (next.IsWon)
                {
                    TapsOf(nodes, node, path);
                    solution = [.. path, candidates[c]];
                    break;
                }
                if (next.IsLost || !visited.Add(next)) continue;
                if (visited.Count >= options.MaxStates)
                {
                    limit = true;
                    frontier.Clear();
                    break;
                }
                nodes.Add((node, candidates[c], next));
                frontier.AddLast(nodes.Count - 1);
            }
        }
        watch.Stop();
        var replay = solution is null ? null : ReplayTimed(data, solution);
        return new SolveResult(solution is not null, limit && solution is null, solution, visited.Count, watch.Elapsed, replay);
    }

    /// <summary>Plays taps on the deterministic clock with the countdown running, waiting after each tap until the board has settled.</summary>
    public static ReplayResult ReplayTimed(ValidatedLevel data, IReadOnlyList<Tap> taps)
    {
        var sim = new PuzzleSimulation(data);
        double? served = null, won = null;
        sim.Game.Events.SuccessMarked += () => served = sim.Now;
        sim.Game.Events.LevelWon += () => won = sim.Now;
        float timeLimit = sim.Game.RemainingTime;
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

    static void TapsOf(List<(int Parent, Tap Tap, SettledState State)> nodes, int node, List<Tap> result)
    {
        result.Clear();
        for (int n = node; n > 0; n = nodes[n].Parent) result.Add(nodes[n].Tap);
        result.Reverse();
    }
}
