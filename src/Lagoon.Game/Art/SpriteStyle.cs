using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Art;

/// <summary>The looks an icon comes in; one library per look.</summary>
public enum SpriteStyle
{
    Default = 0,
    Ribbon = 1,
    WhiteBackground = 2,
    Shine = 3,
}
