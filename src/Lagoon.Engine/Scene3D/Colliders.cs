using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A shape on the object's transform that ray casts can hit, on the object's layer. Only active objects
/// with the collider enabled take part. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Behaviour, ILiveItem
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    int ILiveItem.LiveIndex { get; set; } = -1;

    /// <summary>Casts against this collider alone (its layer and the other colliders do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || !ray.IsValid || !(maxDistance >= 0)) return false;
        if (!Intersect(ray, maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = this };
        return true;
    }

    /// <summary>The entry distance along the ray (within 0..maxDistance) and the world normal there.</summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    protected override void OnEnable() => Scene3DState.For(World).Colliders.Add(this);

    protected override void OnDisable() => World.GetState<Scene3DState>().Colliders.Remove(this);

    /// <summary>
    /// Clips the ray against convex planes n·p ≤ d in the object's local space. The local ray keeps the world
    /// parameter (its direction is not renormalised), so distances come out in world units even under scale.
    /// </summary>
    private protected bool IntersectLocalConvex(in Ray ray, float maxDistance, ReadOnlySpan<Vector4> planes, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var origin = Vector3.Transform(ray.Origin, inverse);
        var direction = Vector3.TransformNormal(ray.Direction, inverse);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterPlane = -1;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z);
            var denominator = Vector3.Dot(n, direction);
            var gap = planes[i].W - Vector3.Dot(n, origin);
            if (MathF.Abs(denominator) < 1e-12f)
            {
                if (gap < 0) return false;
                continue;
            }
            var t = gap / denominator;
            if (denominator < 0)
            {
                if (t > enter)
                {
                    enter = t;
                    enterPlane = i;
                }
            }
            else if (t < exit) exit = t;
            if (enter > exit) return false;
        }
        if (enterPlane < 0 || enter < 0 || enter > maxDistance) return false;
        distance = enter;
        var p = planes[enterPlane];
        // Normals go through the inverse transpose; for row vectors that is n · inverseᵀ.
        normal = Vector3.Normalize(Vector3.TransformNormal(new Vector3(p.X, p.Y, p.Z), Matrix4x4.Transpose(inverse)));
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var h = Vector3.Abs(Size) * 0.5f;
        var c = Center;
        Span<Vector4> planes =
        [
            new(1, 0, 0, c.X + h.X), new(-1, 0, 0, h.X - c.X),
            new(0, 1, 0, c.Y + h.Y), new(0, -1, 0, h.Y - c.Y),
            new(0, 0, 1, c.Z + h.Z), new(0, 0, -1, h.Z - c.Z),
        ];
        return IntersectLocalConvex(ray, maxDistance, planes, out distance, out normal);
    }
}

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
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
        if (discriminant < 0 || b > 0) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        var n = ray.GetPoint(t) - centre;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}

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
