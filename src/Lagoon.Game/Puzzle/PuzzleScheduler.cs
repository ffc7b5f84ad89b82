namespace Lagoon.Game.Puzzle;

/// <summary>
/// What a scheduled wait stands for, so a presentation can attach the matching tween. The rules never wait for
/// anything else than these.
/// </summary>
public enum PuzzleMotion
{
    /// <summary>A block rolls off the block grid (subject: the block).</summary>
    BlockRollToExit = 0,
    /// <summary>A block rolls onto a stop (subject: the block).</summary>
    BlockRollToStop = 1,
    /// <summary>A block rolls to the last free cell and back (subject: the block).</summary>
    BlockBounce = 2,
    /// <summary>The top block wobbles toward a filled neighbour (subject: the block).</summary>
    BlockWobble = 3,
    /// <summary>A block flies into a slot (subject: the block).</summary>
    BlockFlightToSlot = 4,
    /// <summary>A block flies onto a path cell of the jam grid (subject: the block).</summary>
    BlockFlightToPath = 5,
    /// <summary>A used path block sinks and disappears (subject: the block).</summary>
    BlockSink = 6,
    /// <summary>A passenger jumps out of its tunnel onto the first path cell (subject: the character).</summary>
    CharacterJumpToPath = 7,
    /// <summary>A passenger walks one path cell (subject: the character).</summary>
    CharacterMove = 8,
    /// <summary>Half time of the jump into the boat, when the boat plays its loading animation (subject: the character).</summary>
    CharacterJumpToBoatHalfTime = 9,
    /// <summary>A passenger jumps into the boat (subject: the character).</summary>
    CharacterJumpToBoat = 10,
    /// <summary>A switcher jumps and turns by one arm (subject: the switcher).</summary>
    SwitcherTurn = 11,
    /// <summary>From the start of the success sequence to the boats leaving (subject: the board).</summary>
    ExitAnimationsDelay = 12,
    /// <summary>From the start of the success sequence to the hand-over to the success screen (subject: the board).</summary>
    SuccessScreenDelay = 13,
    /// <summary>From the fail trigger to the hand-over to the fail screen (subject: the board).</summary>
    FailScreenDelay = 14,
}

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

/// <summary>One pending wait of a <see cref="DeterministicPuzzleScheduler"/>.</summary>
public readonly record struct ScheduledMotion(PuzzleMotion Motion, object? Subject, double StartTime, double DueTime);

/// <summary>
/// A priority queue on a virtual clock: continuations run in order of due time, and in order of scheduling among
/// equal due times, so a run is the same every time.
/// </summary>
public abstract class DeterministicPuzzleScheduler : IPuzzleScheduler
{
    /// <summary>A continuation chain longer than this is a rules fault, not a level; it stops with an error instead of hanging.</summary>
    public const int MaxContinuationsPerRun = 1_000_000;

    readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    long _sequence;

    /// <summary>Virtual time in seconds.</summary>
    public double Now { get; protected set; }

    /// <summary>Number of waits not yet run.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Nothing is pending.</summary>
    public bool IsIdle => _queue.Count == 0;

    /// <summary>Due time of the next wait, or null when idle.</summary>
    public double? NextDueTime => _queue.TryPeek(out _, out var key) ? key.Due : null;

    /// <summary>Raised for every scheduled wait (for tests and tools).</summary>
    public event Action<ScheduledMotion>? MotionScheduled;

    /// <inheritdoc/>
    public void Schedule(PuzzleMotion motion, object? subject, float seconds, Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        Enqueue(new Entry(motion, subject, continuation, null, 0), seconds);
    }

    /// <inheritdoc/>
    public void Schedule(PuzzleMotion motion, object? subject, float seconds, Action<int> continuation, int token)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        Enqueue(new Entry(motion, subject, null, continuation, token), seconds);
    }

    void Enqueue(in Entry entry, float seconds)
    {
        double wait = float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;
        double due = Now + wait;
        _queue.Enqueue(entry, (due, _sequence++));
        MotionScheduled?.Invoke(new ScheduledMotion(entry.Motion, entry.Subject, Now, due));
    }

    /// <summary>Runs every wait due at or before <paramref name="time"/>, moving the clock to each due time; then sets the clock to <paramref name="time"/>.</summary>
    protected void RunUntil(double time)
    {
        int runs = 0;
        while (_queue.TryPeek(out _, out var key) && key.Due <= time)
        {
            var entry = _queue.Dequeue();
            if (key.Due > Now) Now = key.Due;
            if (++runs > MaxContinuationsPerRun)
                throw new InvalidOperationException($"More than {MaxContinuationsPerRun} continuations in one run; the rules are looping.");
            if (entry.Continuation is { } continuation) continuation();
            else entry.WithToken!(entry.Token);
        }
        if (time > Now && double.IsFinite(time)) Now = time;
    }

    /// <summary>Room for <paramref name="count"/> pending waits, so a busy moment does not grow the queue in play.</summary>
    public void Reserve(int count) => _queue.EnsureCapacity(count);

    /// <summary>Drops every pending wait.</summary>
    public void Clear() => _queue.Clear();

    readonly record struct Entry(PuzzleMotion Motion, object? Subject, Action? Continuation, Action<int>? WithToken, int Token);
}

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
