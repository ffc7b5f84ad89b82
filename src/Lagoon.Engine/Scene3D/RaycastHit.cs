using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Where a ray entered a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Unit surface normal in world space, facing the ray's origin side.</summary>
    public Vector3 Normal;

    public float Distance;

    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly GameObject? GameObject => Collider?.GameObject;
}
