/*
 * Supplies color tweens with their arithmetic, interpolating unclamped so that easing which
 * overshoots can pass the end color.
 */
namespace Lagoon.Engine;

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public static Color Add(Color a, Color b) => a + b;

    public static Color Shift(Color value, Color start, Color end, int loops) => value + (end - start) * loops;
}
