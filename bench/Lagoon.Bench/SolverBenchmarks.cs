/*
 * Times LevelSolver.Solve over the JSON fixtures with two search strategies and adds a throughput
 * column to the report. BenchmarkDotNet pairs each name from Levels with each Strategy, runs Setup
 * to parse the level, then times Solve. When the table is built, StatesPerSecondColumn repeats the
 * solve to learn its state count and divides that by the measured mean. It looks the parameters up
 * by name, so renaming Level or Strategy means changing the column too.
 */
using BenchmarkDotNet.Attributes;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Bench;

/// <summary>
/// Time per level of the level tool's solver over the puzzle fixtures ("-- --filter *Solver*"). The "states/s"
/// column divides the distinct states each solve explores by its mean time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StatesPerSecondConfig))]
public class SolverBenchmarks
{
    ValidatedLevel _level = null!;

    /// <summary>Fixture file names.</summary>
    public static IEnumerable<string> Levels() =>
        Directory.GetFiles(FixtureFolder, "*.json").Select(Path.GetFileName).Order()!;

    /// <summary>
    /// Based on the program's own folder, so it does not depend on the directory the run was
    /// started from.
    /// </summary>
    static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "SolverFixtures");

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "";

    [Params(SolverStrategy.Shortest, SolverStrategy.First)]
    public SolverStrategy Strategy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Reading and parsing happen here so that they stay out of the measured time.
        _level = ValidatedLevel.Parse(File.ReadAllText(Path.Combine(FixtureFolder, Level)));
    }

    /// <summary>
    /// Returning the count keeps the solve from being optimised away as unused work.
    /// </summary>
    [Benchmark]
    public int Solve() => LevelSolver.Solve(_level, new SolverOptions(Strategy: Strategy)).StatesExplored;
}

sealed class StatesPerSecondConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public StatesPerSecondConfig() => AddColumn(new StatesPerSecondColumn());
}

sealed class StatesPerSecondColumn : BenchmarkDotNet.Columns.IColumn
{
    public string Id => nameof(StatesPerSecondColumn);
    public string ColumnName => "states/s";
    public bool AlwaysShow => true;
    public BenchmarkDotNet.Columns.ColumnCategory Category => BenchmarkDotNet.Columns.ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public BenchmarkDotNet.Columns.UnitType UnitType => BenchmarkDotNet.Columns.UnitType.Dimensionless;
    public string Legend => "Distinct solver states explored per second";
    public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;

    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // A benchmark that produced no measurements has no mean to divide by.
        if (report?.ResultStatistics is not { } stats) return "-";
        string level = (string)benchmarkCase.Parameters["Level"];
        var strategy = (SolverStrategy)benchmarkCase.Parameters["Strategy"];
        // The benchmark ran in its own process; count the states again here (the search is deterministic).
        var data = ValidatedLevel.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SolverFixtures", level)));
        int states = LevelSolver.Solve(data, new SolverOptions(Strategy: strategy)).StatesExplored;
        // Mean is in nanoseconds: 50,000 states in 20,000,000 ns, or 0.02 s, gives 2,500,000.
        return (states / (stats.Mean / 1e9)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The style is ignored, so the number looks the same whatever units the summary uses.
    /// </summary>
    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle style) =>
        GetValue(summary, benchmarkCase);
}
