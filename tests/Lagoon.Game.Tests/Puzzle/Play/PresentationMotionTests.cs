/*
 * Runs a BoardPresenter on a bare TestHost, without the game scene, and compares block, boat,
 * sound and vibration output with values worked out in the tests. Each test calls Build with a
 * fixture, subscribes to the events of the new Game, taps a cell through BlockGrid.TapCell and
 * then steps or advances the host. That order matters: the events belong to the game that Build
 * sets up, and a late subscriber would miss the first motion. xUnit makes a new instance for each
 * case, so the host and the board are not shared between tests.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Ports;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Presentation;
using Lagoon.Platform;
using Fixtures = Lagoon.Game.Tests.App.Fixtures;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>The board's motions sampled frame by frame against the rules' clock.</summary>
public sealed class PresentationMotionTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so the host is in place when the
    /// board's GameObject is created.
    /// </summary>
    readonly TestHost _host = Fixtures.Host();
    readonly BoardPresenter _board;

    public PresentationMotionTests()
    {
        // Layer names are static and may already be set by an earlier test. The name is given only
        // when the lookup finds no layer, and before the presenter is added.
        if (LayerMask.NameToLayer(BoardPresenter.ClickableLayerName) < 0)
            LayerMask.SetLayerName(Lagoon.Game.Puzzle.Controllers.GameSceneBuilder.ClickableLayer, BoardPresenter.ClickableLayerName);
        _board = new GameObject("Board").AddComponent<BoardPresenter>();
    }

    public void Dispose() => _host.Dispose();

    void Build(string fixture) => _board.Build(PuzzleFixtures.Text(fixture));

    /// <summary>
    /// Passes when the two points are less than `tolerance` apart in a straight line, so small
    /// errors on several axes add up. The note goes into the failure message.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f, string note = "") =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual} {note}");

    /// <summary>
    /// Recomputes the first half turn of a roll from geometry alone and compares it with the view
    /// at each frame, for a roll off the board and for one that ends on a stop.
    /// </summary>
    [Theory]
    [InlineData("exit-straight.json", PuzzleMotion.BlockRollToExit, "lagoon/exit")]
    [InlineData("stop.json", PuzzleMotion.BlockRollToStop, "lagoon/roll")]
    public void A_roll_turns_about_the_edge_shared_with_the_next_cell(string fixture, PuzzleMotion kind, string lastSound)
    {
        Build(fixture);
        BlockMotion? motion = null;
        // The blocks under the top one start moving as well; `??=` keeps only the first motion,
        // which belongs to the top block.
        _board.Game.Events.BlockMoveStarted += m => motion ??= m;
        var cell = _board.Game.BlockGrid.GetCell(0, 0)!;
        var block = cell.Blocks![^1];
        var view = _board.ViewOf(block)!;
        var start = view.Root.Transform.Position;
        _board.Game.BlockGrid.TapCell(0, 0);
        _host.Step();
        var m = motion!.Value;
        Assert.Equal(kind, m.Motion);
        // One step has already passed since the tap, so its length is taken off again to get the
        // time at which the roll began.
        var t0 = _board.Scheduler.Now - _host.World.Time.DeltaTime;
        var curve = kind == PuzzleMotion.BlockRollToExit ? MotionCurves.RollToExit : MotionCurves.RollToStop;
        var target = _board.BlockCellPosition(m.TargetI, m.TargetJ);
        // The height difference is left out, so the direction lies flat even if the target is at
        // another height.
        var dir = Vector3.Normalize(new Vector3(target.X - start.X, 0, target.Z - start.Z));
        var next = start + dir * _board.Extent;
        Near(_board.BlockCellPosition(1, 0) with { Y = start.Y }, next);
        // The edge between the tapped cell and the next one, at the block's own height.
        var pivot = (start + next) * 0.5f;
        var sampled = 0;
        while (_board.Scheduler.Now - t0 < PuzzleTimings.RollDuration * m.Count)
        {
            // Turns elapsed time into half turns done: the share of the total duration goes
            // through the easing curve and is multiplied by the step count. With two steps, a
            // curve value of 0.25 gives 0.5, halfway through the first half turn.
            var steps = MotionCurves.At(curve, (float)(_board.Scheduler.Now - t0) / (PuzzleTimings.RollDuration * m.Count)) * m.Count;
            // Only the middle of the first half turn is compared. Later steps turn about other
            // edges, which the pivot above does not describe.
            if (steps is > 0.25f and < 0.75f)
            {
                // One step is half a turn, so 0.5 steps make 90 degrees. Up crossed with the
                // direction gives the axis that lifts the block over the edge ahead: when rolling
                // along +x, the block's centre starts at the pivot's -x side and is straight above
                // it at 90 degrees.
                var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.PI * steps);
                var root = view.Root.Transform;
                Near(pivot + Vector3.Transform(start - pivot, q), root.Position, 2e-3f, $"start {start} pivot {pivot} steps {steps}");
                // A quaternion and its negative are the same rotation, hence the absolute value of
                // the dot product.
                Assert.True(MathF.Abs(Quaternion.Dot(q, root.Rotation)) > 0.9999f, $"rotation {root.Rotation}, expected {q}");
                Assert.Equal(_board.Extent * 0.5f, Vector3.Distance(root.Position, pivot), 3);
                Assert.True(root.Position.Y > start.Y, "the block tips forward over the edge, so its base rises");
                // The sound belongs to the end of a step, so it must not have been played while
                // the first one is still in the air.
                Assert.DoesNotContain(lastSound, _board.Sounds!.Played);
                sampled++;
            }
            _host.Step();
        }
        // Guards against a loop that compared nothing, for example because the frames stepped over
        // the sampling window.
        Assert.True(sampled > 2);
        _host.Step(2);
        Assert.Contains(lastSound, _board.Sounds!.Played);
        if (kind == PuzzleMotion.BlockRollToStop)
        {
            // Two steps onto the stop: back on the ground, upright, on the stop's cell.
            Near(_board.BlockCellPosition(2, 0), view.Root.Transform.Position);
            Assert.Equal(Quaternion.Identity, view.Root.Transform.Rotation);
            // The old top block dropped its arrow after its first step; the old bottom one ends on top with a new one.
            Assert.Empty(view.Arrows);
            // Gives the remaining blocks of the stack time to arrive, since the last of them
            // becomes the new top.
            _host.Step(30);
            var top = _board.ViewOf(_board.Game.BlockGrid.GetCell(2, 0)!.Blocks![^1])!;
            var arrow = Assert.Single(top.Arrows);
            Assert.True(arrow.Transform.Position.Y > top.Root.Transform.Position.Y + 0.2f, "the new arrow lies on the stack's top face");
            Assert.True(arrow.Transform.Up.Y > 0.999f, $"the arrow faces up, got {arrow.Transform.Up}");
        }
    }

    /// <summary>
    /// Watches the tapped top block from its roll to its landing on the path. The flips are counted
    /// by the view, while the test checks their axis and the resting pose.
    /// </summary>
    [Fact]
    public void A_flight_makes_three_half_turns_about_the_world_x_axis_and_lands_with_the_mesh_offset_of_its_flip()
    {
        Build("exit-straight.json");
        var block = _board.Game.BlockGrid.GetCell(0, 0)!.Blocks![^1];
        var view = _board.ViewOf(block)!;
        var landed = false;
        var flying = false;
        var axisChecked = 0;
        var rollSteps = -1;
        _board.Game.Events.BlockMoveStarted += m =>
        {
            // Other blocks of the stack raise the same event and would overwrite the roll count.
            if (m.Block != block) return;
            flying |= m.Motion == PuzzleMotion.BlockFlightToPath;
            if (m.Motion == PuzzleMotion.BlockRollToExit) rollSteps = m.Count;
        };
        _board.Game.Events.BlockPlacedOnPath += (_, _) => landed = true;
        _board.Game.BlockGrid.TapCell(0, 0);
        Assert.True(_host.StepUntil(() =>
        {
            if (flying && !landed && view.FlightFlips > 0)
            {
                var r = view.Root.Transform.Rotation;
                // Within about 16 degrees of no rotation the axis is hard to read from the small
                // x, y and z parts, so those frames are skipped.
                if (MathF.Abs(r.W) < 0.99f)
                {
                    Assert.True(MathF.Abs(r.Y) < 1e-3f && MathF.Abs(r.Z) < 1e-3f, $"flip about x only, got {r}");
                    axisChecked++;
                }
            }
            return landed;
        }, 120));
        // The flight's three half turns add to those made on the ground. One roll step makes four
        // in all and leaves the mesh upright; two make five and leave it upside down.
        Assert.Equal(3, view.FlightFlips);
        // Every half turn, on the ground and in the air, turns the mesh over once.
        Assert.Equal((rollSteps + 3) % 2 == 1, view.IsFlipped);
        Assert.True(axisChecked > 3);
        var scale = _board.Game.JamGrid.ScaleFactor;
        // After landing the root has no rotation and the flip remains in the visual alone. A
        // flipped mesh is therefore raised by one block thickness, scaled as on the path's grid,
        // to rest on the same base.
        var offset = view.IsFlipped ? BoardArt.BlockThickness * scale : 0f;
        Near(view.Root.Transform.Position + new Vector3(0, offset, 0), view.Visual.Transform.Position);
        Assert.Equal(Quaternion.Identity, view.Root.Transform.Rotation);
    }

    [Fact]
    public void Blocks_parked_in_a_slot_stack_one_on_another_at_their_own_heights()
    {
        Build("space-fail.json");
        // Copied before the tap, because the cell's own list changes as the blocks leave.
        var stack = _board.Game.BlockGrid.GetCell(5, 0)!.Blocks!.ToList();
        var slot = _board.Game.SlotGrid.Slots[0];
        var landings = 0;
        _board.Game.Events.BlockPlacedInSlot += (_, _) => landings++;
        _board.Game.BlockGrid.TapCell(5, 0);
        Assert.True(_host.StepUntil(() => landings == 3, 600));

        // The top block left first, so it rests at the bottom: k = 0, 1, 2 from the slot's base, 0.85 x a block apart.
        var heights = slot.Blocks.Reverse().Select(b => _board.ViewOf(b)!.Root.Transform.Position.Y).ToList();
        // Blocks lists the latest arrival first, so reversing it gives the landing order: the old
        // top block, stack[2], and then the ones below it.
        Assert.Equal([stack[2], stack[1], stack[0]], slot.Blocks.Reverse());
        Assert.Equal(0, slot.LandingIndexOf(stack[2]));
        Assert.Equal(2, slot.LandingIndexOf(stack[0]));
        for (var k = 1; k < 3; k++) Assert.Equal(0.85f * BoardArt.BlockThickness, heights[k] - heights[k - 1], 4);
        var x = _board.ViewOf(stack[0])!.Root.Transform.Position.X;
        Assert.All(stack, b => Assert.Equal(x, _board.ViewOf(b)!.Root.Transform.Position.X, 4));
    }

    [Fact]
    public void A_leaving_boat_follows_its_curve_and_ends_on_the_last_waypoint()
    {
        Build("exit-straight.json");
        Exit? left = null;
        Vector3[] waypoints = [];
        Vector3 start = default;
        var angle = 0f;
        // The start and the waypoints are taken while the event is being raised, before the boat
        // has moved from its berth.
        _board.Game.Events.BoatLeft += e =>
        {
            left ??= e;
            start = _board.BoatOf(e)!.Transform.Position;
            waypoints = _board.BoatWaypoints(e, out angle);
        };
        _board.Game.BlockGrid.TapCell(0, 0);
        Assert.True(_host.StepUntil(() => left is not null, 900));
        var boat = _board.BoatOf(left!)!.Transform;
        var startYaw = boat.Rotation;
        _host.Advance(BoardPresenter.BoatMoveDuration * 0.5f);
        // Midway it is off the straight line from start to end: the path bends.
        var end = waypoints[^1];
        var chord = Vector3.Normalize(end - start);
        var off = boat.Position - start;
        // Takes away the part of the offset that runs along the chord and measures what is left.
        // An offset of (3, 0, 1) from a chord along x leaves a length of 1; a boat on the straight
        // line would leave 0.
        Assert.True((off - chord * Vector3.Dot(off, chord)).Length() > 0.2f, "the boat cuts straight across");
        // With the half before it this makes one and a half durations, so the move is over and the
        // boat must stay on its end point.
        _host.Advance(BoardPresenter.BoatMoveDuration);
        Near(end, boat.Position);
        // Concatenate applies its first argument first: the boat's starting rotation, then the
        // turn about the vertical axis.
        var expected = Quaternion.Concatenate(startYaw, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, boat.Rotation)) > 0.9999f);
        // A turn near zero would let the rotation check pass for a boat that never turned.
        Assert.True(MathF.Abs(angle) > 10f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_running_loop_plays_while_a_passenger_walks_and_never_with_sound_off(bool soundOn)
    {
        // The setting is stored before Build, so the board runs with it from its first frame.
        Lagoon.Game.App.Persistence.PersistenceManager.Set(Lagoon.Game.Audio.AudioManager.SoundOn, soundOn);
        Build("exit-straight.json");
        var running = 0;
        var loopSeen = false;
        _board.Game.Events.RunningCharCountChanged += n => running = n;
        _board.Game.BlockGrid.TapCell(0, 0);
        var walked = false;
        Assert.True(_host.StepUntil(() =>
        {
            walked |= running > 0;
            loopSeen |= _board.Sounds!.IsRunningLoopOn;
            // Checked at each poll with a walker on the move, so a loop that starts late or drops
            // out between two passengers fails here.
            if (running > 0) Assert.Equal(soundOn, _board.Sounds!.IsRunningLoopOn);
            return _board.Game.IsWon;
        }, 900));
        // Without a passenger seen walking, the check inside the loop would never have run.
        Assert.True(walked);
        Assert.Equal(soundOn, loopSeen);
        Assert.False(_board.Sounds!.IsRunningLoopOn);
    }

    [Fact]
    public void A_bounce_rolls_out_and_back_reverses_the_stack_and_only_its_forward_steps_sound()
    {
        var haptics = new DesktopHaptics();
        // Installed before Build so that this instance records the vibrations of the whole bounce.
        PlatformPorts.Install<IHaptics>(haptics);
        Build("bounce.json");
        // A copy in the old order, bottom first; the bounce reverses the cell's own list.
        var stack = _board.Game.BlockGrid.GetCell(0, 0)!.Blocks!.ToArray();
        var home = _board.BlockCellPosition(0, 0);
        var out1 = 0;
        _board.Game.Events.BlockMoveStarted += m =>
        {
            Assert.Equal(PuzzleMotion.BlockBounce, m.Motion);
            out1 = m.Count;
        };
        _board.Game.BlockGrid.TapCell(0, 0);
        _host.Advance(PuzzleTimings.BounceSeconds(out1, 2) + 0.1f);
        Assert.Equal(1, out1);
        // Top block: deny and roll with a soft vibration; the others roll with a light one; the way back is silent.
        Assert.Equal(["lagoon/deny", "lagoon/roll", "lagoon/roll", "lagoon/roll"], _board.Sounds!.Played);
        Assert.Equal([HapticManager.GetPreset(HapticType.Soft), HapticManager.GetPreset(HapticType.Low_Intensity), HapticManager.GetPreset(HapticType.Low_Intensity)], haptics.Played);
        var t = BoardArt.BlockThickness * _board.Game.BlockGrid.ScaleFactor;
        for (var s = 0; s < stack.Length; s++)
        {
            // The old index counts from the bottom and the new height is its mirror image: in a
            // stack of three, index 0 ends two thicknesses up and index 2 ends on the ground.
            var x = stack.Length - 1 - s;
            var view = _board.ViewOf(stack[s])!;
            Near(home + new Vector3(0, t * x, 0), view.Root.Transform.Position);
            Assert.Equal(Quaternion.Identity, view.Root.Transform.Rotation);
            Assert.True(view.Visual.Transform.Up.Y > 0.999f, "two half turns leave the mesh upright");
        }
        // The old bottom block is now on top and carries the arrow.
        Assert.Single(_board.ViewOf(stack[0])!.Arrows);
    }
}
