/*
 * Describes the box as six planes in local space and leaves the transform, ray clipping and hit
 * normal to IntersectLocalConvex.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        // Abs makes a negative Size behave like its positive counterpart.
        var h = Vector3.Abs(Size) * 0.5f;
        var c = Center;
        // Each plane is (n, d), keeping n·p ≤ d: Center.X 1 with Size.X 4 gives x ≤ 3 and -x ≤ 1.
        Span<Vector4> planes =
        [
            new(1, 0, 0, c.X + h.X), new(-1, 0, 0, h.X - c.X),
            new(0, 1, 0, c.Y + h.Y), new(0, -1, 0, h.Y - c.Y),
            new(0, 0, 1, c.Z + h.Z), new(0, 0, -1, h.Z - c.Z),
        ];
        return IntersectLocalConvex(ray, maxDistance, planes, out distance, out normal);
    }
}
