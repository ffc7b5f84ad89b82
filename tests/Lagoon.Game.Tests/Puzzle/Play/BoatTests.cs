/*
 * Plays levels to the win and checks from the simulation's events that no boat leaves while a
 * passenger is still jumping, and that the first one waits for the exit delay after the last
 * landing.
 */
using Lagoon.Game.Puzzle;

namespace Lagoon.Game.Tests.Puzzle.Play;

public sealed class BoatTests
{
    [Theory]
    [InlineData("chained-last-step.json", 0, 0)]
    [InlineData("exit-straight.json", -1, -1)]
    [InlineData("slot.json", -1, -1)]
    public void Boats_leave_only_after_every_jump_into_a_boat_has_landed(string name, int i, int j)
    {
        var sim = PuzzleFixtures.Simulate(name);
        var lastLanding = -1.0;
        var firstLeave = double.MaxValue;
        var jumping = 0;
        var jumpingWhenLeft = 0;
        // The counter rises when a jump into a boat starts and falls when it lands, so it holds
        // the jumps in the air at any moment.
        sim.Game.Events.CharacterStepStarted += s =>
        {
            if (s.Motion == PuzzleMotion.CharacterJumpToBoat) jumping++;
        };
        sim.Game.Events.CharacterLandedInBoat += _ =>
        {
            jumping--;
            lastLanding = sim.Now;
        };
        sim.Game.Events.BoatLeft += _ =>
        {
            firstLeave = Math.Min(firstLeave, sim.Now);
            jumpingWhenLeft = Math.Max(jumpingWhenLeft, jumping);
        };
        // A negative i means the row names no tap, so the solver supplies them, each played out
        // before the next.
        if (i >= 0) sim.Tap(i, j);
        else
        {
            var solution = Lagoon.LevelTool.LevelSolver.Solve(Lagoon.Game.Puzzle.Validation.ValidatedLevel.Parse(PuzzleFixtures.Text(name))).Solution!;
            foreach (var tap in solution)
            {
                sim.Tap(tap.I, tap.J);
                sim.RunUntilIdle();
            }
        }
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
        Assert.Equal(0, jumpingWhenLeft);
        Assert.True(firstLeave >= lastLanding + PuzzleTimings.ExitAnimationsDelay - 1e-6, $"left at {firstLeave}, last landing at {lastLanding}");
    }
}
