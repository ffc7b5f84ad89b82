namespace Lagoon.Engine;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; those alive live out their lifetimes.</summary>
    StopEmitting = 0,
    StopEmittingAndClear = 1,
}
