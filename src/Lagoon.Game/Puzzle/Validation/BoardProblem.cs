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

/// <summary>One problem of a board file, with where it is.</summary>
/// <param name="Severity">Error or warning.</param>
/// <param name="Message">Plain message.</param>
/// <param name="GridId">Grid record id, when the problem is inside a grid.</param>
/// <param name="TileIndex">Index of the tile in its grid record, when the problem is one tile.</param>
/// <param name="TileName">The tile's name.</param>
/// <param name="I">The tile's column.</param>
/// <param name="J">The tile's row.</param>
public sealed record BoardProblem(
    BoardProblemSeverity Severity, string Message, int? GridId = null, int? TileIndex = null,
    string? TileName = null, int? I = null, int? J = null)
{
    /// <summary>Where the problem is, e.g. "grid 2, tile 3 "Tunnel" at (4, 5)", or "file".</summary>
    public string Location
    {
        get
        {
            if (GridId is null) return "file";
            var text = $"grid {GridId}";
            if (TileIndex is { } index) text += $", tile {index}";
            // The name comes from the file: a terminal escape or a line break in it must not reach a log as it is.
            if (TileName is not null) text += $" \"{Printable.Cut(TileName)}\"";
            if (I is { } i && J is { } j) text += $" at ({i}, {j})";
            return text;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{(Severity == BoardProblemSeverity.Error ? "error" : "warning")}: {Location}: {Message}";
}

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
