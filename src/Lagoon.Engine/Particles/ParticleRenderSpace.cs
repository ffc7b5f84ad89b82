namespace Lagoon.Engine;

public enum ParticleRenderSpace
{
    /// <summary>Positions are 3D world positions that the scene's camera projects.</summary>
    World = 0,
    /// <summary>Positions are interface pixels (x right, y down); the cone spreads in that plane.</summary>
    Interface = 1,
}
