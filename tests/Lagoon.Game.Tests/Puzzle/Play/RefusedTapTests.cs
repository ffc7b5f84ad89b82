using Lagoon.Engine;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>A tap on a stack that cannot leave is answered: the view shakes briefly and comes back to rest.</summary>
public sealed class RefusedTapTests
{
    public static TheoryData<string, int, int> Blocked => new()
    {
        // Its neighbour in its direction holds a stack: it wobbles in place.
        { "columns.json", 1, 1 },
        // It rolls up to a stack further on and comes back.
        { "bounce.json", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_blocked_stack_shakes_the_view_and_the_view_settles_where_it_was(string fixture, int i, int j)
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text(fixture), 30);
        h.Host.Step(5);
        var rest = Camera.Main!.Transform.Position;
        var before = h.Board.Game.BlockGrid.GetCell(i, j)!.Blocks!.Count;
        h.TapCell(i, j);
        var shook = false;
        for (var k = 0; k < 240 && !(shook && !h.Board.IsShaking && h.Board.Scheduler.IsIdle); k++)
        {
            h.Host.Step();
            shook |= h.Board.IsShaking;
        }
        Assert.True(shook, "the view did not shake");
        Assert.Equal(rest, Camera.Main!.Transform.Position);
        Assert.Equal(before, h.Board.Game.BlockGrid.GetCell(i, j)!.Blocks!.Count);
    }
}
