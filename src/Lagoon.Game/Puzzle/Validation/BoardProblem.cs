using Lagoon.Game.App.Common;

namespace Lagoon.Game.Puzzle.Validation;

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
