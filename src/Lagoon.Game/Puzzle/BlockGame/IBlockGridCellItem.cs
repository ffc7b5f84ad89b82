namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>Marker for what may stand in a block-grid cell's <see cref="Cell.Item"/>: a <see cref="Stop"/> or a <see cref="Switcher"/>.</summary>
public interface IBlockGridCellItem;
