namespace Lagoon.Game.Puzzle.BlockGame;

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
