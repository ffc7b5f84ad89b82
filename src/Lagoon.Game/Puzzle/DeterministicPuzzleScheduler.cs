namespace Lagoon.Game.Puzzle;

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
