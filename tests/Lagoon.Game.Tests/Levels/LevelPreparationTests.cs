/*
 * Checks that a board handed to LevelPreparation.Start comes back from Prepared equal to what
 * ValidatedLevel.Parse makes of the same text, and that Prepared serves just the text started last
 * in the current world. A TestHost must exist before Start, as the prepared board belongs to its
 * world.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.Game.Tests.Puzzle;

namespace Lagoon.Game.Tests.Levels;

/// <summary>Boards read on another thread while the scene changes: the same board, and a broken one left to the main thread.</summary>
public sealed class LevelPreparationTests
{
    [Theory]
    [InlineData("slot.json", true)]
    [InlineData("columns.json", true)]
    [InlineData("Invalid/broken.json", false)]
    [InlineData("Invalid/blocked-path.json", false)]
    [InlineData("Invalid/repeated-jam-coordinate.json", false)]
    public void A_board_read_early_is_the_one_read_at_the_levels_start_and_a_broken_one_is_read_again(string name, bool valid)
    {
        var text = PuzzleFixtures.Text(name);
        using var host = new TestHost();
        LevelPreparation.Start(text);
        // Asked for straight after Start with no frame between, so a board still being read must
        // not come back as missing.
        var prepared = LevelPreparation.Prepared(text);
        if (!valid)
        {
            // A broken board yields null and no exception here; the error appears when the caller
            // parses the text itself.
            Assert.Null(prepared);
            Assert.Throws<BoardFileException>(() => ValidatedLevel.Parse(text));
            return;
        }
        var atStart = ValidatedLevel.Parse(text);
        Assert.NotNull(prepared);
        // Comparing the serialized text covers the content of two separate objects.
        Assert.Equal(LevelDataSerializer.Serialize(atStart.Data), LevelDataSerializer.Serialize(prepared!.Data));
        Assert.Equal(atStart.Warnings, prepared.Warnings);
        Assert.Equal(atStart.TunnelPaths?.Select(p => string.Join(" ", p)), prepared.TunnelPaths?.Select(p => string.Join(" ", p)));
    }

    [Fact]
    public void Only_the_text_last_started_is_served_and_each_world_keeps_its_own()
    {
        var slot = PuzzleFixtures.Text("slot.json");
        var columns = PuzzleFixtures.Text("columns.json");
        using (new TestHost())
        {
            Assert.Null(LevelPreparation.Prepared(slot));
            LevelPreparation.Start(slot);
            LevelPreparation.Start(columns);
            Assert.Null(LevelPreparation.Prepared(slot));
            Assert.NotNull(LevelPreparation.Prepared(columns));
            // Taking the board does not use it up.
            Assert.Same(LevelPreparation.Prepared(columns), LevelPreparation.Prepared(columns));
        }
        using (new TestHost()) Assert.Null(LevelPreparation.Prepared(columns));
    }
}
