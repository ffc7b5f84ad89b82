using System.Globalization;
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Hexagon corner geometry shared by the prism meshes and the hexagonal collider.</summary>
public static class HexGeometry
{
    public static readonly float Sqrt3 = MathF.Sqrt(3f);

    /// <summary>Distance from the centre to the middle of a side for a corner radius.</summary>
    public static float Apothem(float radius) => radius * Sqrt3 * 0.5f;

    /// <summary>The angle from +X (towards -Z, counter-clockwise seen from above) of corner <paramref name="k"/>.</summary>
    public static float CornerAngle(HexOrientation orientation, int k) =>
        (orientation == HexOrientation.PointyTop ? 30f + 60f * k : 60f * k) * MathUtil.Deg2Rad;

    /// <summary>The six corners at height <paramref name="y"/>, counter-clockwise seen from above.</summary>
    public static void Corners(float radius, HexOrientation orientation, float y, Span<Vector3> corners)
    {
        if (corners.Length < 6) throw new ArgumentException("Room for six corners is needed.", nameof(corners));
        for (var k = 0; k < 6; k++)
        {
            var (sin, cos) = MathF.SinCos(CornerAngle(orientation, k));
            corners[k] = new Vector3(radius * cos, y, -radius * sin);
        }
    }

    /// <summary>The outward unit normal of side <paramref name="k"/> (between corners k and k+1).</summary>
    public static Vector3 SideNormal(HexOrientation orientation, int k)
    {
        var (sin, cos) = MathF.SinCos(CornerAngle(orientation, k) + 30f * MathUtil.Deg2Rad);
        return new Vector3(cos, 0, -sin);
    }
}
