/*
 * Shows that a time pre-booster changes the outcome of the replay but not the taps the solver
 * finds. The board is first solved with its normal countdown, then again with one cut to just
 * below the time it needs, with and without a pick.
 */
using System.Globalization;
using Lagoon.Game.Economy.PreBoosters;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Validation;

namespace Lagoon.LevelTool.Tests;

public sealed class PreBoosterReplayTests
{
    static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// The invariant culture keeps the decimal point: a culture with a comma would write 55.5 as
    /// 55,5 and break the JSON.
    /// </summary>
    static ValidatedLevel WithTime(string json, double seconds) =>
        ValidatedLevel.Parse(json.Replace("\"Time\": 120", "\"Time\": " + seconds.ToString("0.###", CultureInfo.InvariantCulture), StringComparison.Ordinal));

    [Theory]
    [InlineData(new PreBoosterType[0], false)]
    [InlineData(new[] { PreBoosterType.PreBooster1 }, true)]
    [InlineData(new[] { PreBoosterType.PreBooster2 }, true)]
    [InlineData(new[] { PreBoosterType.PreBooster3 }, true)]
    public void The_same_taps_win_a_too_tight_countdown_only_with_a_time_pre_booster(PreBoosterType[] picks, bool verified)
    {
        var json = Fixture("columns.json");
        // WithTime replaces exactly this text and would silently change nothing if the fixture had
        // another value.
        Assert.Contains("\"Time\": 120", json, StringComparison.Ordinal);
        var relaxed = LevelSolver.Solve(ValidatedLevel.Parse(json));
        Assert.True(relaxed.Verified);
        // A countdown that ends before the last passenger is served without help.
        var tight = WithTime(json, Math.Max(1, relaxed.Replay!.ServedSeconds!.Value - 5));
        var result = LevelSolver.Solve(tight, new SolverOptions(PreBoosters: picks));
        Assert.Equal(relaxed.Solution, result.Solution);
        Assert.Equal(verified, result.Verified);
        if (!verified) Assert.Equal(LevelFailReason.Time, result.Replay!.FailReason);
    }
}
