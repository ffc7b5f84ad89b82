namespace Lagoon.Game.Puzzle.BlockGame;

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
