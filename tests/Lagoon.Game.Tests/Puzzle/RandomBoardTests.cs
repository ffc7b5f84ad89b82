/*
 * Checks the board rules over randomly generated boards. Each property draws integer seeds, turns
 * them into a board through RandomBoards.Make and lets BoardValidator decide whether that board
 * may be played. One property taps cell after cell on the instant scheduler, one compares the
 * instant clock with the timed one after every tap, and one taps while moves are still running.
 * SettledState.Capture is the yardstick for equality, so a clock has to be run until idle before
 * it is called.
 */
using CsCheck;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Tests.Puzzle;

public class RandomBoardTests
{
    [Fact]
    public void Any_board_is_either_refused_with_problems_or_builds_and_plays_to_rest_without_throwing()
    {
        // CsCheck may run samples on several threads at once, so these shared counters are changed
        // only through Interlocked.
        int built = 0, refused = 0;
        Gen.Int[0, int.MaxValue].Select(RandomBoards.Make).Sample(data =>
        {
            var problems = BoardValidator.Validate(data);
            if (BoardValidator.HasErrors(problems))
            {
                // Create is given the raw data here, so its own refusal must agree with the
                // validator's verdict on the same board.
                Assert.Throws<BoardFileException>(() => PuzzleGame.Create(data, new InstantPuzzleScheduler()));
                Interlocked.Increment(ref refused);
                return;
            }
            var level = ValidatedLevel.From(data);
            var clock = new InstantPuzzleScheduler();
            var game = PuzzleGame.Create(level, clock);
            // Tap every cell for a few rounds, settling in between: nothing may throw, every rest can be captured
            // and a restored copy stands in the same state.
            for (int round = 0; round < 3; round++)
                for (int j = 0; j < game.BlockGrid.DimJ; j++)
                    for (int i = 0; i < game.BlockGrid.DimI; i++)
                    {
                        game.BlockGrid.TapCell(i, j);
                        clock.RunUntilIdle();
                        var state = SettledState.Capture(game);
                        Assert.Equal(state, SettledState.Capture(state.Restore(level, new InstantPuzzleScheduler())));
                    }
            Assert.All(game.JamGrid.Tunnels, t => Assert.Equal(0, t.OnGoingProgressionCount));
            // While the game is running, success and all tunnels completed must agree. If they
            // differ, for example with every tunnel served but no success, the game must at least
            // have ended.
            Assert.True(game.IsEndedBySuccess == game.JamGrid.IsAllTunnelsCompleted() || game.IsEnded);
            Interlocked.Increment(ref built);
        }, iter: 2000);
        // Keeps the property from passing on one kind of board alone: of the 2000 samples, more
        // than 500 must be playable and more than 50 refused. A change to the generator's odds can
        // therefore fail here.
        Assert.True(built > 500 && refused > 50, $"built {built}, refused {refused}");
    }

    [Fact]
    public void The_instant_clock_reaches_the_same_rest_as_the_timed_clock_after_every_tap()
    {
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]).Sample((seed, tapSeed) =>
        {
            var data = RandomBoards.Make(seed);
            data.LevelProperties!.Time = BoardValidator.MaxTime; // the countdown is not what this compares
            if (BoardValidator.HasErrors(BoardValidator.Validate(data))) return;
            var level = ValidatedLevel.From(data);
            var instantClock = new InstantPuzzleScheduler();
            var instant = PuzzleGame.Create(level, instantClock);
            var timed = new PuzzleSimulation(level);
            var rng = new Random(tapSeed);
            // Only the instant game is asked whether it has ended, because the previous round
            // already proved both games to be in the same state.
            for (int k = 0; k < 12 && !instant.IsEnded; k++)
            {
                int i = rng.Next(instant.BlockGrid.DimI), j = rng.Next(instant.BlockGrid.DimJ);
                // The answers are compared as well as the boards, so a tap refused by one clock
                // must be refused by the other.
                Assert.Equal(instant.BlockGrid.TapCell(i, j), timed.Tap(i, j));
                instantClock.RunUntilIdle();
                timed.RunUntilIdle();
                Assert.Equal(SettledState.Capture(instant), SettledState.Capture(timed.Game));
            }
        }, iter: 1000);
    }

    [Fact]
    public void Taps_in_the_middle_of_moves_never_break_the_rules_and_the_board_always_comes_to_rest()
    {
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]).Sample((seed, tapSeed) =>
        {
            var data = RandomBoards.Make(seed);
            if (BoardValidator.HasErrors(BoardValidator.Validate(data))) return;
            var sim = new PuzzleSimulation(data);
            var rng = new Random(tapSeed);
            for (int k = 0; k < 20; k++)
            {
                sim.Tap(rng.Next(sim.Game.BlockGrid.DimI), rng.Next(sim.Game.BlockGrid.DimJ));
                // The upper bound is exclusive, so 0 to 0.5 seconds pass in steps of a tenth. A
                // draw of 0 puts two taps at the same moment.
                sim.Advance(rng.Next(0, 6) * 0.1);
            }
            Assert.True(sim.RunUntilIdle());
            Assert.True(SettledState.IsSettled(sim.Game));
            var game = sim.Game;
            var inSlots = game.SlotGrid.Slots.SelectMany(s => s.Blocks).ToHashSet();
            // OfType drops path cells that are empty or hold something other than a block, so the
            // null items need no check of their own.
            var onPath = game.JamGrid.Cells.Select(c => c.Item).OfType<Lagoon.Game.Puzzle.BlockGame.Block>().ToHashSet();
            // A block moves from slot to path and may never be counted in both, even when taps
            // interrupted the moves.
            Assert.Empty(inSlots.Intersect(onPath));
            Assert.All(onPath, b => Assert.False(b.IsDestroyed));
            // Every passenger that has arrived at the last cell has landed in its boat.
            foreach (var t in game.JamGrid.Tunnels)
                foreach (var d in t.Characters)
                    if (d.Progression >= t.Path.Count - 1)
                        Assert.Equal(Lagoon.Game.Puzzle.JamGame.CharacterState.InBoat, d.Character.State);
            // A level lost on time or space may still see its last blocks land; otherwise being served means won.
            if (game.JamGrid.IsAllTunnelsCompleted() && game.FailReason is null) Assert.True(game.IsWon);
        }, iter: 1000);
    }
}
