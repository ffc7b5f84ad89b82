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
        int built = 0, refused = 0;
        Gen.Int[0, int.MaxValue].Select(RandomBoards.Make).Sample(data =>
        {
            var problems = BoardValidator.Validate(data);
            if (BoardValidator.HasErrors(problems))
            {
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
            Assert.True(game.IsEndedBySuccess == game.JamGrid.IsAllTunnelsCompleted() || game.IsEnded);
            Interlocked.Increment(ref built);
        }, iter: 2000);
        Assert.True(built > 500 && refused > 50, $"built {built}, refused {refused}");
    }
}
