using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>
/// The upper board (grid id 1): ground, stacks of three blocks, stops and switchers. Answers taps on stack tops and
/// switchers, works out where a stack rolls, and hands every block that leaves the board to placement with the id
/// of its move. Built only from a validated board file (<see cref="PuzzleGame.Create"/>).
/// </summary>
public sealed class BlockGrid
{
    /// <summary>Prefix of colour tiles as level files write them.</summary>
    public const string LevelDataBlockNamePrefix = "Tile_";
    /// <summary>Blocks per stack.</summary>
    public const int BlockStackCount = 3;
    /// <summary>Tile name of a floor piece.</summary>
    public const string LevelDataGroundName = "Ground";
    /// <summary>Tile name of a stop.</summary>
    public const string LevelDataStopName = "Stop";
    /// <summary>Tile name of a switcher's centre.</summary>
    public const string LevelDataSwitcherName = "Switcher";
    /// <summary>Tile name of a switcher arm.</summary>
    public const string LevelDataSwitcherArmName = "Switcher_Arm";

    readonly PuzzleGame _game;
    Cell?[,] _cells = new Cell?[0, 0];
    readonly Dictionary<int, Switcher> _switchers = [];
    readonly List<Switcher> _switcherList = [];
    readonly List<Stop> _stops = [];
    readonly List<Cell> _groundCells = [];
    int _moveId;
    bool _isInputBlocked;
    HashSet<(int, int)>? _inputBlockExceptionCoords;

    internal BlockGrid(PuzzleGame game) => _game = game;

    /// <summary>Raised after every accepted tap with the tapped cell's (I, J).</summary>
    public event Action<(int I, int J)>? OnCoordClicked;

    /// <summary>Scale of the board: min(8.15 / max(dim_j, dim_i + 1.5), 1.3). Adjacent cell centres lie ScaleFactor × 0.8660254 apart.</summary>
    public float ScaleFactor { get; private set; }

    /// <summary>Columns.</summary>
    public int DimI { get; private set; }

    /// <summary>Rows.</summary>
    public int DimJ { get; private set; }

    /// <summary>Stacks still on the board.</summary>
    public int RemainingBlockStackCount { get; private set; }

    /// <summary>Id the next exit or stop move will get (ids count from 0; bounces and wobbles take none).</summary>
    public int NextMoveId => _moveId;

    /// <summary>Every switcher in tile order.</summary>
    public IReadOnlyList<Switcher> Switchers => _switcherList;

    /// <summary>Every stop in tile order.</summary>
    public IReadOnlyList<Stop> Stops => _stops;

    /// <summary>Cells with a floor piece ("Ground", colour tiles and switchers), in tile order.</summary>
    public IReadOnlyList<Cell> GroundCells => _groundCells;

    /// <summary>Scale factor of a board of dim_i columns and dim_j rows.</summary>
    public static float GetScaleFactor(int dimI, int dimJ) => MathF.Min(8.15f / MathF.Max(dimJ, dimI + 1.5f), 1.3f);

    internal void Init(GridData gridData)
    {
        DimI = gridData.DimI;
        DimJ = gridData.DimJ;
        ScaleFactor = GetScaleFactor(DimI, DimJ);
        _cells = new Cell?[DimI, DimJ];
        var tiles = gridData.Tiles ?? [];
        foreach (var tile in tiles)
        {
            var cell = _cells[tile.I, tile.J] ??= new Cell(tile.I, tile.J);
            string name = tile.Name ?? "";
            if (name == LevelDataGroundName)
            {
                _groundCells.Add(cell);
            }
            else if (TryGetColorTile(name, out var color))
            {
                _groundCells.Add(cell);
                var blocks = new List<Block>(BlockStackCount);
                for (int k = 0; k < BlockStackCount; k++)
                {
                    var block = _game.CreateBlock();
                    block.Init(color, GridUtility.NormalizeDirection(tile.R), cell, k == BlockStackCount - 1, OnBlockClicked);
                    blocks.Add(block);
                }
                cell.SetBlocks(blocks);
                RemainingBlockStackCount++;
            }
            else if (name == LevelDataStopName)
            {
                var stop = new Stop(_stops.Count, cell);
                _stops.Add(stop);
                cell.SetItem(stop);
            }
            else if (name == LevelDataSwitcherName)
            {
                _groundCells.Add(cell);
                var switcher = new Switcher(_game, tile.Id) { Rotation = GridUtility.NormalizeDirection(tile.R) };
                switcher.Init(cell, OnSwitcherClicked);
                cell.SetItem(switcher);
                _switchers.Add(tile.Id, switcher);
                _switcherList.Add(switcher);
            }
            else if (name != LevelDataSwitcherArmName)
            {
                throw new InvalidOperationException("Invalid tile type: " + name); // validation keeps this out
            }
        }
        foreach (var tile in tiles)
            if (tile.Name == LevelDataSwitcherArmName)
                _switchers[tile.Id].AddArm(_cells[tile.I, tile.J]!, GridUtility.NormalizeDirection(tile.R));
    }

    /// <summary>Restores the stacks and stops of a settled state: one entry per existing cell in row-major order.</summary>
    internal void RestoreSettled(ReadOnlySpan<byte> cells, int moveId)
    {
        int k = 0, stopIndex = 0;
        RemainingBlockStackCount = 0;
        _moveId = moveId;
        foreach (var stop in _stops)
            if (stop.Cell.Item == stop) stop.Cell.SetItem(null);
        for (int j = 0; j < DimJ; j++)
        for (int i = 0; i < DimI; i++)
        {
            var cell = _cells[i, j];
            if (cell is null) continue;
            byte code = cells[k++];
            int color = code & 0x0F, rotation = (code >> 4) & 0x07;
            if (color == 0x0F) cell.SetBlocks(null);
            else
            {
                var blocks = new List<Block>(BlockStackCount);
                for (int b = 0; b < BlockStackCount; b++)
                {
                    var block = _game.CreateBlock();
                    block.Init((ColorType)color, rotation, cell, b == BlockStackCount - 1, OnBlockClicked);
                    blocks.Add(block);
                }
                cell.SetBlocks(blocks);
                RemainingBlockStackCount++;
            }
            if ((code & 0x80) != 0)
            {
                var stop = _stops[stopIndex++];
                stop.Cell = cell;
                cell.SetItem(stop);
            }
        }
    }

    /// <summary>True for a name longer than five characters whose text from the sixth character on is a colour letter.</summary>
    public static bool TryGetColorTile(string? name, out ColorType color)
    {
        if (name is { Length: > 5 }) return ColorTypeExtensions.TryParseColorType(name.AsSpan(LevelDataBlockNamePrefix.Length), out color);
        color = ColorType.Red;
        return false;
    }

    /// <summary>The cell of (i, j), or null outside the board or where no tile lies.</summary>
    public Cell? GetCell(int i, int j) => (uint)i < (uint)DimI && (uint)j < (uint)DimJ ? _cells[i, j] : null;

    /// <summary>Whole-board input block (level end, tutorials); writing false also drops the exceptions.</summary>
    public bool IsInputBlocked
    {
        get => _isInputBlocked;
        set
        {
            _isInputBlocked = value;
            if (!value) _inputBlockExceptionCoords = null;
        }
    }

    /// <summary>Lets (i, j) react while input is blocked.</summary>
    public void AddInputBlockException(int i, int j) => (_inputBlockExceptionCoords ??= []).Add((i, j));

    /// <summary>Whether a tap on (i, j) is ignored.</summary>
    public bool IsCoordInputBlocked(int i, int j) =>
        _isInputBlocked && (_inputBlockExceptionCoords is null || !_inputBlockExceptionCoords.Contains((i, j)));

    /// <summary>
    /// Walks from (i, j) along r: off the board or onto a coordinate without a tile is an exit at that coordinate;
    /// a filled cell ends the walk on the last free cell (count − 1); an empty stop ends it on the stop.
    /// </summary>
    public MoveTarget GetMoveTarget(int i, int j, int r)
    {
        int ci = i, cj = j, count = 1;
        while (true)
        {
            var (ni, nj) = GridUtility.GetNeighborCoord(ci, cj, r);
            var next = GetCell(ni, nj);
            if (next is null) return new MoveTarget(ni, nj, count, true, false);
            if (next.IsFilled) return new MoveTarget(ci, cj, count - 1, false, false);
            if (next.Item is Stop) return new MoveTarget(ni, nj, count, false, true);
            count++;
            ci = ni;
            cj = nj;
            if (count > DimI * DimJ + 1) return new MoveTarget(ci, cj, count - 1, false, false); // unreachable on a hex grid; guards a hang
        }
    }

    /// <summary>
    /// The tap on whatever stands in (i, j): the top block of a stack when it is tappable, else a switcher centre.
    /// Returns false when nothing there can be tapped (the tap may still be ignored by the rules).
    /// </summary>
    public bool TapCell(int i, int j)
    {
        var cell = GetCell(i, j);
        if (cell is null) return false;
        if (cell.TopBlock is { Interactable: true } top)
        {
            top.OnClick();
            return true;
        }
        if (cell.Item is Switcher switcher)
        {
            switcher.OnClick();
            return true;
        }
        return false;
    }

    /// <summary>Tap on the top block of a stack.</summary>
    public void OnBlockClicked(Block block)
    {
        var cell = block.Cell;
        if (cell?.Blocks is not { Count: > 0 } blocks) return;
        if (_game.PlacementController.IsAllSlotsFilled()) return;
        if (IsCoordInputBlocked(cell.I, cell.J)) return;

        var target = GetMoveTarget(cell.I, cell.J, block.Rotation);
        int n = blocks.Count;
        if (target.IsExit)
        {
            int moveId = _moveId;
            cell.SetBlocks(null);
            for (int index = 0; index < n; index++)
            {
                var moving = blocks[n - 1 - index];
                moving.MoveToExit(target.I, target.J, target.Count, index, n - 1 - index);
                _game.PlacementController.ProcessExitingBlock(moving, moveId);
            }
            _moveId++;
            RemainingBlockStackCount--;
        }
        else if (target.IsStop)
        {
            var stopCell = GetCell(target.I, target.J)!;
            for (int index = 0; index < n; index++)
            {
                var moving = blocks[n - 1 - index];
                moving.SetCell(stopCell);
                moving.MoveToAnotherCell(stopCell, target.Count, index, n - 1 - index, null);
            }
            _moveId++;
            blocks.Reverse();
            stopCell.SetBlocks(blocks);
            cell.SetBlocks(null);
        }
        else if (target.I == cell.I && target.J == cell.J)
        {
            var (ti, tj) = GridUtility.GetNeighborCoord(cell.I, cell.J, block.Rotation);
            block.InPlaceDeny(ti, tj);
        }
        else
        {
            for (int index = 0; index < n; index++)
                blocks[n - 1 - index].MoveAndReturn(target.I, target.J, target.Count, index, n - 1 - index, null);
            blocks.Reverse();
        }
        _game.TryActivateGame();
        OnCoordClicked?.Invoke((cell.I, cell.J));
    }

    /// <summary>Tap on a switcher; only input blocking stops it (full slots do not).</summary>
    public void OnSwitcherClicked(Switcher switcher)
    {
        if (IsCoordInputBlocked(switcher.Cell.I, switcher.Cell.J)) return;
        switcher.Rotate();
        _game.TryActivateGame();
        OnCoordClicked?.Invoke((switcher.Cell.I, switcher.Cell.J));
    }
}
