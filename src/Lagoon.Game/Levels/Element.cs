using Lagoon.Game.App.Common;

namespace Lagoon.Game.Levels;

/// <summary>The board elements that levels introduce one by one.</summary>
public enum Element
{
    Switcher = 0,
    Stop = 1,
    ZodePath = 2,
}
