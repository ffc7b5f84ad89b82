using Lagoon.Engine;

namespace Lagoon.Game.Levels;

/// <summary>The level modes.</summary>
public enum GameType
{
    Normal = 0,
    SurvivorMode = 1,
}
