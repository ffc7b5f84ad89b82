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

/// <summary>A value picked between two bounds for every new particle; a single number converts to a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    internal float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.1f);

public enum ParticleSimulationSpace
{
    /// <summary>Particles leave the emitter behind once emitted.</summary>
    World = 0,
    /// <summary>Particles move with the emitter.</summary>
    Local = 1,
}

public enum ParticleRenderSpace
{
    /// <summary>Positions are 3D world positions that the scene's camera projects.</summary>
    World = 0,
    /// <summary>Positions are interface pixels (x right, y down); the cone spreads in that plane.</summary>
    Interface = 1,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; those alive live out their lifetimes.</summary>
    StopEmitting = 0,
    StopEmittingAndClear = 1,
}

/// <summary>Colours along 0..1, for colour over life.</summary>
public sealed class ColorGradient
{
    readonly GradientStop[] stops;

    public ColorGradient(params GradientStop[] stops)
    {
        if (stops is null || stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        this.stops = (GradientStop[])stops.Clone();
        Array.Sort(this.stops, static (a, b) => a.Position.CompareTo(b.Position));
    }

    public ColorGradient(Color start, Color end) : this(new GradientStop(0, start), new GradientStop(1, end)) { }

    public Color Evaluate(float t) => Paint.Sample(stops, t);
}

/// <summary>Where the world keeps its enabled particle systems, so renderers find them without walking the tree.</summary>
internal sealed class ParticleSystemRegistry
{
    public readonly List<ParticleSystem> Active = new();
}
