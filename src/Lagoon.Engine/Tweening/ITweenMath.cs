namespace Lagoon.Engine;

/// <summary>Arithmetic a value tween needs, resolved at compile time so running tweens never box.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);

    static abstract T Add(T a, T b);

    /// <summary><paramref name="value"/> moved on by <paramref name="loops"/> times the distance from start to end.</summary>
    static abstract T Shift(T value, T start, T end, int loops);
}
