using System.Numerics;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>
/// Places a camera of a given view direction and field of view so a set of world points fills a band of the
/// screen: as close as the widest fit allows, and moved along the board so the points sit in the band's middle.
/// </summary>
public static class CameraFrame
{
    /// <summary>A screen area in clip coordinates (-1..1, y up): half its width, and its bottom and top.</summary>
    public readonly record struct Band(float HalfWidth, float Bottom, float Top);

    /// <param name="Fill">How much of the band's height the points take (1 when the height decided the distance).</param>
    public readonly record struct Result(Vector3 Position, float Distance, float Fill);

    public static Result Fit(ReadOnlySpan<Vector3> points, Vector3 forward, float verticalFovDegrees, float aspect, Band band)
    {
        forward = Vector3.Normalize(forward);
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var target = new Vector3(0, 0, centre.Z);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(verticalFovDegrees * MathF.PI / 180f, aspect, 0.1f, 500f);
        var distance = 20f;
        var wantMiddle = (band.Bottom + band.Top) * 0.5f;
        var wantHeight = band.Top - band.Bottom;
        // A fixed number of rounds: the size goes as one over the distance, the middle moves with the target.
        for (var round = 0; round < 40; round++)
        {
            var (minX, maxX, minY, maxY) = Bounds(points, target - forward * distance, forward, projection);
            var scale = MathF.Max(MathF.Max(-minX, maxX) / band.HalfWidth, (maxY - minY) / wantHeight);
            if (!float.IsFinite(scale) || scale <= 0) break;
            distance *= scale;
            var (_, _, lo, hi) = Bounds(points, target - forward * distance, forward, projection);
            var middle = (lo + hi) * 0.5f;
            // Clip y per unit of z at the target's depth, measured, so the step stays right at any angle.
            var (_, _, lo2, hi2) = Bounds(points, target + new Vector3(0, 0, 0.1f) - forward * distance, forward, projection);
            var perUnit = ((lo2 + hi2) * 0.5f - middle) / 0.1f;
            if (MathF.Abs(perUnit) > 1e-6f) target.Z += (wantMiddle - middle) / perUnit;
        }
        var (_, _, bottom, top) = Bounds(points, target - forward * distance, forward, projection);
        return new Result(target - forward * distance, distance, (top - bottom) / wantHeight);
    }

    static (float MinX, float MaxX, float MinY, float MaxY) Bounds(ReadOnlySpan<Vector3> points, Vector3 eye, Vector3 forward, in Matrix4x4 projection)
    {
        var up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(forward, Vector3.UnitY), forward));
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var vp = view * projection;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            var x = c.X / c.W;
            var y = c.Y / c.W;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        return (minX, maxX, minY, maxY);
    }
}
