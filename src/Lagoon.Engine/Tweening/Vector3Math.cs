/*
 * Unclamped Vector3 arithmetic for tweens; Shift offsets a value by one whole start-to-end span
 * per loop.
 */
using System.Numerics;

namespace Lagoon.Engine;

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Shift(Vector3 value, Vector3 start, Vector3 end, int loops) => value + (end - start) * loops;
}
