namespace Lagoon.Engine;

/// <summary>Resumes on the first frame at which this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}
