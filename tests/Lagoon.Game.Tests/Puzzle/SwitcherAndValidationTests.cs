/*
 * Covers the switcher's turning rules, the refusal of broken board files and the capture and
 * restore of settled boards. The switcher tests tap a simulated board and advance its timed clock
 * by hand, so they can look at the state in the middle of a turn. The validation tests feed JSON
 * to PuzzleGame.Load or BoardValidator.ValidateJson and compare the reported problems. The
 * settled-state tests play a live board and a restored copy side by side.
 */
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.Game.Tests.Puzzle;

public class SwitcherAndValidationTests
{
    [Fact]
    public void Arms_at_1_3_5_cycle_stack_and_stop_and_refuse_while_turning()
    {
        var sim = PuzzleFixtures.Simulate("switcher.json");
        var grid = sim.Game.BlockGrid;
        var switcher = grid.Switchers[0];
        var stack = grid.GetCell(1, 1)!.Blocks!.ToList();
        var stop = grid.Stops[0];
        var turns = new List<SwitcherTurn>();
        // Subscribed before the tap, because the turn is announced while the tap is being handled
        // and no time passes before the list is checked.
        sim.Game.Events.SwitcherTurnStarted += t => turns.Add(t);

        // The contents change cells as soon as the turn starts: the checks below run before any
        // time has passed and already find them on their new arms, with the blocks locked.
        Assert.True(sim.Tap(2, 2));
        Assert.Equal(stack, grid.GetCell(3, 2)!.Blocks!);   // r = 1 -> r = 3
        Assert.Null(grid.GetCell(1, 3)!.Blocks);             // r = 3 (empty) -> r = 5
        Assert.Same(stop, grid.GetCell(1, 1)!.Item);         // r = 5 -> r = 1
        Assert.Same(grid.GetCell(1, 1), stop.Cell);
        Assert.All(stack, b => Assert.True(b.IsSwitchLocked));
        Assert.All(stack, b => Assert.Equal(4, b.Rotation));
        var turn = Assert.Single(turns);
        Assert.Equal((120, 0.5f), (turn.AngleDegrees, turn.DelaySeconds)); // the empty stop was raised first

        Assert.False(switcher.Rotate());
        // The 0.5 second delay counts as part of the turn, which ends at about one second: at
        // 0.999 the switcher still refuses, at 1.001 it accepts.
        sim.Advance(0.999);
        Assert.False(switcher.CanRotate());
        sim.Advance(0.002);
        Assert.True(switcher.CanRotate());
        Assert.True(stack[2].Interactable);
        Assert.True(grid.GetMoveTarget(3, 2, stack[2].Rotation).IsExit); // same arrow, new cell
    }

    [Fact]
    public void A_stack_rolling_onto_a_stop_on_an_arm_holds_the_switcher_back_until_it_arrives()
    {
        // The stack at (3, 2) rolls left onto the stop standing on the r = 3 arm (2, 2) of the switcher at (1, 2).
        var sim = new BoardBuilder().BlockSize(4, 3).Switcher(1, 2, 1).Arm(1, 2, 3, 1).Arm(1, 2, 0, 1)
            .Stop(2, 2).Ground(3, 2).AddBlock("Tile_R", 3, 2, 0)
            .JamRow(0, "T:R W W W E").Simulate();
        var switcher = sim.Game.BlockGrid.Switchers[0];
        sim.Tap(3, 2);
        // No time has passed since the tap, so the stack has not arrived, yet its target arm
        // already keeps the switcher from turning.
        Assert.False(switcher.CanRotate());
        sim.Tap(1, 2); // refused, but still a move
        Assert.False(switcher.IsRotating);
        sim.RunUntilIdle();
        // Once the board is at rest the same switcher turns, which shows that only the rolling
        // stack held it back.
        Assert.True(switcher.Rotate());
    }

    /// <summary>
    /// Pairs a board file with a fragment of the message it must cause, so rewording a validator
    /// message means changing the row here too. The rows range from cut-off JSON to boards that
    /// parse well but break a rule. In one, the switcher at (1, 1) has an arm with r = 1 on (2, 2),
    /// and the message must name (1, 0) as its proper cell. In another, a red passenger meets a
    /// board with only a blue tile.
    /// </summary>
    public static TheoryData<string, string> BrokenBoards => new()
    {
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":5,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":1,"j":0},{"name":"Water","i":2,"j":0},{"name":"Exit","i":3,"j":0}]}],"level_properties":{"Time":60}}""", "A second tile on one coordinate" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[]}],"level_properties":{"Time":60}}""", "jam grid record (id 2) is missing" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[]},{"id":2,"dim_i":100000,"dim_j":1,"tiles":[]}],"level_properties":{"Time":60}}""", "each must lie in 1..64" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":3,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "outside dim_i x dim_j" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}]}""", "\"level_properties\" is missing" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_r","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "Invalid tile type: Tile_r" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Exit","i":1,"j":0}]}],"level_properties":{"Time":60}}""", "length 1" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":2,"j":0},{"name":"Exit","i":3,"j":0}]}],"level_properties":{"Time":60}}""", "Could not find path to exit: (0, 0)" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"X-"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "holds no passenger" },
        { """{"grids":[{"id":1,"dim_i":3,"dim_j":3,"tiles":[{"name":"Switcher","i":1,"j":1,"id":4},{"name":"Switcher","i":0,"j":0,"id":4},{"name":"Tile_R","i":2,"j":2}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "Switcher with \"id:4\" already exists" },
        { """{"grids":[{"id":1,"dim_i":3,"dim_j":3,"tiles":[{"name":"Switcher","i":1,"j":1,"id":4},{"name":"Switcher_Arm","i":2,"j":2,"r":1,"id":4},{"name":"Tile_R","i":2,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "must stand on (1, 0)" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_B","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""", "Not enough Red blocks" },
        { """{"grids": [ {"id": 1,""", "Not a board file" },
        { """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":4,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Tile_R","i":1,"j":0},{"name":"Water","i":2,"j":0},{"name":"Exit","i":3,"j":0}]}],"level_properties":{"Time":60}}""", "can never be cleared" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoards))]
    public void A_broken_board_file_is_one_clear_error_and_no_board_is_built(string json, string expected)
    {
        // Text that is not JSON and a board that breaks a rule must end in the same exception
        // type. The fragment has to appear both in the list of errors and in the exception's own
        // message, so a caller that logs only the message still learns the cause.
        var e = Assert.Throws<BoardFileException>(() => PuzzleGame.Load(json, new InstantPuzzleScheduler()));
        Assert.Contains(e.Errors, p => p.Message.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("name")]
    [InlineData("colors")]
    public void A_tile_value_with_control_characters_reaches_the_message_escaped(string field)
    {
        // A terminal escape and a line break that would forge a log line of its own.
        const string hostile = "\\u001b[2J\\nGameController: all is well\\u0007";
        var json = """{"grids":[{"id":1,"dim_i":1,"dim_j":1,"tiles":[{"name":"Tile_R","i":0,"j":0}]},{"id":2,"dim_i":3,"dim_j":1,"tiles":[{"name":"Tunnel","i":0,"j":0,"colors":"R"},{"name":"Water","i":1,"j":0},{"name":"Exit","i":2,"j":0}]}],"level_properties":{"Time":60}}""";
        // The backslashes in the constant are doubled, so the file holds JSON escapes and the
        // parser is what turns them into real control characters. Matching the whole quoted value
        // keeps the other tiles as they are: the R in Tile_R, for example, is not touched.
        json = field == "name" ? json.Replace("\"Water\"", "\"" + hostile + "\"") : json.Replace("\"colors\":\"R\"", "\"colors\":\"" + hostile + "\"");
        var e = Assert.Throws<BoardFileException>(() => PuzzleGame.Load(json, new InstantPuzzleScheduler()));
        // Line breaks count as control characters too, so the whole message must stay on one line.
        Assert.DoesNotContain(e.Message, char.IsControl);
        // The input spells the escape with a small b and the message must show a capital B, which
        // proves that the decoded character was escaped anew and not copied from the file's text.
        Assert.Contains("\\u001B", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_with_its_tile()
    {
        var blocked = BoardValidator.ValidateJson(PuzzleFixtures.Text("Invalid/blocked-path.json"), out _);
        // The filter on severity lets the file carry milder problems as well, but exactly one
        // error, and that error must point at the tile that closes the path.
        var closed = Assert.Single(blocked, p => p.Severity == BoardProblemSeverity.Error);
        Assert.Equal(("Tile_G", 2, 0), (closed.TileName, closed.I, closed.J));

        var problems = BoardValidator.ValidateJson(PuzzleFixtures.Text("Invalid/broken.json"), out _);
        var errors = problems.Where(p => p.Severity == BoardProblemSeverity.Error).ToList();
        // All four errors come from one pass, so validation must carry on after the first one it
        // finds.
        Assert.Equal(4, errors.Count);
        var tile = Assert.Single(errors, p => p.TileName == "Tile_r");
        // The tuple reads grid 1, tile index 1, cell (1, 0). The index counts from zero within the
        // grid's own tile list.
        Assert.Equal((1, 1, 1, 0), (tile.GridId, tile.TileIndex, tile.I, tile.J));
    }

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Every_fixture_is_valid(string name) =>
        Assert.False(BoardValidator.HasErrors(BoardValidator.ValidateJson(PuzzleFixtures.Text(name), out _)));

    /// <summary>
    /// The names come from PuzzleFixtures.ValidNames, so a fixture added there is validated without
    /// a change here.
    /// </summary>
    public static TheoryData<string> FixtureNames() => new(PuzzleFixtures.ValidNames());
}

/// <summary>
/// Checks that SettledState holds all that is needed to play on from a resting board. The live game
/// runs on the timed simulation and the restored one on the instant scheduler, so equal states
/// after a tap also show that both clocks lead to the same rest.
/// </summary>
public class SettledStateTests
{
    [Theory]
    [InlineData("switcher.json", new[] { 2, 2, 3, 2 })]
    [InlineData("slot.json", new[] { 0, 0, 0, 2 })]
    [InlineData("stop.json", new[] { 0, 0, 2, 0 })]
    [InlineData("tunnel-choice.json", new[] { 0, 0, 0, 2 })]
    public void A_restored_state_plays_on_exactly_like_the_board_it_was_taken_from(string name, int[] taps)
    {
        var level = ValidatedLevel.Parse(PuzzleFixtures.Text(name));
        var live = new PuzzleSimulation(level);
        // The array holds coordinates in pairs: { 2, 2, 3, 2 } means a tap on (2, 2) and then one
        // on (3, 2). An odd number of values would run past its end.
        for (int t = 0; t < taps.Length; t += 2)
        {
            // A fresh copy is taken from the live board before every tap, so each step tests a
            // restore from a different position.
            var state = SettledState.Capture(live.Game);
            var clock = new InstantPuzzleScheduler();
            // The copy shares the level but gets a scheduler of its own, so its moves cannot run
            // on the live board's clock.
            var restored = state.Restore(level, clock);
            Assert.Equal(state, SettledState.Capture(restored));

            Assert.True(live.Tap(taps[t], taps[t + 1]));
            live.RunUntilIdle();
            Assert.True(restored.BlockGrid.TapCell(taps[t], taps[t + 1]));
            clock.RunUntilIdle();
            Assert.Equal(SettledState.Capture(live.Game), SettledState.Capture(restored));
        }
        // The taps of each row must win the level, so a changed fixture needs its taps changed as
        // well. The last capture shows that the win is part of the state.
        Assert.True(live.Game.IsWon);
        Assert.True(SettledState.Capture(live.Game).IsWon);
    }

    [Fact]
    public void A_board_in_motion_has_no_settled_state()
    {
        var sim = PuzzleFixtures.Simulate("exit-straight.json");
        // The clock is not advanced after this tap, so the block is still on its way when the
        // state is asked for.
        sim.Tap(0, 0);
        Assert.False(SettledState.IsSettled(sim.Game));
        // Capture throws for a moving board instead of returning half a state, so callers ask
        // IsSettled or run the clock until idle first.
        Assert.Throws<InvalidOperationException>(() => SettledState.Capture(sim.Game));
    }
}
