using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle;

/// <summary>One of the five parking slots; a last-in first-out stack of blocks of one move.</summary>
public sealed class Slot
{
    readonly Stack<Block> _blocks = new();

    /// <summary>Room for a tall slot, made while the level loads.</summary>
    internal void PrepareForPlay() => _blocks.EnsureCapacity(16);
    int _id;

    internal Slot(int index) => Index = index;

    /// <summary>Slot number 0..4.</summary>
    public int Index { get; }

    /// <summary>Blocks held (a block counts from the moment it is sent).</summary>
    public int Count => _blocks.Count;

    /// <summary>The blocks, top (last pushed) first.</summary>
    public IEnumerable<Block> Blocks => _blocks;

    /// <summary>Move id of the blocks held; meaningless while empty.</summary>
    public int MoveId => _id;

    /// <summary>Empty, or holding blocks of this move.</summary>
    public bool IsAvailableForBlockWithMoveID(int moveId) => _blocks.Count == 0 || _id == moveId;

    /// <summary>Pushes a block and takes its move id.</summary>
    public void AddBlock(Block block, int moveId)
    {
        _blocks.Push(block);
        _id = moveId;
    }

    /// <summary>The top block, if any.</summary>
    public bool TryPeek(out Block? block) => _blocks.TryPeek(out block);

    /// <summary>
    /// Where a block rests in the slot, counted from the bottom (k = 0 stands on the slot's base); one taken out
    /// while still on its way rests on top. Blocks count from the moment they are sent, so the top of the slot is
    /// no answer for a block that lands while later ones are already in flight.
    /// </summary>
    public int LandingIndexOf(Block block)
    {
        var fromTop = 0;
        foreach (var b in _blocks)
        {
            if (ReferenceEquals(b, block)) return _blocks.Count - 1 - fromTop;
            fromTop++;
        }
        return _blocks.Count;
    }

    /// <summary>Empties the slot (restoring a settled state).</summary>
    internal void Reset()
    {
        _blocks.Clear();
        _id = -1;
    }

    /// <summary>Takes the top block off.</summary>
    public Block Pop() => _blocks.Pop();

    /// <inheritdoc/>
    public override string ToString() => $"Slot {Index} ({Count})";
}
