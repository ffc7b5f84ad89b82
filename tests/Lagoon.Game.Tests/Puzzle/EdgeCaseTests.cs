using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Tests.Puzzle;

public class EdgeCaseTests
{
    [Fact]
    public void On_a_path_of_two_the_only_step_reports_on_arrival_and_again_on_landing_in_the_boat()
    {
        var sim = new BoardBuilder().Stack(0, 0, 'R', 0).JamRow(0, "T:R-R-R W E").Simulate();
        var tunnel = sim.Game.JamGrid.Tunnels[0];
        var reports = new List<double>();
        tunnel.IncreaseProgression(0, out int step, null);
        tunnel.ApplyProgression(0, step, () => reports.Add(Math.Round(sim.Now, 2)));
        sim.RunUntilIdle();
        Assert.Equal([0.35, 1.05], reports);
        Assert.Equal(1, sim.Game.JamGrid.Exits[0].LoadedCount);
    }

    [Fact]
    public void Slots_are_taken_in_index_order_and_an_emptied_slot_is_used_again()
    {
        var sim = new BoardBuilder().BlockSize(1, 9)
            .Stack(0, 0, 'R', 0).Stack(0, 2, 'Y', 0).Stack(0, 4, 'B', 0).Stack(0, 6, 'Y', 0).Stack(0, 8, 'G', 0)
            .JamRow(0, "T:B-R W W W E").JamRow(2, "T:G-Y W W W E").Simulate(600);
        var slots = sim.Game.SlotGrid.Slots;
        void Tap(int j)
        {
            sim.Tap(0, j);
            sim.RunUntilIdle();
        }
        Tap(0); // red waits behind blue
        Tap(2); // yellow waits behind green
        Assert.Equal([3, 3, 0, 0, 0], slots.Select(s => s.Count));
        Tap(4); // blue served; red comes out and takes the red slot blocks
        Assert.Equal([0, 3, 0, 0, 0], slots.Select(s => s.Count));
        Tap(6);
        Assert.Equal([3, 3, 0, 0, 0], slots.Select(s => s.Count));
        Assert.Equal(3, sim.Game.SlotPlacementCount);
        Tap(8); // green served, then both yellow slots empty into the yellow passenger
        Assert.True(sim.Game.IsEndedBySuccess);
    }

    [Fact]
    public void A_stack_standing_on_a_stop_rides_with_it_and_the_turn_starts_at_once()
    {
        var sim = new BoardBuilder().BlockSize(3, 3).Switcher(1, 2, 1).Arm(1, 2, 0, 1).Arm(1, 2, 3, 1)
            .Stop(2, 2).Stack(2, 2, 'R', 1).JamRow(0, "T:R W W W E").Simulate();
        var raised = 0;
        sim.Game.Events.StopAscended += _ => raised++;
        SwitcherTurn? turn = null;
        sim.Game.Events.SwitcherTurnStarted += t => turn = t;
        sim.Tap(1, 2);
        var target = sim.Game.BlockGrid.GetCell(0, 2)!;
        Assert.IsType<Stop>(target.Item);
        Assert.NotNull(target.Blocks);
        Assert.Null(sim.Game.BlockGrid.GetCell(2, 2)!.Item);
        Assert.Equal(0, raised);
        Assert.Equal((180, 0f, PuzzleTimings.SwitcherRotationDuration), (turn!.Value.AngleDegrees, turn.Value.DelaySeconds, turn.Value.Seconds));
    }

    [Fact]
    public void Exit_roll_lengths_follow_the_stack_index_delay()
    {
        var sim = PuzzleFixtures.Simulate("exit-straight.json");
        var rolls = new List<(int Index, int StackIndex, float Seconds)>();
        sim.Game.Events.BlockMoveStarted += m =>
        {
            if (m.Motion == PuzzleMotion.BlockRollToExit) rolls.Add((m.Index, m.StackIndex, m.Seconds));
        };
        sim.Tap(0, 0);
        Assert.Equal([(0, 2, 0.4f), (1, 1, 0.55f), (2, 0, 0.7f)], rolls.Select(r => (r.Index, r.StackIndex, MathF.Round(r.Seconds, 3))));
        Assert.Equal(0, sim.Game.RemainingBlockStackCount);
    }

    [Fact]
    public void Full_slots_wait_for_the_step_in_flight_before_failing_on_space()
    {
        // Four stacks of colours nobody waits for fill slots 0-3; the blue stack gives two blocks to the blue
        // passenger (a path of three) and parks the third in slot 4. The red stack faces a switcher and never leaves.
        var b = new BoardBuilder().BlockSize(7, 3);
        foreach (var (i, c) in new[] { (0, 'Y'), (1, 'O'), (2, 'P'), (3, 'M'), (4, 'B') }) b.Stack(i, 0, c, 2);
        var sim = b.Stack(5, 2, 'R', 3).Switcher(6, 2, 1).JamRow(0, "T:B-R W W E").Simulate(600);
        LevelFailReason? failed = null;
        double at = 0;
        sim.Game.Events.FailTriggered += r => (failed, at) = (r, sim.Now);
        for (int i = 0; i < 4; i++)
        {
            sim.Tap(i, 0);
            sim.RunUntilIdle();
        }
        double tap = sim.Now;
        sim.Tap(4, 0);
        Assert.True(sim.Game.PlacementController.IsAllSlotsFilled());
        sim.RunUntilIdle();
        // slot landing at +0.85 and the first step at +0.9 see a step in flight; the second step ends at +1.25
        Assert.Equal(LevelFailReason.Space, failed);
        Assert.Equal(1.25, at - tap, 4);
    }

    [Fact]
    public void A_block_for_a_cell_whose_old_block_still_sinks_flies_only_once_the_passenger_has_left_it()
    {
        // slot.json: red waits behind blue; the red slot blocks go out while blue still stands on the path.
        var sim = PuzzleFixtures.Simulate("slot.json");
        var redFlights = new List<(double At, int I)>();
        var blueArrivals = new List<(double At, int I)>();
        sim.Game.Events.BlockMoveStarted += m =>
        {
            if (m.Motion == PuzzleMotion.BlockFlightToPath && m.Block.ColorType == ColorType.Red) redFlights.Add((sim.Now, m.TargetI));
        };
        sim.Game.Events.CharacterStepped += st =>
        {
            if (st.Character.ColorType == ColorType.Blue) blueArrivals.Add((sim.Now, st.To.I));
        };
        var running = new List<int>();
        sim.Game.Events.RunningCharCountChanged += n => running.Add(n);
        sim.Tap(0, 0);
        sim.RunUntilIdle();
        sim.Tap(0, 2);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
        // The first red block is sent when blue arrives on path[0] (blue's block there is already taken off) and
        // flies when blue arrives on path[1], which sinks the old block of path[0].
        var first = redFlights[0];
        Assert.Equal(1, first.I);
        Assert.Contains(blueArrivals, a => a.I == 2 && Math.Abs(a.At - first.At) < 1e-6);
        Assert.Equal(0, running[^1]);
        Assert.True(running.Max() >= 1);
    }
}
