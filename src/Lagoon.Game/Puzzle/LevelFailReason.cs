namespace Lagoon.Game.Puzzle;

/// <summary>Why a level was lost.</summary>
public enum LevelFailReason
{
    /// <summary>The countdown reached zero.</summary>
    Time = 0,
    /// <summary>All five slots hold blocks and no passenger step is in flight.</summary>
    Space = 1,
}
