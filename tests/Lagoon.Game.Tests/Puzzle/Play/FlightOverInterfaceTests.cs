/*
 * Taps a stack and counts the mesh commands flagged as over the interface: none before the tap,
 * some during the flight, none after landing.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>Blocks on their way to a slot or the path are drawn after the interface; at rest they go back under it.</summary>
public sealed class FlightOverInterfaceTests
{
    static int Over(PlayHarness h)
    {
        var n = 0;
        foreach (var c in h.Host.LastDrawList.Commands)
            if (c.Kind == DrawKind.Mesh && c.OverInterface) n++;
        return n;
    }

    [Fact]
    public void A_flying_stack_is_drawn_over_the_interface_only_while_it_flies()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 30);
        h.Host.Step(5);
        Assert.Equal(0, Over(h));
        var cell = h.Board.Game.BlockGrid.GroundCells.First(c => c.Blocks is { Count: > 0 });
        // Copied before the tap, because the blocks leave the cell and are checked again at the
        // end.
        var blocks = cell.Blocks!.ToList();
        h.TapCell(cell.I, cell.J);
        var seen = 0;
        // Steps until the scheduler is idle, at most 240 times, and keeps the highest count, since
        // the flight covers only some of the frames.
        for (var k = 0; k < 240 && !h.Board.Scheduler.IsIdle; k++)
        {
            h.Host.Step();
            seen = Math.Max(seen, Over(h));
        }
        Assert.True(seen > 0, "no block was drawn over the interface in flight");
        h.Settle();
        h.Host.Step(2);
        Assert.Equal(0, Over(h));
        // A block whose view is gone counts as not drawn over the interface.
        Assert.All(blocks, b => Assert.False(h.Board.ViewOf(b)?.Visual.GetComponent<MeshRenderer>()!.Material!.OverInterface ?? false));
    }
}
