using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Tests.Puzzle;

public class JamAndPlacementTests
{
    [Fact]
    public void Chained_last_step_reports_to_placement_so_the_level_is_won_instead_of_locking()
    {
        // Tunnel 1 (L = 2) takes the first red block; tunnel 2 (L = 4) takes two and chains over the red path
        // block in front of its exit, so its chained last step is the last thing in flight.
        var sim = PuzzleFixtures.Simulate("chained-last-step.json");
        var events = new List<string>();
        sim.Game.Events.SuccessMarked += () => events.Add($"marked@{sim.Now:0.00}");
        sim.Game.Events.SuccessSequenceStarted += () => events.Add($"sequence@{sim.Now:0.00}");
        sim.Game.Events.LevelWon += () => events.Add($"won@{sim.Now:0.00}");
        var boats = 0;
        sim.Game.Events.BoatLeft += _ => boats++;

        sim.Tap(0, 0);
        sim.RunUntilIdle();
        // The sequence waits for the last jump into the boat (0.7 s) to land.
        Assert.Equal(["marked@0.90", "sequence@2.45", "won@3.70"], events);
        Assert.Equal(2, boats);
        Assert.True(sim.Game.IsWon);
        Assert.All(sim.Game.JamGrid.Tunnels, t => Assert.Equal(0, t.OnGoingProgressionCount));
    }

    [Fact]
    public void A_queue_whose_first_entry_is_no_colour_shows_its_first_real_passenger_at_the_mouth()
    {
        var sim = PuzzleFixtures.Simulate("queue-gap.json");
        var d = Assert.Single(sim.Game.JamGrid.Tunnels[0].Characters);
        Assert.Equal((Tunnel.Ready, true, CharacterState.Ready), (d.Progression, d.Character.IsShown, d.Character.State));
        sim.Tap(0, 0);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
    }

    [Fact]
    public void Steps_of_one_passenger_play_in_order_when_blocks_land_out_of_order()
    {
        var sim = new BoardBuilder().Stack(0, 0, 'R', 0).JamRow(0, "T:R W W W E").Simulate();
        var tunnel = sim.Game.JamGrid.Tunnels[0];
        var started = new List<int>();
        sim.Game.Events.CharacterStepStarted += s => started.Add(s.To.I);
        tunnel.IncreaseProgression(0, out int s1, null);
        tunnel.IncreaseProgression(0, out int s2, null);
        tunnel.IncreaseProgression(0, out int s3, null);
        Assert.Equal((1, 2, 3), (s1, s2, s3));
        tunnel.ApplyProgression(0, 3, null); // waits for step 2
        tunnel.ApplyProgression(0, 1, null);
        Assert.Equal(1, tunnel.Characters[0].AppliedProgression);
        tunnel.ApplyProgression(0, 2, null); // plays, then the parked step 3 right after it
        Assert.Equal(3, tunnel.Characters[0].AppliedProgression);
        sim.RunUntilIdle();
        Assert.Equal([1, 2, 3, 4], started); // three path cells, then the exit
    }

    [Fact]
    public void One_block_chains_a_passenger_over_a_path_block_of_its_own_colour()
    {
        var sim = PuzzleFixtures.Simulate("chain.json");
        var tunnel = sim.Game.JamGrid.Tunnels[0];
        var stepped = new List<(int To, bool Chained)>();
        sim.Tap(0, 0);
        // The first block is sent to path[0] and chains over the red block on path[1]: p = 2 at once.
        Assert.Equal(4, tunnel.Characters[0].Progression);
        Assert.Equal(4, tunnel.OnGoingProgressionCount);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
        Assert.Equal(Tunnel.FirstStep + 3, tunnel.Characters[0].AppliedProgression);
    }

    [Fact]
    public void The_next_passenger_becomes_available_only_after_the_jump_out_of_the_tunnel()
    {
        var sim = new BoardBuilder().Stack(0, 0, 'R', 0).BlockSize(1, 3).Stack(0, 2, 'B', 0).JamRow(0, "T:R-B W W W E").Simulate();
        var tunnel = sim.Game.JamGrid.Tunnels[0];
        sim.Tap(0, 0);
        // top block rolls 0.2 s and flies 0.35 s; the jump out of the tunnel takes 0.35 s more
        sim.Advance(0.899);
        Assert.False(tunnel.IsAvailableForPlacement(ColorType.Blue, out _));
        sim.Advance(0.002);
        Assert.True(tunnel.IsAvailableForPlacement(ColorType.Blue, out int index));
        Assert.Equal(1, index);
        Assert.True(tunnel.Characters[1].Character.IsShown);
    }

    [Fact]
    public void Path_search_takes_the_first_exit_in_direction_order_and_a_path_block_is_path_but_not_walkable()
    {
        // From (2, 2) (even row) two exits lie two steps away: via r = 0 at (0, 2) and via r = 3 at (4, 2).
        var exits = new HashSet<(int, int)> { (0, 2), (4, 2) };
        var water = new HashSet<(int, int)> { (1, 2), (3, 2) };
        var found = HexPathSearch.FindPathToExit(2, 2, 5, 5, (i, j) => water.Contains((i, j)) || exits.Contains((i, j)), (i, j) => exits.Contains((i, j)));
        Assert.Equal([(1, 2), (0, 2)], found);
        exits.Remove((0, 2));
        Assert.Equal([(3, 2), (4, 2)], HexPathSearch.FindPathToExit(2, 2, 5, 5, (i, j) => water.Contains((i, j)) || exits.Contains((i, j)), (i, j) => exits.Contains((i, j))));

        var game = PuzzleFixtures.Simulate("chain.json").Game; // a red block lies on path[1]
        var path = game.JamGrid.Tunnels[0].Path;
        Assert.Equal([(1, 0), (2, 0), (3, 0), (4, 0), (5, 0)], path.Select(c => (c.I, c.J)));
        Assert.True(path[1].IsPath);
        Assert.False(path[1].IsWalkable);
    }

    public static TheoryData<string, int, int> TunnelChoices => new()
    {
        // jam rows (tunnel 0 first), then the tunnel index that takes the first red block, and its passenger
        { "T:R W W W E|T:R W W W E", 0, 0 },   // 3 left each: the tunnel listed first
        { "T:R W W W W E|T:R W W E", 1, 0 },   // 4 vs 2 left: the nearer one wherever it is listed
        { "T:B-R W W E|T:R W W W E", 1, 0 }, // tunnel 0's red passenger waits in the queue
    };

    [Theory]
    [MemberData(nameof(TunnelChoices))]
    public void Tunnel_choice_prefers_the_passenger_nearest_its_boat_then_file_order(string rows, int tunnel, int passenger)
    {
        var b = new BoardBuilder().BlockSize(1, 5).Stack(0, 0, 'R', 0).Stack(0, 2, 'R', 0).Stack(0, 4, 'B', 0);
        var parts = rows.Split('|');
        for (int k = 0; k < parts.Length; k++) b.JamRow(2 * k, parts[k]);
        var jam = b.Simulate().Game.JamGrid;
        Assert.True(jam.TryGetAvailableTunnelForPlacement(ColorType.Red, out var chosen, out int index));
        Assert.Equal((tunnel, passenger), (chosen!.Index, index));
    }

    [Fact]
    public void A_stack_splits_between_tunnels_and_its_unmatched_blocks_share_one_slot()
    {
        var sim = PuzzleFixtures.Simulate("tunnel-choice.json");
        var jam = sim.Game.JamGrid;
        sim.Tap(0, 0);
        Assert.Equal([1, 2], jam.Tunnels.Select(t => t.Characters[0].Progression));
        sim.RunUntilIdle();
        sim.Tap(0, 2);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);

        var slotted = new BoardBuilder().BlockSize(1, 3).Stack(0, 0, 'R', 0).Stack(0, 2, 'R', 0).JamRow(0, "T:R W W E").Simulate();
        slotted.Tap(0, 0);
        var slots = slotted.Game.SlotGrid.Slots;
        Assert.Equal([1, 0, 0, 0, 0], slots.Select(s => s.Count));
        slotted.Tap(0, 2); // a new move never joins the earlier move's slot
        Assert.Equal([1, 3, 0, 0, 0], slots.Select(s => s.Count));
        slotted.RunUntilIdle();
        Assert.Equal(2, slotted.Game.SlotPlacementCount);
    }

    [Fact]
    public void Space_fails_only_at_a_landing_with_nothing_in_flight()
    {
        // A blue passenger waits behind a red one that never gets a block: every blue block parks.
        var b = new BoardBuilder().BlockSize(6, 2);
        for (int i = 0; i < 5; i++) b.Stack(i, 0, 'B', 2);
        var sim = b.Stack(5, 1, 'R', 4).JamRow(0, "T:R-B W W W E").Simulate(600);
        LevelFailReason? failed = null;
        sim.Game.Events.FailTriggered += r => failed = r;
        for (int i = 0; i < 4; i++)
        {
            sim.Tap(i, 0);
            sim.RunUntilIdle();
        }
        Assert.Null(failed);
        sim.Tap(4, 0);
        sim.Advance(0.2 + 0.35 - 0.001);
        Assert.Null(failed);
        sim.Advance(0.002); // first landing of the fifth slot, the other two blocks still flying
        Assert.Equal(LevelFailReason.Space, failed);
        Assert.True(sim.Game.BlockGrid.IsInputBlocked);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsLost);
    }

    [Fact]
    public void Success_is_marked_at_the_first_end_check_after_the_last_block_is_sent_and_the_countdown_can_no_longer_fail()
    {
        var sim = PuzzleFixtures.Simulate("exit-straight.json");
        sim.Tap(0, 0);
        Assert.True(sim.Game.IsGameCompletedFromUsersSide()); // counted at dispatch
        sim.Advance(1.1001); // first step done: success marked, passenger still walking
        Assert.True(sim.Game.IsEndedBySuccess);
        Assert.True(sim.Game.JamGrid.HasOnGoingProgression());
        Assert.False(sim.Game.PlacementController.IsGameEndTriggered);
        Assert.False(sim.Game.TimeLimitController.IsTimerRunning);
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
        Assert.Null(sim.Game.FailReason);
    }

    [Fact]
    public void The_countdown_fails_the_level_at_its_exact_end_unless_every_passenger_is_served()
    {
        var sim = new BoardBuilder().BlockSize(1, 3).Stack(0, 0, 'R', 0).Stack(0, 2, 'B', 0)
            .JamRow(0, "T:R-B W W W E").Simulate(5);
        LevelFailReason? failed = null;
        double at = 0;
        sim.Game.Events.FailTriggered += r => (failed, at) = (r, sim.Now);
        sim.Tap(0, 0);
        sim.Advance(10);
        Assert.Equal(LevelFailReason.Time, failed);
        Assert.Equal(5.0, at, 4);

        var served = PuzzleFixtures.Simulate("exit-straight.json");
        served.Tap(0, 0);
        served.Game.TimeLimitController.Init(0.5f); // runs out while the passenger still walks
        served.Game.TimeLimitController.StartTimer();
        served.RunUntilIdle();
        Assert.True(served.Game.IsWon);
    }
}
