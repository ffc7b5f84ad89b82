using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Art;

/// <summary>One entry of a library: a sprite type and its sprite.</summary>
public sealed class SpriteData(SpriteType spriteType, Sprite? sprite)
{
    public SpriteType SpriteType { get; } = spriteType;

    public Sprite? Sprite { get; } = sprite;
}
