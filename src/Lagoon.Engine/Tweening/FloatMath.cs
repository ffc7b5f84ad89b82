/*
 * Supplies float tweens with their arithmetic; Lerp leaves t unclamped, so overshooting eases pass
 * the end value.
 */
namespace Lagoon.Engine;

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Add(float a, float b) => a + b;

    public static float Shift(float value, float start, float end, int loops) => value + (end - start) * loops;
}
