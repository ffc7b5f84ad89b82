namespace Lagoon.Game.Puzzle;

/// <summary>
/// The solver's scheduler: nothing waits in real time and no time is reported, but continuations run in the order
/// the timed clock would run them. Placement depends on which flight lands first, so keeping that order is what
/// makes a solution found here replay the same way on <see cref="TimedPuzzleScheduler"/> and in the game.
/// </summary>
public sealed class InstantPuzzleScheduler : DeterministicPuzzleScheduler
{
    /// <summary>Runs everything that is pending, including what the continuations schedule.</summary>
    public void RunUntilIdle() => RunUntil(double.PositiveInfinity);
}
