/*
 * Answers ray casts against a sphere by solving a quadratic for the point where the ray enters,
 * using the object's position and scale.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            // Absolute values let mirrored scales work: radius 0.5 at scale (1, -3, 2) gives 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var centre = Transform.TransformPoint(Center);
        var radius = WorldRadius;
        var offset = ray.Origin - centre;
        var b = Vector3.Dot(offset, ray.Direction);
        var c = offset.LengthSquared() - radius * radius;
        if (c < 0) return false; // starts inside
        var discriminant = b * b - c;
        // A positive b means the ray points away from the centre.
        if (discriminant < 0 || b > 0) return false;
        // The smaller root is the entry: from 5 units away at radius 1, b is -5, c is 24 and t is
        // 4.
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        var n = ray.GetPoint(t) - centre;
        // A zero-radius sphere is hit at its centre, which has no outward direction.
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}
