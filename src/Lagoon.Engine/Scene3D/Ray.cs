using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A half-line in world space. The direction is kept unit length, so distances along it are world units.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var lengthSquared = direction.LengthSquared();
        // A zero or broken direction stays zero; casts treat such a ray as hitting nothing.
        Direction = lengthSquared > 1e-20f && float.IsFinite(lengthSquared) ? direction / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public bool IsValid => Direction != Vector3.Zero && float.IsFinite(Origin.X) && float.IsFinite(Origin.Y) && float.IsFinite(Origin.Z);

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
