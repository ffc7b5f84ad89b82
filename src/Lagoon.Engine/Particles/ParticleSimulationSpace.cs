namespace Lagoon.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles leave the emitter behind once emitted.</summary>
    World = 0,
    /// <summary>Particles move with the emitter.</summary>
    Local = 1,
}
