namespace Lagoon.Engine;

/// <summary>A value picked between two bounds for every new particle; a single number converts to a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    internal float Lerp(float t) => Min + (Max - Min) * t;
}
