using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A shadow in four directions: an outline around text or an image.</summary>
public sealed class Outline : Shadow
{
    internal override int Copies => 4;

    internal override Vector2 Offset(int copy)
    {
        var d = EffectDistance;
        return copy switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(-d.X, d.Y),
            2 => new Vector2(d.X, -d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
