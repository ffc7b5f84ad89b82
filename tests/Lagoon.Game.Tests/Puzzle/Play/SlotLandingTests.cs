using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>A block that lands in a slot sits in its middle, whichever way up its flight left it.</summary>
public sealed class SlotLandingTests
{
    [Fact]
    public void Blocks_landed_in_a_slot_are_centred_on_it()
    {
        // The tunnel wants blue first: the red stack's blocks wait in a slot.
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), 30);
        h.Host.Step(5);
        var red = h.Board.Game.BlockGrid.GetCell(0, 0)!.Blocks!.ToList();
        h.TapCell(0, 0);
        h.Settle();
        h.Host.Step(2);
        var slot = h.Board.SlotPosition(0);
        foreach (var block in red)
        {
            var visual = h.Board.ViewOf(block)!.Visual;
            var mesh = visual.GetComponent<MeshRenderer>()!.Mesh!;
            var centre = Vector3.Transform((mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f, visual.Transform.LocalToWorldMatrix);
            Assert.True(MathF.Abs(centre.X - slot.X) < 0.01f && MathF.Abs(centre.Z - slot.Z) < 0.01f,
                $"{block} sits at ({centre.X:0.000}, {centre.Z:0.000}), the slot at ({slot.X:0.000}, {slot.Z:0.000})");
            // Its corners over the slot's corners: a flight's half turns may leave it turned only by whole sixths.
            var corner = Vector3.TransformNormal(new Vector3(0, 0, 1), visual.Transform.LocalToWorldMatrix);
            var angle = MathF.Atan2(corner.X, corner.Z) * 180f / MathF.PI;
            var off = ((angle % 60f) + 60f) % 60f;
            Assert.True(MathF.Min(off, 60f - off) < 1f, $"{block} is turned {angle:0.0} degrees against the slot's hexagon");
        }
    }
}
