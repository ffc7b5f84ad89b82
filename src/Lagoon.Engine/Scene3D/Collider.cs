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
