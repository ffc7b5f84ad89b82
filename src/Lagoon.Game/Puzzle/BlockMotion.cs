using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// A block motion as the rules start it. Coordinates are grid coordinates of the grid named by the motion
/// (block grid for rolls and wobbles, jam grid for path flights); a roll off the board ends at a coordinate
/// that may lie outside the board.
/// </summary>
/// <param name="Motion">Kind of motion.</param>
/// <param name="Block">The moving block.</param>
/// <param name="TargetI">Target column (roll end, stop cell, last free cell, wobble neighbour, path cell); -1 for slot flights.</param>
/// <param name="TargetJ">Target row; -1 for slot flights.</param>
/// <param name="Count">Roll steps (rolls and bounces), else 0.</param>
/// <param name="Index">Index in the move, 0 = top block (rolls), else 0.</param>
/// <param name="StackIndex">List position before the move, 0 = bottom (rolls), else 0.</param>
/// <param name="Slot">Target slot of a slot flight.</param>
/// <param name="HeightIndex">Blocks already in the slot below this one (slot flights).</param>
/// <param name="Source">Where a path flight starts.</param>
/// <param name="Seconds">Length of the motion.</param>
public readonly record struct BlockMotion(
    PuzzleMotion Motion, Block Block, int TargetI, int TargetJ, int Count, int Index, int StackIndex,
    Slot? Slot, int HeightIndex, PlacementSource Source, float Seconds);
