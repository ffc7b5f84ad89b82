namespace Lagoon.Engine;

/// <summary>Real time that moves only when told to; tests and benchmarks drive it.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
