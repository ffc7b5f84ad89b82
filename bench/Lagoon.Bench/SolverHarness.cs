/*
 * Solves each chosen level three times under one state limit and prints a table row for it, then
 * solves each distinct name in the level data once and prints a total. The first of the three
 * solves goes through GameRebuildSearch.Solve, which plays the taps on restored boards; the other
 * two go through LevelSolver.Solve and differ only in the bounded argument. GameRebuildSearch
 * takes its candidate taps from LevelSolver.GetCandidates, so a change there changes the baseline
 * as well.
 */
using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine.Testing;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Bench;

/// <summary>
/// The level tool's shortest-first search on shipped levels beside the search it replaced, in one run: that one
/// rebuilt a whole board from every state for every candidate tap and walked breadth first. Prints states, time and
/// states per second per level, then the new search over every shipped level.
/// "dotnet run -c Release --project bench/Lagoon.Bench -- solver [--levels 10,20,100] [--max-states 200000]".
/// </summary>
public static class SolverHarness
{
    public static int Run(string[] args)
    {
        var levels = new[] { 10, 20, 100 };
        var maxStates = new SolverOptions().MaxStates;
        for (var i = 0; i < args.Length; i++)
        {
            // Taking the value with ++i makes the loop step past it. A flag that comes last, with
            // no value after it, leaves the default in place; a value that is not a number throws.
            if (args[i] == "--levels" && i + 1 < args.Length) levels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--max-states" && i + 1 < args.Length) maxStates = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| level | rebuilt boards, breadth first: states | time | states/s | stepped, breadth first: states | time | states/s | stepped, shortest first: states | time | taps |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var n in levels)
        {
            var level = Load(n);
            var old = GameRebuildSearch.Solve(level, maxStates);
            var plain = LevelSolver.Solve(level, new SolverOptions(maxStates), bounded: false);
            var now = LevelSolver.Solve(level, new SolverOptions(maxStates));
            Console.WriteLine(string.Format(inv, "| {0} | {1:N0}{2} | {3:0.00} s | {4:N0} | {5:N0}{6} | {7:0.00} s | {8:N0} | {9:N0}{10} | {11:0.0} ms | {12} |",
                n, old.States, old.Solved ? "" : " (gave up)", old.Elapsed.TotalSeconds, old.States / old.Elapsed.TotalSeconds,
                plain.StatesExplored, plain.Solvable ? "" : " (gave up)", plain.Elapsed.TotalSeconds, plain.StatesExplored / plain.Elapsed.TotalSeconds,
                now.StatesExplored, now.Solvable ? "" : " (gave up)", now.Elapsed.TotalMilliseconds, now.Solution?.Count.ToString(inv) ?? "-"));
        }
        var all = Stopwatch.StartNew();
        int proven = 0, total = 0, states = 0;
        var open = new List<string>();
        // Distinct keeps a name that the data lists twice from being solved and counted twice.
        var names = Lagoon.Game.Levels.LevelSystem.LevelData.Parse(BuiltInContent.ReadText("MainLevels1/level_data.json"))
            .AllLevels.Select(l => l.LevelName).Distinct().ToList();
        foreach (var n in names)
        {
            total++;
            // Load runs while the clock does, so the printed total time and rate include reading
            // and parsing each level.
            var result = LevelSolver.Solve(Load(n), new SolverOptions(maxStates));
            states += result.StatesExplored;
            if (result.Verified) proven++;
            else open.Add(n.ToString()!);
        }
        all.Stop();
        Console.WriteLine(string.Format(inv, "Every shipped level, shortest first: {0} of {1} proven and verified in {2:0.00} s ({3:N0} states, {4:N0} states/s){5}",
            proven, total, all.Elapsed.TotalSeconds, states, states / all.Elapsed.TotalSeconds,
            open.Count == 0 ? "" : "; over the limit: " + string.Join(", ", open)));
        return 0;
    }

    /// <summary>
    /// Generic so that a number from the command line and a name from the level data build the path
    /// alike: 10 gives level10.txt.
    /// </summary>
    static ValidatedLevel Load<T>(T name) => ValidatedLevel.Parse(BuiltInContent.ReadText($"MainLevels1/level{name}.txt"));
}

/// <summary>The replaced search, kept as the benchmark's baseline: breadth first, a board restored for every candidate tap.</summary>
static class GameRebuildSearch
{
    public static (bool Solved, int States, TimeSpan Elapsed) Solve(ValidatedLevel data, int maxStates)
    {
        var watch = Stopwatch.StartNew();
        // Serves as a queue that is never shortened: head moves forward while new states join the
        // end, so states are expanded in the order they were found.
        var nodes = new List<SettledState>();
        var visited = new HashSet<SettledState>();
        var candidates = new List<Tap>();
        var rootClock = new InstantPuzzleScheduler();
        var root = PuzzleGame.Create(data, rootClock);
        rootClock.RunUntilIdle();
        nodes.Add(SettledState.Capture(root));
        visited.Add(nodes[0]);
        for (int head = 0; head < nodes.Count; head++)
        {
            var state = nodes[head];
            var clock = new InstantPuzzleScheduler();
            var board = state.Restore(data, clock);
            LevelSolver.GetCandidates(board, candidates);
            for (int c = 0; c < candidates.Count; c++)
            {
                // The board restored for listing the candidates is still untouched, so the first
                // tap uses it. Each later tap needs a new one, because the tap before it changed
                // the board: three candidates cost three restores.
                if (c > 0)
                {
                    clock = new InstantPuzzleScheduler();
                    board = state.Restore(data, clock);
                }
                board.BlockGrid.TapCell(candidates[c].I, candidates[c].J);
                clock.RunUntilIdle();
                var next = SettledState.Capture(board);
                // The win is tested before the state joins visited, so it is not counted: a win on
                // the very first tap returns 1, the root alone.
                if (next.IsWon) return (true, visited.Count, watch.Elapsed);
                // Lost states are dropped before Add runs, so they do not count towards the limit
                // either.
                if (next.IsLost || !visited.Add(next)) continue;
                if (visited.Count >= maxStates) return (false, visited.Count, watch.Elapsed);
                nodes.Add(next);
            }
        }
        // Reached when the queue runs dry without a win; the caller sees the same false as when
        // the limit stops the search.
        return (false, visited.Count, watch.Elapsed);
    }
}
