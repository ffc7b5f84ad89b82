using System.Numerics;

namespace Lagoon.Game.Puzzle;

/// <summary>
/// Hexagonal cell coordinates shared by both grids. i is the column, j the row; every odd row sits half a cell
/// further toward +i. A direction r names one of the six neighbours; opposite directions differ by 3.
/// <code>
///  r | even row (di, dj) | odd row (di, dj)
///  0 | (-1,  0)          | (-1,  0)
///  1 | (-1, -1)          | ( 0, -1)
///  2 | ( 0, -1)          | (+1, -1)
///  3 | (+1,  0)          | (+1,  0)
///  4 | ( 0, +1)          | (+1, +1)
///  5 | (-1, +1)          | ( 0, +1)
/// </code>
/// </summary>
public static class GridUtility
{
    /// <summary>Number of directions.</summary>
    public const int DirectionCount = 6;

    /// <summary>Distance between the centres of two neighbouring cells in unscaled grid units (sqrt(3)/2).</summary>
    public const float CellSpacing = 0.8660254f;

    /// <summary>Distance between two rows in unscaled grid units (a pointy-top hexagon of circumradius 0.5).</summary>
    public const float RowSpacing = 0.75f;

    static readonly (int Di, int Dj)[] EvenRow = [(-1, 0), (-1, -1), (0, -1), (1, 0), (0, 1), (-1, 1)];
    static readonly (int Di, int Dj)[] OddRow = [(-1, 0), (0, -1), (1, -1), (1, 0), (1, 1), (0, 1)];

    /// <summary>r reduced to 0..5 (6 acts as 0, -1 as 5).</summary>
    public static int NormalizeDirection(int r)
    {
        int rem = r % DirectionCount;
        return rem < 0 ? rem + DirectionCount : rem;
    }

    /// <summary>The neighbour of (i, j) in direction r (reduced to 0..5). No bounds are checked.</summary>
    public static (int I, int J) GetNeighborCoord(int i, int j, int r)
    {
        var table = (j & 1) == 0 ? EvenRow : OddRow;
        var (di, dj) = table[NormalizeDirection(r)];
        return (i + di, j + dj);
    }

    /// <summary>The facing angle of direction r in degrees about the vertical axis: r × 60, not reduced (7 gives 420).</summary>
    public static float GetUnitRotation(int r) => r * 60;

    /// <summary>((r rem 6) + 3) rem 6; pairs 0-3, 1-4, 2-5 for r in 0..5.</summary>
    public static int GetOppositeDirection(int r) => (r % DirectionCount + 3) % DirectionCount;

    /// <summary>
    /// Unscaled position of cell (i, j) in its grid's plane (y up): x = (i + 0.5 for odd j) × <see cref="CellSpacing"/>,
    /// z = -j × <see cref="RowSpacing"/>, so rows run away from the viewer's top toward the bottom of a portrait
    /// screen and all six neighbours lie exactly <see cref="CellSpacing"/> apart. Multiply by the grid's scale factor.
    /// Works for coordinates outside the board too (exit rolls end there).
    /// </summary>
    public static Vector3 GetLocalPosition(int i, int j) =>
        new((i + ((j & 1) == 0 ? 0f : 0.5f)) * CellSpacing, 0f, -j * RowSpacing);
}
