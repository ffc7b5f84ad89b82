using Lagoon.Game.App.Common;

namespace Lagoon.Game.Puzzle.Validation;

/// <summary>How bad a problem is.</summary>
public enum BoardProblemSeverity
{
    /// <summary>The board is built anyway; the author should look.</summary>
    Warning = 0,
    /// <summary>The board is refused.</summary>
    Error = 1,
}
