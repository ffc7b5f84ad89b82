/*
 * Checks how stored item counts travel into analytics: into client events sent through
 * AnalyticsManager, and into the parameters that ServerAnalyticsPlatform gathers for a server
 * event. Boot starts a host on the shipped resources, attaches a recording platform and then
 * registers the inventory hooks; a test then changes counts, sends an event and reads what the
 * recorder kept. Hooks, counts and platforms are reached through static classes, so the live host
 * is the state the calls share. The last test shows that disposing a host drops its hooks, and a
 * new host has none until Register runs again.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Economy;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Tests.App;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Economy;

/// <summary>The inventory's counts reach every event through the analytics gather hooks.</summary>
public sealed class InventoryAnalyticsTests
{
    const InventoryItemType Coins = InventoryItemType.Currency1;

    /// <summary>
    /// The caller owns the returned host and has to dispose it, since the hooks registered here
    /// last as long as that world does.
    /// </summary>
    static (TestHost Host, RecordingPlatform Analytics) Boot()
    {
        var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        InventoryHelper.Register();
        return (host, analytics);
    }

    [Fact]
    public void Any_event_carries_the_counts_the_user_id_and_its_parameters_copied_into_the_custom_ones()
    {
        var (host, analytics) = Boot();
        using var _h = host;
        InventoryHelper.SetInventoryItem(Coins, 42);
        InventoryHelper.Register(); // a second start hook must not add the counts twice or fail

        // The key "mode" is in both dictionaries on purpose: the copy into the custom ones fills
        // gaps only, so "normal" must not replace "custom wins", while "level" is absent there and
        // arrives as 7.
        AnalyticsManager.SendEvent("level_start", new() { ["level"] = 7, ["mode"] = "normal", ["user_id"] = "given" }, new() { ["mode"] = "custom wins" });
        AnalyticsManager.SendEvent("bare", null, null);

        var (name, p, c) = analytics.Events[0];
        Assert.Equal("level_start", name);
        // Coins hold the first place in the list, and the comma in the prefix rules out a longer
        // number such as 420.
        Assert.StartsWith("42,", (string)p["inventory_counts"]);
        Assert.Equal("given", p["user_id"]);
        Assert.NotNull(c);
        Assert.Equal(7, c["level"]);
        Assert.Equal("custom wins", c["mode"]);
        Assert.Equal("given", c["user_id"]);

        // With null for both dictionaries the event still gets a parameter set and a custom set,
        // and the user id falls back to the helper's own.
        var (_, bare, bareCustom) = analytics.Events[1];
        Assert.Equal(ZuvoIdHelper.GetID(), bare["user_id"]);
        Assert.Equal(bare["user_id"], bareCustom!["user_id"]);
        Assert.True(bare.ContainsKey("inventory_counts"));
    }

    [Fact]
    public void A_gain_event_counts_the_grant_and_the_server_hook_yields_every_stored_count_as_json()
    {
        var (host, analytics) = Boot();
        using var _h = host;
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 30), "seed", "", false);
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Life, 12), "success", "", true);

        var (_, gain, custom) = analytics.Events.Last(e => e.Name == "inventory_gain");
        // The last gain event is the one for Life, yet its first slot reads 30: the list is a
        // snapshot of the stored counts, not of what this event granted.
        var counts = ((string)gain["inventory_counts"]).Split(',');
        Assert.Equal(17, counts.Length);
        Assert.Equal("30", counts[0]);
        Assert.Equal(12, custom!["life_gain"]);
        Assert.Equal("success", custom["source"]);

        var server = ServerAnalyticsPlatform.GatherAnyEventParameters("inventory_gain");
        var json = JObject.Parse((string)server["inventory_parameters"]);
        Assert.Equal(21, json.Count);
        Assert.Equal(30, (int)json["currency_1"]!);
        // Life does not start at zero, so the grant lands on top of the default; being delayed
        // does not keep it out of the stored count.
        Assert.Equal(InventoryHelper.GetDefaultValue(InventoryItemType.Life) + 12, (int)json["life"]!);
        // Pins the order of the keys as well as their names: this one must be the ninth.
        Assert.Equal("x_2_multiplier", ((JProperty)json.Children().ElementAt(8)).Name);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_event_still_reaches_the_platforms_with_the_other_entries()
    {
        var (host, analytics) = Boot();
        using var _h = host;
        // Subscribed after the inventory's own hooks to three separate gather events, to show that
        // one failing handler costs only its own entries.
        static void Broken(Dictionary<string, object> _) => throw new InvalidOperationException("gatherer is down");
        AnalyticsManager.GatherAnyEventParameters += Broken;
        AnalyticsManager.GatherAnyEventCustomParameters += Broken;
        ServerAnalyticsPlatform.AnyEventParameters += Broken;

        AnalyticsManager.SendEvent("level_start", null, null);
        var server = ServerAnalyticsPlatform.GatherAnyEventParameters("level_start");

        var (_, p, _) = Assert.Single(analytics.Events);
        Assert.True(p.ContainsKey("inventory_counts"));
        Assert.True(server.ContainsKey("inventory_parameters"));
        // Sending the event raises two of the hooks and the server gather raises the third, which
        // makes three logged errors.
        Assert.Equal(3, host.LogHandler.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains("gatherer is down", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_belong_to_one_world()
    {
        var (first, _) = Boot();
        first.Dispose();
        // The second world never calls Register, so a count found in its events could only come
        // from a hook left over from the first.
        using var second = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        AnalyticsManager.SendEvent("level_start", null, null);
        Assert.False(Assert.Single(analytics.Events).Parameters.ContainsKey("inventory_counts"));
        Assert.Empty(ServerAnalyticsPlatform.GatherAnyEventParameters("level_start"));
    }
}
