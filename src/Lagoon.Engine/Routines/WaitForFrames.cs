namespace Lagoon.Engine;

/// <summary>Resumes after this many further frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames) : RoutineWait
{
    public int Frames { get; } = frames >= 1 ? frames : throw new ArgumentOutOfRangeException(nameof(frames));
}
