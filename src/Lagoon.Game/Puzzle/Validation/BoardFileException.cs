using Lagoon.Game.App.Common;

namespace Lagoon.Game.Puzzle.Validation;

/// <summary>
/// A board file that cannot be played: it carries every problem found, so the level scene can log them and offer a
/// way out (skip or reload) instead of a half-built board.
/// </summary>
public sealed class BoardFileException : Exception
{
    /// <summary>Creates the exception from the validator's problems.</summary>
    public BoardFileException(IReadOnlyList<BoardProblem> problems)
        : base(BuildMessage(problems)) => Problems = problems;

    /// <summary>Every problem found (errors and warnings).</summary>
    public IReadOnlyList<BoardProblem> Problems { get; }

    /// <summary>The errors only.</summary>
    public IEnumerable<BoardProblem> Errors => Problems.Where(p => p.Severity == BoardProblemSeverity.Error);

    static string BuildMessage(IReadOnlyList<BoardProblem> problems)
    {
        var errors = problems.Where(p => p.Severity == BoardProblemSeverity.Error).ToList();
        var text = $"Board file refused: {errors.Count} error(s)";
        return errors.Count == 0 ? text : text + ": " + string.Join("; ", errors.Select(e => $"{e.Location}: {e.Message}"));
    }
}
