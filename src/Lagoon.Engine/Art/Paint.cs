/*
 * Turns a point into a colour, one pixel at a time. The factories return private subclasses: a
 * solid paint ignores the point, while both gradients reduce it to one number t and pass that to
 * Sample. Sample reads the first stop unchecked and scans upwards, so gradient stops must go
 * through Stops first, which rejects empty input and sorts.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>What fills a shape: one colour or a gradient, looked up per pixel.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static Paint Solid(Color color) => new SolidPaint(color);

    /// <summary>Colours along the line from <paramref name="from"/> to <paramref name="to"/>; beyond its ends the end colours hold.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) => new LinearPaint(from, to, Stops(stops));

    public static Paint Linear(Vector2 from, Vector2 to, Color start, Color end) => Linear(from, to, new GradientStop(0, start), new GradientStop(1, end));

    /// <summary>Colours by distance from <paramref name="centre"/>, position 1 at <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 centre, float radius, params GradientStop[] stops)
    {
        // Written as a negation so that NaN is rejected too.
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A radial gradient needs a positive radius.");
        return new RadialPaint(centre, radius, Stops(stops));
    }

    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => Radial(centre, radius, new GradientStop(0, inner), new GradientStop(1, outer));

    public static implicit operator Paint(Color color) => new SolidPaint(color);

    static GradientStop[] Stops(GradientStop[] stops)
    {
        if (stops is null || stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // Sorting a copy leaves the caller's array in its own order and keeps later changes to it
        // out of the paint.
        var sorted = (GradientStop[])stops.Clone();
        Array.Sort(sorted, static (a, b) => a.Position.CompareTo(b.Position));
        return sorted;
    }

    internal static Color Sample(GradientStop[] stops, float t)
    {
        if (t <= stops[0].Position) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].Position)
            {
                var a = stops[i - 1];
                var b = stops[i];
                var span = b.Position - a.Position;
                // With stops at 0.2 and 0.6, t = 0.3 gives (0.3 - 0.2) / 0.4, a quarter of the way
                // from a to b.
                return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Position) / span);
            }
        }
        return stops[^1].Color;
    }

    sealed class SolidPaint(Color c) : Paint
    {
        public override Color At(Vector2 p) => c;
    }

    sealed class LinearPaint(Vector2 from, Vector2 to, GradientStop[] stops) : Paint
    {
        /// <summary>
        /// Dividing by the squared length makes the dot product 0 at from and 1 at to: from (0, 0)
        /// to (10, 0), x = 5 gives 0.5. The floor avoids dividing by zero when both points
        /// coincide; the axis is then zero and t is 0 everywhere.
        /// </summary>
        readonly Vector2 axis = (to - from) / MathF.Max((to - from).LengthSquared(), 1e-12f);

        public override Color At(Vector2 p) => Sample(stops, Vector2.Dot(p - from, axis));
    }

    sealed class RadialPaint(Vector2 centre, float radius, GradientStop[] stops) : Paint
    {
        public override Color At(Vector2 p) => Sample(stops, Vector2.Distance(p, centre) / radius);
    }
}
