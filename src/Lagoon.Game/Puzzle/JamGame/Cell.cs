using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>One jam-grid tile's cell.</summary>
public sealed class Cell
{
    Action? _onMarkedItemDestroyed;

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

    /// <summary>What stands here, or null (empty water).</summary>
    public IJamGridCellItem? Item { get; private set; }

    /// <summary>A block taken off the cell whose passenger is still walking off it; it sinks when the passenger arrives.</summary>
    public IJamGridCellItem? DestroyedItem { get; private set; }

    /// <summary>A passenger may step here: empty, or the exit.</summary>
    public bool IsWalkable => Item is null or Exit;

    /// <summary>Part of a path for the path search: empty, the exit or a block.</summary>
    public bool IsPath => Item is null or Exit or Block;

    /// <summary>Sets the item.</summary>
    public void SetItem(IJamGridCellItem? item) => Item = item;

    /// <summary>Takes the item off (it becomes <see cref="DestroyedItem"/>); the cell is free for placement at once.</summary>
    public void MarkItemForDestroying()
    {
        if (DestroyedItem is not null) DestroyMarkedItem();
        DestroyedItem = Item;
        Item = null;
    }

    /// <summary>Action run once when the marked item is gone.</summary>
    public void SetMarkedItemDestroyListener(Action? action) => _onMarkedItemDestroyed = action;

    /// <summary>Sinks the marked block, forgets it and runs the one-time listener.</summary>
    public void DestroyMarkedItem()
    {
        if (DestroyedItem is Block block) block.Destroy();
        DestroyedItem = null;
        var listener = _onMarkedItemDestroyed;
        _onMarkedItemDestroyed = null;
        listener?.Invoke();
    }

    /// <inheritdoc/>
    public override string ToString() => $"({I}, {J})";
}
