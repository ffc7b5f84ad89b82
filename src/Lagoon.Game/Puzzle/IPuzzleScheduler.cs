namespace Lagoon.Game.Puzzle;

/// <summary>
/// The port through which the rules wait for an animation. The rules announce every motion through
/// <see cref="PuzzleEvents"/> first and then ask the port to call <c>continuation</c> once <c>seconds</c> have passed
/// (the nominal length of the motion). A presentation runs a tween of that length and calls the continuation when the
/// tween ends; tests use <see cref="TimedPuzzleScheduler"/>, the solver <see cref="InstantPuzzleScheduler"/>.
/// A continuation must never run inside <see cref="Schedule"/>: the rules rely on finishing the current step first.
/// </summary>
public interface IPuzzleScheduler
{
    /// <summary>Calls <paramref name="continuation"/> after <paramref name="seconds"/> of scaled game time.</summary>
    void Schedule(PuzzleMotion motion, object? subject, float seconds, Action continuation);

    /// <summary>
    /// Calls <paramref name="continuation"/> with <paramref name="token"/> after <paramref name="seconds"/>: a rules
    /// object keeps one delegate and tells its waits apart by the token, so scheduling allocates nothing.
    /// </summary>
    void Schedule(PuzzleMotion motion, object? subject, float seconds, Action<int> continuation, int token);
}
