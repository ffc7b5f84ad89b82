using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// Marker for what stands on a jam-grid cell: a <see cref="Tunnel"/>, an <see cref="Exit"/> or a <see cref="Block"/>.
/// It sits above both grids so that the block grid needs nothing from the jam grid.
/// </summary>
public interface IJamGridCellItem;
