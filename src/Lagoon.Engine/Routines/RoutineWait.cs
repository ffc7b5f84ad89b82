namespace Lagoon.Engine;

/// <summary>
/// What a routine yields to wait. Waits hold no per-use state (the runner keeps it), so one instance
/// can be cached and yielded again and again without allocating.
/// </summary>
public abstract class RoutineWait
{
    private protected RoutineWait() { }
}
