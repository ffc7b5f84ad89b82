using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>An exit with its boat, at the end of one or more paths.</summary>
public sealed class Exit : IJamGridCellItem
{
    readonly PuzzleGame _game;

    internal Exit(PuzzleGame game, int index, Cell cell)
    {
        _game = game;
        Index = index;
        Cell = cell;
    }

    /// <summary>Number in tile order.</summary>
    public int Index { get; }

    /// <summary>The exit's cell.</summary>
    public Cell Cell { get; }

    /// <summary>Passengers that have landed in this boat.</summary>
    public int LoadedCount { get; internal set; }

    /// <summary>The boat has left (success).</summary>
    public bool HasLeft { get; internal set; }

    /// <summary>A passenger lands in the boat ("Loading").</summary>
    public void PlayBoatLoadAnimation()
    {
        LoadedCount++;
        _game.Events.OnBoatLoading(this);
    }

    /// <summary>The boat leaves ("AnchorUp" and its path move).</summary>
    public void PlayBoatLeaveAnimation()
    {
        HasLeft = true;
        _game.Events.OnBoatLeft(this);
    }

    /// <inheritdoc/>
    public override string ToString() => $"Exit {Index} at {Cell}";
}
