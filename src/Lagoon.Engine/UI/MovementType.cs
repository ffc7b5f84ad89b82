namespace Lagoon.Engine;

public enum MovementType
{
    Unrestricted = 0,
    /// <summary>May be pulled past the edges, springs back.</summary>
    Elastic = 1,
    Clamped = 2,
}
