namespace Lagoon.Game.Puzzle.BlockGame;

/// <summary>Marker for what may stand in a block-grid cell's <see cref="Cell.Item"/>: a <see cref="Stop"/> or a <see cref="Switcher"/>.</summary>
public interface IBlockGridCellItem;

/// <summary>What a switcher can carry from arm to arm: blocks and stops.</summary>
public interface ISwitcherCarriable
{
    /// <summary>Set while the piece is in a stop move, bounce or wobble, or rides on a turning switcher.</summary>
    bool IsSwitchLocked { get; set; }
}

/// <summary>One block-grid coordinate that carries at least one tile.</summary>
public sealed class Cell
{
    /// <summary>Creates the cell of (i, j).</summary>
    public Cell(int i, int j)
    {
        I = i;
        J = j;
    }

    /// <summary>Column.</summary>
    public int I { get; }

    /// <summary>Row.</summary>
    public int J { get; }

    /// <summary>The stack standing here, bottom block first; null when there is none. A stack always holds three blocks.</summary>
    public List<Block>? Blocks { get; private set; }

    /// <summary>The stop or switcher standing here, or null.</summary>
    public IBlockGridCellItem? Item { get; private set; }

    /// <summary>True when a stack stands here or the item is not a stop (a switcher's centre). An empty stop does not fill its cell.</summary>
    public bool IsFilled => Blocks is { Count: > 0 } || Item is not null and not Stop;

    /// <summary>The top block of the stack, or null.</summary>
    public Block? TopBlock => Blocks is { Count: > 0 } b ? b[^1] : null;

    /// <summary>Sets the stack (null: none).</summary>
    public void SetBlocks(List<Block>? blocks) => Blocks = blocks;

    /// <summary>Sets the item (null: none).</summary>
    public void SetItem(IBlockGridCellItem? item) => Item = item;

    /// <inheritdoc/>
    public override string ToString() => $"({I}, {J})";
}

/// <summary>Where a roll along an arrow ends.</summary>
/// <param name="I">Column where the move ends (may lie outside the board for an exit).</param>
/// <param name="J">Row where the move ends.</param>
/// <param name="Count">Number of one-cell roll steps.</param>
/// <param name="IsExit">The stack leaves the board.</param>
/// <param name="IsStop">The stack halts on an empty stop.</param>
public readonly record struct MoveTarget(int I, int J, int Count, bool IsExit, bool IsStop)
{
    /// <summary>The roll meets a filled cell: a bounce (Count &gt; 0) or a wobble (Count 0).</summary>
    public bool IsBlocked => !IsExit && !IsStop;
}

/// <summary>A stop: a cell in which rolling stacks halt. Switchers may carry it from arm to arm.</summary>
public sealed class Stop : IBlockGridCellItem, ISwitcherCarriable
{
    internal Stop(int id, Cell cell)
    {
        Id = id;
        Cell = cell;
    }

    /// <summary>Number of the stop in tile order.</summary>
    public int Id { get; }

    /// <summary>The cell the stop stands in (changes when a switcher carries it).</summary>
    public Cell Cell { get; internal set; }

    /// <inheritdoc/>
    public bool IsSwitchLocked { get; set; }

    /// <summary>The stop is raised above its arm for a switcher turn.</summary>
    public bool IsRaised { get; internal set; }

    /// <inheritdoc/>
    public override string ToString() => $"Stop {Id} at {Cell}";
}
