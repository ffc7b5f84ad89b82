/*
 * Unclamped Vector2 arithmetic for tweens, so an eased t above 1 carries Lerp past its end value.
 */
using System.Numerics;

namespace Lagoon.Engine;

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Shift(Vector2 value, Vector2 start, Vector2 end, int loops) => value + (end - start) * loops;
}
