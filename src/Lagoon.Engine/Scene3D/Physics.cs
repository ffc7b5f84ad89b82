/*
 * Casts rays by testing the collider list in the current world's Scene3DState one by one, with no
 * spatial index, so cost grows with the number of colliders. Both search loops pass through Check,
 * which rejects unusable input, then Candidate, which filters by activity and layer, before asking
 * the collider for an intersection. Raycast keeps a single best hit, while RaycastNonAlloc keeps a
 * sorted list that RaycastAll builds on. Both break distance ties by the lower Serial, so they
 * agree on which hit comes first.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Ray casts against the current world's active, enabled colliders.</summary>
public static class Physics
{
    public const int AllLayers = LayerMask.Everything;

    /// <summary>The nearest collider on the layers of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!Check(ray, maxDistance)) return false;
        var colliders = World.Current.GetState<Scene3DState>().Colliders;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Candidate(collider, layerMask)) continue;
            // After the first hit the limit shrinks to its distance, so later colliders only need
            // to match or beat it.
            var limit = found ? hit.Distance : maxDistance;
            if (!collider.Intersect(ray, limit, out var distance, out var normal)) continue;
            // Equal distances go to the older collider, so the answer does not depend on enable order.
            if (found && distance == hit.Distance && collider.Serial > hit.Collider!.Serial) continue;
            hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = collider };
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit, nearest first. Allocates the array; per-frame code should use <see cref="RaycastNonAlloc"/>.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var colliders = World.Current.GetState<Scene3DState>().Colliders;
        // A collider yields at most one hit, so a slot per collider means none is dropped. A
        // rejected ray gives count 0 and an empty array.
        var buffer = new RaycastHit[colliders.Count];
        var count = RaycastNonAlloc(ray, buffer, maxDistance, layerMask);
        return count == buffer.Length ? buffer : buffer[..count];
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first, and returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (results.Length == 0 || !Check(ray, maxDistance)) return 0;
        var colliders = World.Current.GetState<Scene3DState>().Colliders;
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Candidate(collider, layerMask)) continue;
            // The limit stays at maxDistance here, because hits farther than the nearest are
            // wanted too.
            if (!collider.Intersect(ray, maxDistance, out var distance, out var normal)) continue;
            var hit = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = collider };
            // Insertion keeps the span sorted; when it is full the farthest drops off.
            var at = count;
            while (at > 0 && Before(hit, results[at - 1])) at--;
            // The span is full and this hit sorts after everything in it.
            if (at >= results.Length) continue;
            // With 3 slots, count 3 and at 1, last is 2: slot 1 moves to slot 2, overwriting the
            // farthest hit, and count stays 3.
            var last = Math.Min(count, results.Length - 1);
            for (var j = last; j > at; j--) results[j] = results[j - 1];
            results[at] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    static bool Before(in RaycastHit a, in RaycastHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider!.Serial < b.Collider!.Serial);

    /// <summary>
    /// Layer 5 tests bit 32 of the mask; AllLayers is -1, with every bit set.
    /// </summary>
    static bool Candidate(Collider collider, int layerMask) =>
        collider.IsActiveAndEnabled && (layerMask & (1 << collider.GameObject.Layer)) != 0;

    static bool Check(Ray ray, float maxDistance)
    {
        if (!ray.IsValid)
        {
            Log.Error($"Ray cast with an unusable ray ({ray}): give it a finite origin and a non-zero direction.");
            return false;
        }
        if (float.IsNaN(maxDistance))
        {
            Log.Error("Ray cast with a NaN maximum distance; pass float.PositiveInfinity for no limit.");
            return false;
        }
        // Zero and infinity pass; a negative distance gives no hits and, unlike NaN, logs nothing.
        return maxDistance >= 0;
    }
}
