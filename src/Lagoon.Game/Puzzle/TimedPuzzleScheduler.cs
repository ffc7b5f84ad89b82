namespace Lagoon.Game.Puzzle;

/// <summary>The deterministic clock for tests and replays: time moves only when told.</summary>
public sealed class TimedPuzzleScheduler : DeterministicPuzzleScheduler
{
    /// <summary>Moves the clock forward, running every wait that falls due on the way.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        RunUntil(Now + seconds);
    }

    /// <summary>Moves the clock to <paramref name="time"/> without running anything; nothing may be due before it.</summary>
    internal void MoveClock(double time)
    {
        if (NextDueTime is { } due && due < time) throw new InvalidOperationException("A wait is due before that time.");
        if (time > Now) Now = time;
    }

    /// <summary>Moves the clock to an absolute time (never backwards).</summary>
    public void AdvanceTo(double time) => RunUntil(Math.Max(time, Now));

    /// <summary>Runs waits until none is left or <paramref name="maxSeconds"/> have passed; true when idle.</summary>
    public bool RunUntilIdle(double maxSeconds = 3600)
    {
        double limit = Now + maxSeconds;
        while (NextDueTime is { } due && due <= limit) RunUntil(due);
        return IsIdle;
    }
}
