/*
 * Builds small boards with BoardBuilder, taps cells in a simulation and checks how the block grid
 * answers. GetMoveTarget is tested alone first; the other tests follow a tap into its result: a
 * wobble, a bounce, a roll onto a stop, an exit to the slots or a refusal. The grid's data changes
 * at the tap while the motion still runs, so tests look at cells straight after Tap and call
 * RunUntilIdle before they check what the end of a motion restores.
 */
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Tests.Puzzle;

public class BlockGridTests
{
    // One row, i = 0..5 (j = 0, even): the stack at (0, 0) points along +i (r = 3).
    static PuzzleSimulation Row(Action<BoardBuilder> tiles, int dimI = 6)
    {
        // The callback adds only the cells to the right of the stack. Cells it leaves out are
        // holes, which count as a way off the board.
        var b = new BoardBuilder().BlockSize(dimI, 1).Stack(0, 0, 'R', 3);
        tiles(b);
        return b.JamRow(0, "T:R W W W E").Simulate();
    }

    /// <summary>
    /// A MoveTarget holds the target cell, the number of cells rolled, whether the stack leaves and
    /// whether it lands on a stop. With ground on 1 to 5 the first missing cell is 6, so the stack
    /// rolls six cells and leaves. A filled stop or a switcher at 3 holds it at 2, and a filled
    /// neighbour gives zero cells.
    /// </summary>
    public static TheoryData<string, Action<BoardBuilder>, MoveTarget> MoveTargets => new()
    {
        { "off the board", b => { for (int i = 1; i < 6; i++) b.Ground(i, 0); }, new MoveTarget(6, 0, 6, true, false) },
        { "a hole inside the board", b => b.Ground(1, 0).Ground(3, 0), new MoveTarget(2, 0, 2, true, false) },
        { "an empty stop", b => b.Ground(1, 0).Stop(2, 0).Ground(3, 0), new MoveTarget(2, 0, 2, false, true) },
        { "a stack on a stop", b => b.Ground(1, 0).Ground(2, 0).Stop(3, 0).Stack(3, 0, 'R', 0), new MoveTarget(2, 0, 2, false, false) },
        { "a filled first neighbour", b => b.Stack(1, 0, 'R', 0), new MoveTarget(0, 0, 0, false, false) },
        { "a bounce off a switcher", b => b.Ground(1, 0).Ground(2, 0).Switcher(3, 0, 1), new MoveTarget(2, 0, 2, false, false) },
    };

    [Theory]
    [MemberData(nameof(MoveTargets))]
    public void Move_target(string _, Action<BoardBuilder> tiles, MoveTarget expected)
    {
        var sim = Row(tiles);
        Assert.Equal(expected, sim.Game.BlockGrid.GetMoveTarget(0, 0, 3));
    }

    [Fact]
    public void Wobble_and_bounce_take_no_move_id_but_start_the_countdown_and_raise_the_tap()
    {
        var sim = new BoardBuilder().BlockSize(3, 1).Stack(0, 0, 'R', 3).Stack(1, 0, 'R', 0)
            .JamRow(0, "T:R-R W W W E").Simulate();
        var grid = sim.Game.BlockGrid;
        var taps = new List<(int, int)>();
        grid.OnCoordClicked += c => taps.Add(c);
        var motions = new List<BlockMotion>();
        sim.Game.Events.BlockMoveStarted += m => motions.Add(m);

        // The neighbour at (1, 0) is filled, so the stack can't roll. Only the top block moves,
        // and the motion names the blocking cell as its target although nothing arrives there.
        Assert.True(sim.Tap(0, 0));
        var wobble = Assert.Single(motions);
        Assert.Equal((PuzzleMotion.BlockWobble, 1, 0), (wobble.Motion, wobble.TargetI, wobble.TargetJ));
        Assert.Same(grid.GetCell(0, 0)!.TopBlock, wobble.Block);
        Assert.Equal([(0, 0)], taps);
        Assert.True(sim.Game.IsFirstMoveTriggered);
        Assert.True(sim.Game.TimeLimitController.IsTimerRunning);
        // Ids are handed out to stacks that change cells, so a wobble leaves the counter at 0 even
        // though the tap started the timer.
        Assert.Equal(0, grid.NextMoveId);
        Assert.False(sim.Tap(0, 0)); // the wobbling block's collider is off until the wobble ends
        sim.RunUntilIdle();
        Assert.True(grid.GetCell(0, 0)!.TopBlock!.Interactable);

        // bounce.json: the red stack rolls one cell toward the blue one and back, reversed, in its own cell.
        var bounce = PuzzleFixtures.Simulate("bounce.json");
        var cell = bounce.Game.BlockGrid.GetCell(0, 0)!;
        var before = cell.Blocks!.ToList();
        var rolls = new List<BlockMotion>();
        bounce.Game.Events.BlockMoveStarted += m => rolls.Add(m);
        bounce.Tap(0, 0);
        Assert.All(rolls, m => Assert.Equal((PuzzleMotion.BlockBounce, 1, 0, 1), (m.Motion, m.TargetI, m.TargetJ, m.Count)));
        Assert.Equal(3, rolls.Count);
        // The cell's list is reversed at the tap, before the rolls end. Blocks run from bottom to
        // top, so before[0], the old bottom block, becomes the top one and can be tapped once the
        // motion is over.
        Assert.Equal(Enumerable.Reverse(before), cell.Blocks!);
        Assert.Equal(0, bounce.Game.BlockGrid.NextMoveId);
        bounce.RunUntilIdle();
        Assert.Same(before[0], cell.TopBlock);
        Assert.True(cell.TopBlock!.Interactable);
        Assert.True(bounce.Game.IsFirstMoveTriggered);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_stop_move_ends_reversed_and_the_stop_cell_becomes_filled(int distance)
    {
        var b = new BoardBuilder().BlockSize(distance + 2, 1).Stack(0, 0, 'R', 3);
        // With distance 1 this loop adds nothing and the stop is the direct neighbour. The ground
        // behind the stop shows that the stack ends there instead of rolling on and leaving.
        for (int i = 1; i < distance; i++) b.Ground(i, 0);
        var sim = b.Stop(distance, 0).Ground(distance + 1, 0).JamRow(0, "T:R W W W E").Simulate();
        var grid = sim.Game.BlockGrid;
        var before = grid.GetCell(0, 0)!.Blocks!.ToList();

        sim.Tap(0, 0);
        var stopCell = grid.GetCell(distance, 0)!;
        // The move is complete in the data as soon as Tap returns: the source cell is empty and
        // each block already points to the stop cell.
        Assert.Null(grid.GetCell(0, 0)!.Blocks);
        Assert.Equal(Enumerable.Reverse(before), stopCell.Blocks!);
        Assert.True(stopCell.IsFilled);
        Assert.All(before, block => Assert.Same(stopCell, block.Cell));
        sim.RunUntilIdle();
        Assert.Equal([false, false, true], stopCell.Blocks!.Select(x => x.Interactable));
        Assert.Same(before[0], stopCell.TopBlock); // the old bottom block ends on top with the arrow
        // A stop move keeps the stack on the board, so the remaining count does not drop.
        Assert.Equal(1, grid.RemainingBlockStackCount);
        Assert.IsType<Stop>(stopCell.Item);
    }

    [Fact]
    public void Move_ids_seen_by_placement_skip_the_stop_move()
    {
        // (0,0) exits left, (1,0) rolls right onto the stop at (2,0) and then exits right; no passenger takes them.
        var sim = new BoardBuilder().BlockSize(3, 3).Stack(0, 0, 'R', 0).Stack(1, 0, 'B', 3).Stop(2, 0).Stack(0, 2, 'Y', 0)
            .JamRow(0, "T:Y W W W E").Simulate();
        // The exit of red takes id 0, the roll onto the stop takes 1 and the exit from the stop
        // takes 2. The slots therefore hold ids 0 and 2, and code that reads slot ids must accept
        // gaps.
        foreach (var (i, j) in new[] { (0, 0), (1, 0), (2, 0) })
        {
            Assert.True(sim.Tap(i, j));
            sim.RunUntilIdle();
        }
        var slots = sim.Game.SlotGrid.Slots;
        Assert.Equal((3, 0), (slots[0].Count, slots[0].MoveId));
        Assert.Equal((3, 2), (slots[1].Count, slots[1].MoveId));
        Assert.Equal(3, sim.Game.BlockGrid.NextMoveId);
    }

    [Fact]
    public void With_every_slot_taken_block_taps_do_nothing_but_switcher_taps_turn()
    {
        // Five unmatched stacks fill the slots; the sixth tap is refused without a trace.
        var b = new BoardBuilder().BlockSize(7, 3);
        // Direction 2 leads from row 0 straight off the board, so each green stack leaves on its
        // tap. The red passenger stands in front of the green one, so green blocks go to the
        // slots.
        for (int i = 0; i < 6; i++) b.Stack(i, 0, 'G', 2);
        b.Switcher(3, 2, 1).Arm(3, 2, 0, 1).Arm(3, 2, 3, 1).Stack(6, 2, 'R', 0);
        var sim = b.JamRow(0, "T:R-G W W W E").Simulate(600);
        // Taps in quick succession: slots count from the moment a block is sent, before anything lands.
        for (int i = 0; i < 5; i++) sim.Tap(i, 0);
        Assert.True(sim.Game.PlacementController.IsAllSlotsFilled());
        Assert.False(sim.Game.IsEnded);
        var taps = new List<(int, int)>();
        sim.Game.BlockGrid.OnCoordClicked += c => taps.Add(c);
        var stack = sim.Game.BlockGrid.GetCell(5, 0)!.Blocks!.ToList();
        sim.Tap(5, 0);
        // The same top block shows that the refused tap did not even reverse the stack as a bounce
        // would.
        Assert.Same(stack[2], sim.Game.BlockGrid.GetCell(5, 0)!.TopBlock);
        Assert.Empty(taps);
        sim.Tap(3, 2);
        Assert.Equal([(3, 2)], taps);
        Assert.True(sim.Game.BlockGrid.Switchers[0].IsRotating);
    }

    [Fact]
    public void Input_block_lets_only_the_exception_react_and_switching_off_and_on_drops_it()
    {
        var sim = new BoardBuilder().BlockSize(5, 5).Stack(3, 4, 'R', 3).Stack(0, 0, 'R', 0)
            .JamRow(0, "T:R-R W W W E").Simulate();
        var grid = sim.Game.BlockGrid;
        grid.IsInputBlocked = true;
        // The exception is added after the block is switched on, because switching it off and on
        // again clears the exceptions.
        grid.AddInputBlockException(3, 4);
        Assert.False(grid.IsCoordInputBlocked(3, 4));
        Assert.True(grid.IsCoordInputBlocked(0, 0));
        // The first-move flag serves as the probe: it stays false when a tap is swallowed and
        // turns true when one gets through.
        sim.Tap(0, 0);
        Assert.False(sim.Game.IsFirstMoveTriggered);
        sim.Tap(3, 4);
        Assert.True(sim.Game.IsFirstMoveTriggered);
        grid.IsInputBlocked = false;
        grid.IsInputBlocked = true;
        Assert.True(grid.IsCoordInputBlocked(3, 4));
    }
}
