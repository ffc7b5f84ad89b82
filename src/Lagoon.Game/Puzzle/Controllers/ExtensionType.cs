using Lagoon.Engine;
using Lagoon.Game.App.GameEvents;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>The kinds of extension a level controller can carry, one of each.</summary>
public enum ExtensionType
{
    Stage = 0,
}
