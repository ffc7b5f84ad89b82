using System.Numerics;

namespace Lagoon.Engine;

/// <summary>One live particle. A plain struct in the system's reused buffer; readers see the values of the last step.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Start size times the size-over-life factor.</summary>
    public float Size;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;

    public float AngularVelocity;
    public Color StartColor;

    /// <summary>Start colour times the colour-over-life tint.</summary>
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0 ? System.Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
