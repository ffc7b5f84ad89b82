/*
 * Carries the condition a routine waits on, without calling it itself.
 */
namespace Lagoon.Engine;

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public Func<bool> Condition { get; } = condition;
}
