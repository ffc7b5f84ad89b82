namespace Lagoon.Game.Puzzle.BlockGame;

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
