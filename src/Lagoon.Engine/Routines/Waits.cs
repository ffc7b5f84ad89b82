namespace Lagoon.Engine;

/// <summary>
/// What a routine yields to wait. Waits hold no per-use state (the runner keeps it), so one instance
/// can be cached and yielded again and again without allocating.
/// </summary>
public abstract class RoutineWait
{
    private protected RoutineWait() { }
}

/// <summary>Resumes after this many further frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames) : RoutineWait
{
    public int Frames { get; } = frames >= 1 ? frames : throw new ArgumentOutOfRangeException(nameof(frames));
}

/// <summary>Resumes on the first frame at which this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame at which this many unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Short names for the waits.</summary>
public static class Wait
{
    public static readonly WaitForFrames NextFrame = new(1);

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForSecondsRealtime Realtime(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);

    public static WaitForFrames Frames(int frames) => new(frames);
}
