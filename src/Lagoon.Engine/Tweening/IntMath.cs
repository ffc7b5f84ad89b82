/*
 * Supplies int tweens with their arithmetic; Lerp works in double, so b - a cannot overflow, and
 * 2.5 becomes 3.
 */
namespace Lagoon.Engine;

internal struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t) => (int)System.Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);

    public static int Add(int a, int b) => a + b;

    public static int Shift(int value, int start, int end, int loops) => value + (end - start) * loops;
}
