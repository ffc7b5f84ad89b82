using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>The element an information screen introduces; the numbers are the screens' types.</summary>
public enum ElementInfoKind
{
    Switcher = 92,
    Stop = 93,
    ZodePath = 94,
}
