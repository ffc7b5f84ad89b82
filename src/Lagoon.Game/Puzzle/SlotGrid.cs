namespace Lagoon.Game.Puzzle;

/// <summary>The row of five slots.</summary>
public sealed class SlotGrid
{
    /// <summary>Scale of slot blocks and of the row.</summary>
    public const float ScaleFactor = 0.85f;

    /// <summary>Number of slots.</summary>
    public const int SlotCount = 5;

    readonly Slot[] _slots = new Slot[SlotCount];

    internal SlotGrid()
    {
        for (int i = 0; i < SlotCount; i++) _slots[i] = CreateSlot(i);
    }

    /// <summary>Slots 0..4.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    static Slot CreateSlot(int i) => new(i);

    /// <summary>The first slot in index order that is empty or holds this move's blocks, with its current block count.</summary>
    public bool TryGetAvailableSlot(int moveId, out Slot? slot, out int heightIndex)
    {
        foreach (var s in _slots)
        {
            if (!s.IsAvailableForBlockWithMoveID(moveId)) continue;
            slot = s;
            heightIndex = s.Count;
            return true;
        }
        slot = null;
        heightIndex = 0;
        return false;
    }

    /// <summary>Every slot holds at least one block.</summary>
    public bool IsAllSlotsFilled()
    {
        foreach (var s in _slots)
            if (s.Count == 0) return false;
        return true;
    }
}
