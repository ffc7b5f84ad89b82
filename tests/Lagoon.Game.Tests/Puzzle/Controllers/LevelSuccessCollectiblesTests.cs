/*
 * Checks which collectibles a won level hands out. Each case gives success parameters and a choice
 * of registered sources; the test registers those sources on a fresh host, asks GameController for
 * the list, and compares its order, its text and whether an error was logged.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Puzzle.Controllers;

public sealed class LevelSuccessCollectiblesTests
{
    /// <summary>The sources a case registers: a pass that adds its step, one that throws, one that adds nothing.</summary>
    public enum Sources
    {
        None = 0,
        Pass = 1,
        PassAndBroken = 2,
        Empty = 3,
    }

    /// <summary>
    /// The last value says whether an error must be logged. An amount of 7.9 becomes 7, since
    /// fractions are cut off, and a double is accepted as well as a float. An active event without
    /// an amount, or trophies given as text, adds nothing and logs an error, but the call still
    /// returns.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, Sources, string[], bool> Cases() => new()
    {
        { "nothing running", new(), Sources.None, [], false },
        { "a source with nothing to add", new(), Sources.Empty, [], false },
        { "a registered pass adds its step", new(), Sources.Pass, ["GoldenPass 1"], false },
        { "a throwing source is logged and the others still add", new(), Sources.PassAndBroken, ["GoldenPass 1"], true },
        {
            "trophies, seasonal points truncated, then the sources, in that order",
            new() { ["seasonal_event_active"] = true, ["seasonal_event_collection_multiplied_amount"] = 7.9f, ["league_progress_amount"] = 3 },
            Sources.Pass, ["Trophy 3 (multipliable)", "SeasonalEvent 7 (multipliable)", "GoldenPass 1"], false
        },
        { "seasonal event switched off", new() { ["seasonal_event_active"] = false, ["seasonal_event_collection_multiplied_amount"] = 5f }, Sources.None, [], false },
        { "seasonal amount as a double", new() { ["seasonal_event_active"] = true, ["seasonal_event_collection_multiplied_amount"] = 4.0 }, Sources.None, ["SeasonalEvent 4 (multipliable)"], false },
        { "active seasonal event without its amount", new() { ["seasonal_event_active"] = true }, Sources.None, [], true },
        { "trophies that are not a number", new() { ["league_progress_amount"] = "many" }, Sources.None, [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_won_levels_collectibles_follow_the_success_parameters_and_the_registered_sources(
        string _, Dictionary<string, object> parameters, Sources sources, string[] expected, bool logsError)
    {
        using var host = Fixtures.Host();
        // Returning null is a valid way for a source to add nothing, and it logs no error.
        if (sources == Sources.Empty) CollectibleSources.Add("Quiet", 0, _ => null);
        // The exception must be caught per source, because the pass's step is still expected in
        // the list.
        if (sources == Sources.PassAndBroken) CollectibleSources.Add("Broken", 0, _ => throw new InvalidOperationException("no record"));
        if (sources is Sources.Pass or Sources.PassAndBroken) CollectibleSources.Add("GoldenPass", 10, _ => [new CollectibleData(CollectibleType.GoldenPass, 1, false)]);
        var list = GameController.GetActiveCollectiblesOnLevelSuccess(parameters);
        Assert.Equal(expected, list.Select(c => c.ToString()));
        // This checks both ways: a case marked false fails on any logged error, even when its list
        // is right.
        Assert.Equal(logsError, host.LogHandler.Entries.Any(e => e.Level >= LogLevel.Error));
    }
}
