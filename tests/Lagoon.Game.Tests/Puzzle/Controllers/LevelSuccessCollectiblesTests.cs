using Lagoon.Engine;
using Lagoon.Game.LiveEvents;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Puzzle.Controllers;

public sealed class LevelSuccessCollectiblesTests
{
    public static TheoryData<string, Dictionary<string, object>, bool?, bool?, string[], bool> Cases() => new()
    {
        { "nothing running", new(), null, null, [], false },
        { "golden pass unset counts as closed", new(), null, true, [], false },
        { "golden pass open", new(), true, null, ["GoldenPass 1"], false },
        { "golden pass completed", new(), true, true, [], false },
        {
            "trophies, seasonal points truncated, golden pass, in that order",
            new() { ["seasonal_event_active"] = true, ["seasonal_event_collection_multiplied_amount"] = 7.9f, ["league_progress_amount"] = 3 },
            true, false, ["Trophy 3 (multipliable)", "SeasonalEvent 7 (multipliable)", "GoldenPass 1"], false
        },
        { "seasonal event switched off", new() { ["seasonal_event_active"] = false, ["seasonal_event_collection_multiplied_amount"] = 5f }, null, null, [], false },
        { "seasonal amount as a double", new() { ["seasonal_event_active"] = true, ["seasonal_event_collection_multiplied_amount"] = 4.0 }, null, null, ["SeasonalEvent 4 (multipliable)"], false },
        { "active seasonal event without its amount", new() { ["seasonal_event_active"] = true }, null, null, [], true },
        { "trophies that are not a number", new() { ["league_progress_amount"] = "many" }, null, null, [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_won_levels_collectibles_follow_the_success_parameters_and_the_golden_pass(
        string _, Dictionary<string, object> parameters, bool? passOpen, bool? passCompleted, string[] expected, bool logsError)
    {
        using var host = Fixtures.Host();
        if (passOpen is { } open) GoldenPassAdapter.IsEventOpen = () => open;
        if (passCompleted is { } done) GoldenPassAdapter.IsEventCompleted = () => done;
        var list = GameController.GetActiveCollectiblesOnLevelSuccess(parameters);
        Assert.Equal(expected, list.Select(c => c.ToString()));
        Assert.Equal(logsError, host.LogHandler.Entries.Any(e => e.Level >= LogLevel.Error));
    }
}
