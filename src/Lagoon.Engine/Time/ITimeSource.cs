namespace Lagoon.Engine;

/// <summary>A source of real elapsed time, in seconds since it was created.</summary>
public interface ITimeSource
{
    double Now { get; }
}
