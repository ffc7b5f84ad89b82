namespace Lagoon.Engine;

/// <summary><see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.1f);
