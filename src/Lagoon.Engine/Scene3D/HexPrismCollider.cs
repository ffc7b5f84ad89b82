using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A hexagonal prism standing on the object's local Y: corner radius <see cref="Radius"/>, height
/// <see cref="Height"/>, corners as <see cref="Orientation"/> says (the same corners as the prism meshes).
/// </summary>
public sealed class HexPrismCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 1f;

    public HexOrientation Orientation { get; set; } = HexOrientation.PointyTop;

    /// <summary>Depth of a 45° cut along the top and bottom edges, as <see cref="Primitives.AddHexPrism"/> makes them.</summary>
    public float Bevel { get; set; }

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = Center;
        var apothem = HexGeometry.Apothem(MathF.Abs(Radius));
        var h = MathF.Abs(Height) * 0.5f;
        var bevel = Math.Clamp(float.IsFinite(Bevel) ? Bevel : 0f, 0f, MathF.Min(h, apothem * 0.5f));
        Span<Vector4> planes = stackalloc Vector4[20];
        for (var k = 0; k < 6; k++)
        {
            var n = HexGeometry.SideNormal(Orientation, k);
            planes[k] = new Vector4(n, Vector3.Dot(n, c) + apothem);
        }
        planes[6] = new Vector4(0, 1, 0, c.Y + h);
        planes[7] = new Vector4(0, -1, 0, h - c.Y);
        var count = 8;
        if (bevel > 0)
            for (var k = 0; k < 6; k++)
            {
                var side = HexGeometry.SideNormal(Orientation, k);
                // Each cut passes through the side face's edge a bevel below the top (or above the bottom).
                for (var sign = -1; sign <= 1; sign += 2)
                {
                    var n = Vector3.Normalize(side + new Vector3(0, sign, 0));
                    var onEdge = c + side * apothem + new Vector3(0, sign * (h - bevel), 0);
                    planes[count++] = new Vector4(n, Vector3.Dot(n, onEdge));
                }
            }
        return IntersectLocalConvex(ray, maxDistance, planes[..count], out distance, out normal);
    }
}
