namespace Lagoon.Engine;

/// <summary>Resumes on the first frame at which this many unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
}
