using System.Globalization;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.LevelTool;

/// <summary>
/// A winning tap sequence for every shipped level, found once by the solver ("leveltool solutions FOLDER" writes the
/// file again) and kept in ShippedSolutions.txt, one "levelN: i,j i,j ..." line per level. Tests and tools that only
/// need a way to win replay these instead of searching; a test checks that each still wins its level.
/// </summary>
public static class ShippedSolutions
{
    const string ResourceName = "Lagoon.LevelTool.ShippedSolutions.txt";

    static readonly Lazy<Dictionary<string, IReadOnlyList<Tap>>> Table = new(Read);

    /// <summary>Every stored sequence by level file name without extension ("level10").</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<Tap>> All => Table.Value;

    /// <summary>The stored taps of a level file name without extension; throws when the level has none.</summary>
    public static IReadOnlyList<Tap> For(string level) =>
        Table.Value.TryGetValue(level, out var taps) ? taps : throw new KeyNotFoundException($"No stored solution for {level}; run \"leveltool solutions\".");

    /// <summary>The taps of shipped level number <paramref name="n"/> (file "levelN.txt").</summary>
    public static IReadOnlyList<Tap> For(int n) => For("level" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>One line of the file.</summary>
    public static string Line(string level, IEnumerable<Tap> taps) =>
        level + ": " + string.Join(" ", taps.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.I},{t.J}")));

    /// <summary>A line for every board file of the folder, in number order: the shortest sequence, or depth first's where the shortest search gives up.</summary>
    public static IEnumerable<string> Solve(string folder)
    {
        var files = Directory.GetFiles(folder, "level*.txt")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => int.TryParse(n.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .OrderBy(n => int.Parse(n.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture));
        foreach (var name in files)
        {
            var level = ValidatedLevel.Parse(File.ReadAllText(Path.Combine(folder, name + ".txt")));
            var result = LevelSolver.Solve(level);
            if (!result.Verified) result = LevelSolver.Solve(level, new SolverOptions(1_000_000, SolverStrategy.First));
            if (result.Verified) yield return Line(name, result.Solution!);
        }
    }

    static Dictionary<string, IReadOnlyList<Tap>> Read()
    {
        using var stream = typeof(ShippedSolutions).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException(ResourceName + " is not embedded.");
        using var reader = new StreamReader(stream);
        var table = new Dictionary<string, IReadOnlyList<Tap>>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var taps = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(t => t.Split(','))
                .Select(p => new Tap(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))
                .ToArray();
            table[line[..colon]] = taps;
        }
        return table;
    }
}
