using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle;

/// <summary>Where a flight to the path starts.</summary>
public enum PlacementSource
{
    /// <summary>Straight off the block grid.</summary>
    BlockGrid = 0,
    /// <summary>From a slot.</summary>
    Slot = 1,
}
