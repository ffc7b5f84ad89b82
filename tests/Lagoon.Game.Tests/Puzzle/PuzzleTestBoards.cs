/*
 * Supplies the puzzle tests with levels, either assembled in code or read from JSON fixtures. The
 * builder's calls chain and fill two grids, one for the block stacks and one for the jam above
 * them, which are then wrapped into level data or run as a simulation. The fixture helper turns a
 * file name into a path, a text or a loaded simulation.
 */
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Puzzle;

/// <summary>Small boards written in code, and the JSON fixtures.</summary>
public sealed class BoardBuilder
{
    readonly GridData _block = new() { Id = GridData.BlockGridId, DimI = 1, DimJ = 1, Tiles = [] };
    readonly GridData _jam = new() { Id = GridData.JamGridId, DimI = 1, DimJ = 1, Tiles = [] };

    /// <summary>
    /// Sets the size outright; adding blocks does not enlarge this grid, unlike the jam grid, which
    /// grows with its rows.
    /// </summary>
    public BoardBuilder BlockSize(int dimI, int dimJ)
    {
        _block.DimI = dimI;
        _block.DimJ = dimJ;
        return this;
    }

    public BoardBuilder Stack(int i, int j, char color, int r) => AddBlock($"Tile_{color}", i, j, r);
    public BoardBuilder Ground(int i, int j) => AddBlock("Ground", i, j);
    public BoardBuilder Stop(int i, int j) => AddBlock("Stop", i, j);
    public BoardBuilder Switcher(int i, int j, int id) => AddBlock("Switcher", i, j, 0, id);

    /// <summary>An arm placed on the neighbour of the centre in direction r.</summary>
    public BoardBuilder Arm(int centreI, int centreJ, int r, int id)
    {
        // The arm is stored on the neighbouring cell, not on the centre, and keeps r as its
        // rotation.
        var (i, j) = GridUtility.GetNeighborCoord(centreI, centreJ, r);
        return AddBlock("Switcher_Arm", i, j, r, id);
    }

    public BoardBuilder AddBlock(string name, int i, int j, int r = 0, int id = 0)
    {
        _block.Tiles!.Add(new TileData { Name = name, I = i, J = j, R = r, Id = id });
        return this;
    }

    /// <summary>
    /// One jam row from i = 0: "T:R-G" tunnel with passengers, "W" water, "E" exit, "B:R" red path block, "." nothing.
    /// The jam grid grows to fit.
    /// </summary>
    public BoardBuilder JamRow(int j, string cells)
    {
        // Repeated spaces are dropped and do not move a column, so a gap needs a dot: "W . E" puts
        // water at 0 and the exit at 2.
        var tokens = cells.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            // "T:R-G" becomes a tunnel with the colors "R-G", and "B:R" a block named "Tile_R". An
            // unknown token throws, so a typo cannot pass as an empty cell.
            TileData? tile = t switch
            {
                "." => null,
                "W" => new TileData { Name = "Water" },
                "E" => new TileData { Name = "Exit" },
                _ when t.StartsWith("T:", StringComparison.Ordinal) => new TileData { Name = "Tunnel", Colors = t[2..] },
                _ when t.StartsWith("B:", StringComparison.Ordinal) => new TileData { Name = "Tile_" + t[2..] },
                _ => throw new ArgumentException(t),
            };
            if (tile is null) continue;
            tile.I = i;
            tile.J = j;
            _jam.Tiles!.Add(tile);
        }
        // Dots count towards the width. A three-token row at j = 2 makes the grid at least 3 by 3,
        // in whatever order the rows are added.
        _jam.DimI = Math.Max(_jam.DimI, tokens.Length);
        _jam.DimJ = Math.Max(_jam.DimJ, j + 1);
        return this;
    }

    /// <summary>
    /// The level data holds the builder's own grids, not copies, so later calls on the builder also
    /// change a level already built.
    /// </summary>
    public LevelData Build(float time = 60) => new() { Grids = [_block, _jam], LevelProperties = new LevelProperties { Time = time } };

    public PuzzleSimulation Simulate(float time = 60) => new(Build(time));
}

internal static class PuzzleFixtures
{
    /// <summary>
    /// Fixtures are read from beside the test binaries, so a new file must be copied to the output
    /// folder to be found.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Puzzle", "Fixtures", name);

    public static string Text(string name) => File.ReadAllText(PathOf(name));

    public static PuzzleSimulation Simulate(string name) => PuzzleSimulation.Load(Text(name));

    /// <summary>
    /// Sorted because the order of a directory listing is not guaranteed; the names keep their
    /// extension and can be passed straight to the methods above.
    /// </summary>
    public static IEnumerable<string> ValidNames() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Puzzle", "Fixtures"), "*.json").Select(Path.GetFileName).Order()!;
}
