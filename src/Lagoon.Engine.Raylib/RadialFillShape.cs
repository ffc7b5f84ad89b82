using System.Numerics;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The swept part of a radially filled quad, as a fan of points in the unit square (top-left origin, y down).
/// Square corners inside the sweep are points of their own, so the outline is exact.
/// </summary>
static class RadialFillShape
{
    /// <summary>Writes the fan's centre and then its rim points into <paramref name="points"/> (room for 8); returns how many.</summary>
    public static int Build(RadialFill kind, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        amount = float.IsNaN(amount) ? 0 : System.Math.Clamp(amount, 0f, 1f);
        var k = ((origin % 4) + 4) % 4;
        float half = MathF.PI / 2, turn;
        Vector2 centre;
        float start;
        switch (kind)
        {
            case RadialFill.Radial90:
                turn = half;
                centre = k switch { 0 => new(0, 1), 1 => new(0, 0), 2 => new(1, 0), _ => new(1, 1) };
                start = -half + k * half;
                if (!clockwise) start += half;
                break;
            case RadialFill.Radial180:
                turn = MathF.PI;
                centre = k switch { 0 => new(0.5f, 1), 1 => new(0, 0.5f), 2 => new(0.5f, 0), _ => new(1, 0.5f) };
                start = MathF.PI + k * half;
                if (!clockwise) start += MathF.PI;
                break;
            default:
                turn = 2 * MathF.PI;
                centre = new(0.5f, 0.5f);
                start = half - k * half;
                break;
        }
        var sweep = turn * amount;
        var sign = clockwise ? 1f : -1f;
        points[0] = centre;
        if (sweep <= 0) return 1;

        // Rim angles: the two ends and every corner strictly between them, in sweep order.
        Span<float> offsets = stackalloc float[6];
        var n = 0;
        offsets[n++] = 0;
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            var delta = Wrap(sign * (MathF.Atan2(d.Y, d.X) - start));
            if (delta > 1e-5f && delta < sweep - 1e-5f) offsets[n++] = delta;
        }
        offsets[n++] = sweep;
        offsets[..n].Sort();
        for (var i = 0; i < n; i++)
        {
            var a = start + sign * offsets[i];
            points[1 + i] = Rim(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return n + 1;
    }

    static float Wrap(float angle)
    {
        var t = angle % (2 * MathF.PI);
        return t < 0 ? t + 2 * MathF.PI : t;
    }

    /// <summary>Where a ray from inside (or on the edge of) the unit square leaves it.</summary>
    static Vector2 Rim(Vector2 from, Vector2 dir)
    {
        var t = float.MaxValue;
        if (dir.X > 1e-5f) t = MathF.Min(t, (1 - from.X) / dir.X);
        else if (dir.X < -1e-5f) t = MathF.Min(t, -from.X / dir.X);
        if (dir.Y > 1e-5f) t = MathF.Min(t, (1 - from.Y) / dir.Y);
        else if (dir.Y < -1e-5f) t = MathF.Min(t, -from.Y / dir.Y);
        var p = from + dir * (t == float.MaxValue ? 0 : t);
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }
}
