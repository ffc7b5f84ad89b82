using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.RemoteContent;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>A booted game in a level: what the events sent after the level start tell an analyst about that level.</summary>
public sealed class LevelAnalyticsSessionTests
{
    static readonly string[] LevelFields = ["main_level_index", "level_index", "level_folder", "attempt_count", "attempt_id", "level_stage_index"];

    static void AssertLevelFields(Dictionary<string, object> map, int level, int attempt, string what)
    {
        foreach (var key in LevelFields) Assert.True(map.ContainsKey(key), what + " lacks " + key);
        Assert.Equal(level, map["main_level_index"]);
        Assert.Equal(level, map["level_index"]);
        Assert.Equal(attempt, map["attempt_count"]);
        Assert.Equal(LevelHelper.GetAttemptId(), map["attempt_id"]);
        Assert.Equal(1, map["level_stage_index"]);
        Assert.Equal(LevelAddressableHelper.GetLevelFolderPathAnalytics(), map["level_folder"]);
    }

    [Fact]
    public void Events_sent_after_a_level_start_carry_the_level_in_hand_and_a_retry_reports_the_next_attempt_and_the_catalogue_in_use()
    {
        using var h = PlayHarness.Start(PuzzleFixtures.Text("slot.json"), levelIndex: 4);
        var local = World.Current.Resources.LoadText(RemoteContentSystem.LocalVersionResource)!.Trim();
        Assert.Equal(local, h.Analytics.Events.Single(e => e.Name == "level_start").Parameters["catalog_version"]);

        // A few events of other modules while the level runs: a grant, a spend, one of a module's own.
        var before = h.Analytics.Events.Count;
        h.TapCell(5, 0);
        h.Settle();
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Currency1, 5), "daily", "", false);
        Assert.True(InventoryHelper.TrySpendItem(InventoryItemType.Currency1, 5, "shop", ""));
        AnalyticsManager.SendEvent("booster_used", new() { ["booster"] = "hammer" }, null);
        var sent = h.Analytics.Events.Skip(before).ToList();
        Assert.Equal(["inventory_gain", "inventory_spend", "booster_used"], sent.Select(e => e.Name));
        foreach (var (name, p, c) in sent)
        {
            AssertLevelFields(p, 4, 1, name);
            AssertLevelFields(c!, 4, 1, name + " (custom)");
        }

        // The content task settled on a downloaded catalogue: the next start reports it, not the built-in one.
        RemoteContentSystem.UseRemoteVersion("r12");
        h.LoadGame();
        var restart = h.Analytics.Events.Last(e => e.Name == "level_start").Parameters;
        Assert.Equal("r12", restart["catalog_version"]);
        AnalyticsManager.SendEvent("booster_used", null, null);
        var (_, again, againCustom) = h.Analytics.Events[^1];
        AssertLevelFields(again, 4, 2, "booster_used after the retry");
        AssertLevelFields(againCustom!, 4, 2, "booster_used after the retry (custom)");
    }
}
