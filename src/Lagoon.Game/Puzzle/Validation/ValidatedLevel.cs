using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Puzzle.Validation;

/// <summary>
/// A board file that passed validation, frozen as a private copy so later edits of the original cannot slip past the
/// checks. Build as many boards from it as needed without validating again (the solver builds thousands).
/// </summary>
public sealed class ValidatedLevel
{
    ValidatedLevel(LevelData data, IReadOnlyList<BoardProblem> warnings)
    {
        Data = data;
        Warnings = warnings;
    }

    /// <summary>The validated copy. Do not change it.</summary>
    public LevelData Data { get; }

    /// <summary>Every tunnel's path in tunnel order, found once; boards built from this level reuse them.</summary>
    internal IReadOnlyList<(int I, int J)>[]? TunnelPaths { get; private set; }

    /// <summary>The warnings found.</summary>
    public IReadOnlyList<BoardProblem> Warnings { get; }

    /// <summary>Validates and freezes; throws <see cref="BoardFileException"/> with every problem when any is an error.</summary>
    public static ValidatedLevel From(LevelData data)
    {
        var problems = BoardValidator.Validate(data);
        if (BoardValidator.HasErrors(problems)) throw new BoardFileException(problems);
        var level = new ValidatedLevel(LevelDataSerializer.Parse(LevelDataSerializer.Serialize(data)), problems);
        try
        {
            var probe = PuzzleGame.Create(level, new InstantPuzzleScheduler());
            level.TunnelPaths = probe.JamGrid.Tunnels.Select(t => (IReadOnlyList<(int, int)>)t.Path.Select(c => (c.I, c.J)).ToArray()).ToArray();
        }
        catch (Exception e) when (e is not BoardFileException and not OutOfMemoryException)
        {
            // Validation is meant to keep every build error out; should one slip through, it is still one clear refusal.
            problems.Add(new BoardProblem(BoardProblemSeverity.Error, "The board passed validation but could not be built: " + e.Message));
            throw new BoardFileException(problems);
        }
        return level;
    }

    /// <summary>Parses, validates and freezes; a text that is no board file is a <see cref="BoardFileException"/> too.</summary>
    public static ValidatedLevel Parse(string json) =>
        From(BoardValidator.Parse(json, out var problems) ?? throw new BoardFileException(problems));
}
