/*
 * Holds the solver's fast stepper and its search bound to slower references. RestStepperTests
 * plays the same taps on a real PuzzleGame, driven by an instant scheduler, and on a RestStepper,
 * and compares the two states after each tap. SolverBoundTests solves each board with and without
 * the bound and compares the lengths. Both classes share the parsed boards in
 * RestStepperTests.Boards.
 */
using CsCheck;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.LevelTool.Tests;

/// <summary>The solver's stepper against the real rules: after every tap both stand in the same rest state, byte for byte.</summary>
public class RestStepperTests
{
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lagoon.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Lagoon.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Parsed once, on first use. The ordinal sort gives each board the same index on every
    /// machine, so a failing sample that names an index can be repeated elsewhere.
    /// </summary>
    internal static readonly Lazy<ValidatedLevel[]> Boards = new(() =>
        Directory.GetFiles(Path.Combine(RepositoryRoot(), "src", "Lagoon.Game", "Content", "MainLevels1"), "level*.txt")
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures"), "*.json"))
            .Order(StringComparer.Ordinal)
            .Select(f => ValidatedLevel.Parse(File.ReadAllText(f)))
            .ToArray());

    /// <summary>The stepper and a real board of the level at rest, with the board's state.</summary>
    static (RestStepper Stepper, InstantPuzzleScheduler Clock, PuzzleGame Game, byte[] State) Start(ValidatedLevel level)
    {
        var clock = new InstantPuzzleScheduler();
        var game = PuzzleGame.Create(level, clock);
        // The new board has to settle before it is captured, as the stepper knows only states at
        // rest.
        clock.RunUntilIdle();
        return (new RestStepper(level), clock, game, SettledState.Capture(game).ToBytes());
    }

    /// <summary>
    /// Plays taps on a real board with the instant scheduler and on the stepper side by side. Each tap is a changing
    /// one picked by the chooser, or, when it says so, any cell of the block grid (refused and idle taps included).
    /// </summary>
    static void PlaySideBySide(ValidatedLevel level, Random rng, int taps)
    {
        var (stepper, clock, game, state) = Start(level);
        // Sized for the longest state the stepper can write. Each Step fills only a part of it and
        // returns that part's length.
        var next = new byte[stepper.MaxStateLength];
        var real = new List<Tap>();
        var compact = new List<Tap>();
        var played = new List<Tap>();
        for (int k = 0; k < taps; k++)
        {
            LevelSolver.GetCandidates(game, real);
            stepper.GetCandidates(state, compact);
            // The order counts as well as the content: the next tap is picked by index, and a
            // search that walks the candidates in another order could return other taps.
            Assert.Equal(real, compact);
            Tap tap;
            // While changing taps exist, about 7 in 8 picks are one of them. The rest, and each
            // pick when none exist, may hit any cell, so that taps without effect are compared
            // too. Play stops when such a pick falls due and the game has ended.
            if (real.Count > 0 && rng.Next(8) != 0) tap = real[rng.Next(real.Count)];
            else if (!game.IsEnded) tap = new Tap(rng.Next(game.BlockGrid.DimI), rng.Next(game.BlockGrid.DimJ));
            else break;
            played.Add(tap);
            game.BlockGrid.TapCell(tap.I, tap.J);
            // Runs everything the tap set off to its end. A capture taken earlier would show a
            // board in motion, which the stepper has no counterpart for.
            clock.RunUntilIdle();
            int length = stepper.Step(state, tap, next);
            var expected = SettledState.Capture(game).ToString();
            // Only the first length bytes belong to this state; what lies behind them may be left
            // over from an earlier, longer one.
            var actual = Convert.ToHexString(next, 0, length);
            Assert.True(expected == actual, $"after taps {string.Join(" ", played)}:\n game    {expected}\n stepper {actual}");
            // A range on an array makes a copy, so the next Step can write into the buffer without
            // overwriting the state it reads from.
            state = next[..length];
        }
    }

    [Fact]
    public void Random_taps_on_every_shipped_level_and_fixture_leave_the_stepper_where_the_game_stands()
    {
        var boards = Boards.Value;
        // CsCheck picks the board and the seed, and the seed fixes the whole run of up to 60 taps,
        // so a reported failure can be replayed from the two numbers.
        Gen.Select(Gen.Int[0, boards.Length - 1], Gen.Int).Sample((board, seed) =>
            PlaySideBySide(boards[board], new Random(seed), 60), iter: 1500);
    }

    [Fact]
    public void Random_taps_on_random_boards_leave_the_stepper_where_the_game_stands()
    {
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int).Sample((boardSeed, seed) =>
        {
            var data = Lagoon.Game.Tests.Puzzle.RandomBoards.Make(boardSeed);
            // The generator can produce boards that break the rules, and these are passed over: a
            // ValidatedLevel is built only from data without errors.
            if (BoardValidator.HasErrors(BoardValidator.Validate(data))) return;
            PlaySideBySide(ValidatedLevel.From(data), new Random(seed), 40);
        }, iter: 1000);
    }

    [Fact]
    public void The_solvers_solution_of_every_shipped_level_replays_through_the_stepper_to_the_win()
    {
        foreach (var level in Boards.Value)
        {
            var result = LevelSolver.Solve(level, new SolverOptions(Strategy: SolverStrategy.First));
            // The boards include fixtures made to be unsolvable, such as space-fail.json, which
            // have no solution to replay.
            if (!result.Solvable) continue;
            var (stepper, clock, game, state) = Start(level);
            var next = new byte[stepper.MaxStateLength];
            foreach (var tap in result.Solution!)
            {
                game.BlockGrid.TapCell(tap.I, tap.J);
                clock.RunUntilIdle();
                int length = stepper.Step(state, tap, next);
                state = next[..length];
                Assert.Equal(SettledState.Capture(game).ToString(), Convert.ToHexString(state));
            }
            // Equal bytes alone would not show that the end is a win, so the stepper's reading of
            // the state and the game's own verdict are both asked.
            Assert.True(RestStepper.IsWon(state));
            Assert.True(game.IsWon);
        }
    }
}

/// <summary>The lower bound that steers the shortest-first search never overestimates: it finds wins exactly as short as breadth first does.</summary>
public class SolverBoundTests
{
    static void SameLengthAsBreadthFirst(ValidatedLevel level, int maxStates)
    {
        var options = new SolverOptions(MaxStates: maxStates);
        // The search without the bound is the reference. If it hits the state limit, the shortest
        // length is unknown and the board is left out.
        var plain = LevelSolver.Solve(level, options, bounded: false);
        if (plain.StateLimitReached) return;
        var bounded = LevelSolver.Solve(level, options, bounded: true);
        Assert.Equal(plain.Solvable, bounded.Solvable);
        if (!plain.Solvable) return;
        // Only the lengths must agree, since the two searches may find different solutions of
        // equal length. A bound that guessed too high could pass over the shortest win and return
        // a longer one, which would show here.
        Assert.Equal(plain.Solution!.Count, bounded.Solution!.Count);
        // The bounded solution must also replay without an error, so that a short but impossible
        // list of taps does not pass.
        Assert.Null(bounded.Replay!.Error);
    }

    [Fact]
    public void Shipped_levels_and_fixtures_breadth_first_can_finish()
    {
        // The limit decides how many boards count: a higher one lets more of them finish without
        // the bound, at the price of a slower test.
        foreach (var level in RestStepperTests.Boards.Value) SameLengthAsBreadthFirst(level, 20_000);
    }

    [Fact]
    public void Random_boards()
    {
        Gen.Int[0, int.MaxValue].Select(Lagoon.Game.Tests.Puzzle.RandomBoards.Make).Sample(data =>
        {
            if (BoardValidator.HasErrors(BoardValidator.Validate(data))) return;
            SameLengthAsBreadthFirst(ValidatedLevel.From(data), 5_000);
        }, iter: 400);
    }
}
