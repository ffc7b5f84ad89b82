namespace Lagoon.Engine;

/// <summary>Something that sorts on its own: a root or overriding canvas, or particles drawn on the interface.</summary>
internal readonly struct SortItem(Canvas? canvas, ParticleSystem? particles, GameObject owner, int layer, int order)
{
    public readonly Canvas? Canvas = canvas;
    public readonly ParticleSystem? Particles = particles;
    public readonly GameObject Owner = owner;
    public readonly int Layer = layer;
    public readonly int Order = order;
}
