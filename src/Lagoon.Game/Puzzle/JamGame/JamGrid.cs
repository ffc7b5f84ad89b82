using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>
/// The lower board (grid id 2): water paths, tunnels with their passengers, exits with boats and blocks already
/// lying on a path. Finds every tunnel's path once and answers placement's questions.
/// Built only from a validated board file (<see cref="PuzzleGame.Create"/>).
/// </summary>
public sealed class JamGrid
{
    /// <summary>Tile name of an empty path cell.</summary>
    public const string LevelDataWaterName = "Water";
    /// <summary>Tile name of a tunnel.</summary>
    public const string LevelDataTunnelName = "Tunnel";
    /// <summary>Tile name of an exit.</summary>
    public const string LevelDataExitName = "Exit";
    /// <summary>Separator of a tunnel's passenger letters.</summary>
    public const string LevelDataColorsSeparator = "-";
    /// <summary>Height of a waiting passenger, times the scale factor.</summary>
    public const float CharInitialPositionYOffset = -0.05f;
    /// <summary>Offset of an exit piece along the world's forward axis (world units, not scaled).</summary>
    public const float BoatZOffset = -0.25f;
    /// <summary>Rows of decoration before row 0 and after the last row.</summary>
    public const int SideGrassPadding = 10;
    /// <summary>Columns of decoration after the last column.</summary>
    public const int UpGrassPadding = 8;

    readonly PuzzleGame _game;
    Cell?[,] _cells = new Cell?[0, 0];
    readonly List<Tunnel> _tunnels = [];
    readonly List<Exit> _exits = [];
    readonly List<Cell> _allCells = [];
    int _runningCharCount;

    internal JamGrid(PuzzleGame game) => _game = game;

    /// <summary>Scale of the board: min(10 / max(dim_j, dim_i + 1.4), 1.3).</summary>
    public float ScaleFactor { get; private set; }

    /// <summary>Columns.</summary>
    public int DimI { get; private set; }

    /// <summary>Rows.</summary>
    public int DimJ { get; private set; }

    /// <summary>Tunnels in tile order.</summary>
    public IReadOnlyList<Tunnel> Tunnels => _tunnels;

    /// <summary>Exits in tile order.</summary>
    public IReadOnlyList<Exit> Exits => _exits;

    /// <summary>Every cell in tile order.</summary>
    public IReadOnlyList<Cell> Cells => _allCells;

    /// <summary>Walking passengers; the running sound plays while positive.</summary>
    public int RunningCharCount
    {
        get => _runningCharCount;
        set
        {
            if (value == _runningCharCount) return;
            _runningCharCount = value;
            _game.Events.OnRunningCharCountChanged(value);
        }
    }

    /// <summary>
    /// The ground decoration: every board coordinate without a tile, and, with <paramref name="withSurroundings"/>,
    /// every coordinate outside the board from column 0 to <see cref="UpGrassPadding"/> columns past the last and
    /// from <see cref="SideGrassPadding"/> rows before row 0 to as many after the last. A piece at column 0 of an
    /// even row is a half piece, as that row starts half a cell further out.
    /// </summary>
    public List<(int I, int J, bool IsHalf)> GetDecoration(bool withSurroundings)
    {
        var pieces = new List<(int I, int J, bool IsHalf)>();
        var lastI = withSurroundings ? DimI + UpGrassPadding - 1 : DimI - 1;
        var firstJ = withSurroundings ? -SideGrassPadding : 0;
        var lastJ = withSurroundings ? DimJ + SideGrassPadding - 1 : DimJ - 1;
        for (var j = firstJ; j <= lastJ; j++)
        for (var i = 0; i <= lastI; i++)
        {
            if (InBounds(i, j) && _cells[i, j] is not null) continue;
            pieces.Add((i, j, i == 0 && j % 2 == 0));
        }
        return pieces;
    }

    /// <summary>Scale factor of a board of dim_i columns and dim_j rows.</summary>
    public static float GetScaleFactor(int dimI, int dimJ) => MathF.Min(10f / MathF.Max(dimJ, dimI + 1.4f), 1.3f);

    /// <summary>Splits a passenger list; entries that are not a colour letter make no passenger but keep their place.</summary>
    public static List<ColorType?> ParseColors(string? colors)
    {
        var result = new List<ColorType?>();
        if (colors is null) return result;
        foreach (var entry in colors.Split(LevelDataColorsSeparator))
            result.Add(ColorTypeExtensions.TryParseColorType(entry, out var c) ? c : null);
        return result;
    }

    internal void Init(GridData gridData, IReadOnlyList<(int I, int J)>[]? knownPaths = null)
    {
        DimI = gridData.DimI;
        DimJ = gridData.DimJ;
        ScaleFactor = GetScaleFactor(DimI, DimJ);
        _cells = new Cell?[DimI, DimJ];
        foreach (var tile in gridData.Tiles ?? [])
        {
            var cell = new Cell(tile.I, tile.J);
            _cells[tile.I, tile.J] = cell; // validation rejects a second tile on one coordinate
            _allCells.Add(cell);
            string name = tile.Name ?? "";
            if (name == LevelDataWaterName) continue;
            if (name == LevelDataTunnelName)
            {
                var tunnel = new Tunnel(_game, _tunnels.Count, GridUtility.NormalizeDirection(tile.R));
                tunnel.Init(cell);
                bool front = true;
                foreach (var color in ParseColors(tile.Colors))
                {
                    if (color is not { } c) continue;
                    var character = new Character(_game, tunnel, tunnel.Characters.Count, c);
                    tunnel.AddCharacter(character);
                    // The first real passenger leads the queue and is shown, even behind a non-colour entry.
                    if (front) character.ShowAtMouth();
                    front = false;
                }
                cell.SetItem(tunnel);
                _tunnels.Add(tunnel);
            }
            else if (name == LevelDataExitName)
            {
                var exit = new Exit(_game, _exits.Count, cell);
                cell.SetItem(exit);
                _exits.Add(exit);
            }
            else if (BlockGrid.TryGetColorTile(name, out var color))
            {
                var block = _game.CreateBlock();
                block.InitJamGrid(color);
                cell.SetItem(block);
            }
            else
            {
                throw new InvalidOperationException("Invalid tile type: " + name); // validation keeps this out
            }
        }
        for (int t = 0; t < _tunnels.Count; t++)
        {
            var tunnel = _tunnels[t];
            if (knownPaths is not null && t < knownPaths.Length)
            {
                var path = new List<Cell>(knownPaths[t].Count);
                foreach (var (i, j) in knownPaths[t]) path.Add(_cells[i, j]!);
                tunnel.SetPath(path);
            }
            else tunnel.SetPath(FindPathToExit(tunnel.Cell) ?? throw new InvalidOperationException($"Could not find path to exit: {tunnel.Cell}"));
        }
    }

    /// <summary>0 ≤ i &lt; columns and 0 ≤ j &lt; rows.</summary>
    public bool InBounds(int i, int j) => (uint)i < (uint)DimI && (uint)j < (uint)DimJ;

    /// <summary>The cell, or null out of bounds or where no tile lies.</summary>
    public Cell? GetCell(int i, int j) => InBounds(i, j) ? _cells[i, j] : null;

    /// <summary>False for no cell.</summary>
    public static bool IsPath(Cell? cell) => cell is { IsPath: true };

    /// <summary>False for no cell.</summary>
    public static bool IsExit(Cell? cell) => cell?.Item is Exit;

    /// <summary>
    /// Breadth-first path from <paramref name="start"/> (not included) to the first exit found, over path cells,
    /// directions tried 0..5; null when no exit is reachable.
    /// </summary>
    public List<Cell>? FindPathToExit(Cell start)
    {
        var coords = HexPathSearch.FindPathToExit(start.I, start.J, DimI, DimJ, (i, j) => IsPath(GetCell(i, j)), (i, j) => IsExit(GetCell(i, j)));
        if (coords is null) return null;
        var path = new List<Cell>(coords.Count);
        foreach (var (i, j) in coords) path.Add(_cells[i, j]!);
        return path;
    }

    /// <summary>True only for a non-empty path.</summary>
    public bool TryFindPathToExit(Cell start, out List<Cell>? path)
    {
        path = FindPathToExit(start);
        return path is { Count: > 0 };
    }

    /// <summary>The tunnel and passenger a block of <paramref name="colorType"/> should go to: the available passenger nearest its boat, ties to the tunnel listed first.</summary>
    public bool TryGetAvailableTunnelForPlacement(ColorType colorType, out Tunnel? tunnel, out int charIndex)
    {
        int best = int.MaxValue;
        tunnel = null;
        charIndex = 0;
        foreach (var t in _tunnels)
        {
            if (!t.IsAvailableForPlacement(colorType, out int index)) continue;
            int remaining = t.GetRemainingProgression(index);
            if (remaining < best)
            {
                best = remaining;
                tunnel = t;
                charIndex = index;
            }
        }
        return tunnel is not null;
    }

    /// <summary>Every tunnel is completed (true without tunnels).</summary>
    public bool IsAllTunnelsCompleted()
    {
        foreach (var t in _tunnels)
            if (!t.IsCompleted()) return false;
        return true;
    }

    /// <summary>Any tunnel has a step in flight.</summary>
    public bool HasOnGoingProgression()
    {
        foreach (var t in _tunnels)
            if (t.OnGoingProgressionCount > 0) return true;
        return false;
    }

    /// <summary>A passenger's jump into a boat has not landed yet.</summary>
    public bool HasBoatJumpInFlight()
    {
        foreach (var t in _tunnels)
            if (t.BoatJumpsInFlight > 0) return true;
        return false;
    }

    /// <summary>Every boat leaves, in exit order.</summary>
    public void PlayExitAnimations()
    {
        foreach (var exit in _exits) exit.PlayBoatLeaveAnimation();
    }
}
