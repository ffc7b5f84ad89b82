namespace Lagoon.Engine;

/// <summary>Where the world keeps its enabled particle systems, so renderers find them without walking the tree.</summary>
internal sealed class ParticleSystemRegistry
{
    public readonly List<ParticleSystem> Active = new();
}
