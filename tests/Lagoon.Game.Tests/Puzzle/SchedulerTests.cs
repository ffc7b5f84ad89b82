/*
 * Pins down the order in which the two puzzle schedulers run their callbacks. Each test schedules
 * callbacks that write to a log, moves the clock on and compares the log with the expected order.
 */
using Lagoon.Game.Puzzle;

namespace Lagoon.Game.Tests.Puzzle;

public class SchedulerTests
{
    [Fact]
    public void Timed_clock_runs_by_due_time_then_by_scheduling_order_and_never_inside_schedule()
    {
        var clock = new TimedPuzzleScheduler();
        var log = new List<string>();
        clock.Schedule(PuzzleMotion.BlockSink, null, 0.5f, () => log.Add($"b@{clock.Now:0.00}"));
        clock.Schedule(PuzzleMotion.BlockSink, null, 0.2f, () =>
        {
            log.Add($"a@{clock.Now:0.00}");
            // Scheduled at 0.2 for 0.3 later, c falls due at about the same 0.5 as b and must
            // still run after it.
            clock.Schedule(PuzzleMotion.BlockSink, null, 0.3f, () => log.Add($"c@{clock.Now:0.00}"));
        });
        Assert.Empty(log);
        clock.Advance(0.4);
        Assert.Equal(["a@0.20"], log);
        clock.Advance(1);
        Assert.Equal(["a@0.20", "b@0.50", "c@0.50"], log);
        // The clock stands at 0.4 + 1, the time asked for, not at the last callback.
        Assert.Equal(1.4, clock.Now, 6);
    }

    [Fact]
    public void Instant_clock_keeps_the_timed_order_and_keeps_working_after_draining()
    {
        var clock = new InstantPuzzleScheduler();
        var log = new List<int>();
        clock.Schedule(PuzzleMotion.BlockSink, null, 0.7f, () => log.Add(2));
        clock.Schedule(PuzzleMotion.BlockSink, null, 0.35f, () => log.Add(1));
        clock.RunUntilIdle();
        // Draining must leave a usable time behind, or this later delay could not be placed after
        // it.
        clock.Schedule(PuzzleMotion.BlockSink, null, 0.1f, () => log.Add(3));
        clock.RunUntilIdle();
        Assert.Equal([1, 2, 3], log);
        Assert.True(double.IsFinite(clock.Now));
    }

    [Fact]
    public void A_runaway_chain_of_continuations_stops_with_an_error_instead_of_hanging()
    {
        var clock = new InstantPuzzleScheduler();
        // Each run schedules the next with no delay, so the queue never empties and only a limit
        // inside RunUntilIdle can end the loop.
        void Again() => clock.Schedule(PuzzleMotion.BlockSink, null, 0f, Again);
        Again();
        Assert.Throws<InvalidOperationException>(clock.RunUntilIdle);
    }
}
