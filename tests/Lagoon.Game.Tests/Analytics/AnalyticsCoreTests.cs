/*
 * Follows an event from AnalyticsManager, which merges the caller's two parameter sets with
 * gathered fields, through AnalyticsCore to the registered platforms. A recording platform from
 * Fixtures.Analytics shows what arrives, and a throwing one shows that failures stay contained.
 * The tests also cover the direct send, which skips the merge, and the start of the attribution
 * SDK. Each test creates its host first, then registers platforms and gather hooks, and sends
 * last.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Tests.App;
using AnalyticsCore = Lagoon.Game.Analytics.Analytics;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The way one event takes from a feature through the gather hooks to every platform.</summary>
public sealed class AnalyticsCoreTests
{
    /// <summary>A second platform type, to see the fan-out go on past a broken one.</summary>
    sealed class ThrowingPlatform : IAnalyticsPlatform
    {
        /// <summary>
        /// Raised before the throw, so it proves that the platform was reached even though the call
        /// failed.
        /// </summary>
        public int Calls;

        public void Save() => throw new InvalidOperationException("save is down");

        public void SendEvent(string eventName, Dictionary<string, object> parameters, Dictionary<string, object> customParameters)
        {
            Calls++;
            throw new InvalidOperationException("platform is down");
        }

        public void Update(float deltaTime) => throw new InvalidOperationException("update is down");

        public void DeletePlatformData() => throw new InvalidOperationException("delete is down");

        public void SetUserId(string id) => throw new InvalidOperationException("user id is down");

        public void HandleException(Exception exception) => throw new InvalidOperationException("report is down");
    }

    static TestHost Host() => new(resources: Fixtures.ShippedResources());

    /// <summary>
    /// Each case holds a label, the caller's parameters, the custom parameters and a check on the
    /// two merged sets. The checks are delegates, so values such as ZuvoIdHelper.GetID() are read
    /// while the test's host is running and not when the table is built.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>?, Dictionary<string, object>?, Action<Dictionary<string, object>, Dictionary<string, object>>> MergeCases() => new()
    {
        {
            "null dictionaries get the user id in both sets",
            null, null,
            (p, c) =>
            {
                Assert.Equal(ZuvoIdHelper.GetID(), p["user_id"]);
                Assert.Equal(ZuvoIdHelper.GetID(), c["user_id"]);
            }
        },
        {
            "a caller's user id stays in both sets",
            new() { ["user_id"] = "abc" }, null,
            (p, c) =>
            {
                Assert.Equal("abc", p["user_id"]);
                Assert.Equal("abc", c["user_id"]);
            }
        },
        {
            "a custom value wins over the parameter of the same key",
            new() { ["x"] = 1, ["y"] = true }, new() { ["x"] = "custom" },
            (p, c) =>
            {
                // The custom set starts from the caller's parameters and then takes its own values
                // on top: x becomes "custom" there while the parameters keep 1, and y is carried
                // over.
                Assert.Equal(1, p["x"]);
                Assert.Equal("custom", c["x"]);
                Assert.Equal(true, c["y"]);
            }
        },
        {
            "the gather hooks add the level, attempt, inventory and segment fields to the parameters",
            null, null,
            (p, _) =>
            {
                // These values come from what the test stores before sending: level 3, attempt 2
                // with id "attempt-7", and 55 of Currency1.
                Assert.Equal(3, p["main_level_index"]);
                Assert.Equal(3, p["level_index"]);
                Assert.Equal(2, p["attempt_count"]);
                Assert.Equal("attempt-7", p["attempt_id"]);
                Assert.StartsWith("55,", (string)p["inventory_counts"]);
                Assert.Equal("1,0,-1,", p["segment_data"]);
                // Segment names and the A/B value go to the custom set, while the parameters carry
                // the segments in packed form as segment_data.
                Assert.False(p.ContainsKey("segment_IAP"));
                Assert.False(p.ContainsKey("ab_name"));
            }
        },
        {
            "the custom set gets the level fields, the segment names and the A/B values but no parameter-only gathered field",
            null, null,
            (_, c) =>
            {
                Assert.Equal(3, c["main_level_index"]);
                Assert.Equal("Payer", c["segment_IAP"]);
                Assert.Equal("BeforeWinStreak", c["segment_WinStreak"]);
                Assert.Equal("test_ab", c["ab_name"]);
                Assert.False(c.ContainsKey("inventory_counts"));
                Assert.False(c.ContainsKey("segment_data"));
            }
        },
        {
            "a gathered field the caller already gave keeps the caller's value",
            new() { ["main_level_index"] = 40, ["segment_data"] = "mine" }, new() { ["segment_IAP"] = "Whale" },
            (p, c) =>
            {
                // The stored level is 3, but the caller's 40 wins in both sets, because the custom
                // set inherits it from the parameters. Likewise "Whale" stays although the stored
                // segment is Payer.
                Assert.Equal(40, p["main_level_index"]);
                Assert.Equal("mine", p["segment_data"]);
                Assert.Equal(40, c["main_level_index"]);
                Assert.Equal("Whale", c["segment_IAP"]);
            }
        },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void SendEvent_merges_the_two_sets_as_the_table_says(string because, Dictionary<string, object>? parameters,
        Dictionary<string, object>? custom, Action<Dictionary<string, object>, Dictionary<string, object>> check)
    {
        using var host = Host();
        var analytics = Fixtures.Analytics();
        // The three Register calls attach the gather hooks that add level, inventory and segment
        // fields; without them the merged sets would lack those fields.
        LevelHelper.Register();
        InventoryHelper.Register();
        SegmentationHelper.Register();
        // Stands for a feature adding its own field. TryAdd leaves a value the caller already gave
        // untouched, as the gathered fields must.
        AnalyticsManager.GatherAnyEventCustomParameters += c => c.TryAdd("ab_name", "test_ab");
        Lagoon.Game.App.Persistence.PersistenceManager.Set(LevelHelper.PersistedTypes.LastStartedMainLevelIndex, 3);
        Lagoon.Game.App.Persistence.PersistenceManager.Set(LevelHelper.PersistedTypes.LastStartedLevelAttemptNumber, 2);
        Lagoon.Game.App.Persistence.PersistenceManager.Set(LevelHelper.PersistedTypes.LastStartedLevelAttemptId, "attempt-7");
        InventoryHelper.SetInventoryItem(InventoryItemType.Currency1, 55);
        SegmentationHelper.UpdateSegmentGroupData(SegmentGroup.IAP, PlayerSegment.Payer, 3, 1000);

        AnalyticsManager.SendEvent("x", parameters, custom);

        // Single also checks that one send gives one event, with no duplicate from the gathering.
        var (name, p, c) = Assert.Single(analytics.Events);
        Assert.Equal("x", name);
        check(p, c!);
        // The label exists to name the case in the test output; the discard counts as a use of the
        // parameter.
        _ = because;
    }

    [Fact]
    public void A_second_platform_of_a_registered_type_is_ignored_and_the_direct_send_gives_one_map_twice()
    {
        using var host = Host();
        var first = Fixtures.Analytics();
        // Has the same type as the first platform, so it is not added and receives nothing.
        var second = Fixtures.Analytics();

        var p = new Dictionary<string, object> { ["a"] = 1 };
        // Going to the core directly skips the merge: no user id is added, and with no custom set
        // the platform gets the same dictionary object for both arguments. A platform that changed
        // one would change the other.
        AnalyticsCore.SendEvent("direct", p, null);

        Assert.Single(AnalyticsCore.Platforms);
        Assert.Empty(second.Events);
        var (_, parameters, custom) = Assert.Single(first.Events);
        Assert.Same(p, parameters);
        Assert.Same(p, custom);
        Assert.False(p.ContainsKey("user_id"));
    }

    [Fact]
    public void A_throwing_platform_costs_neither_the_later_platforms_nor_the_calling_feature()
    {
        using var host = Host();
        var broken = new ThrowingPlatform();
        // Added before the working platform, so anything the latter receives got past a failure.
        AnalyticsCore.AddPlatform(broken);
        var analytics = Fixtures.Analytics();

        AnalyticsManager.SendEvent("level_start", null, null);
        AnalyticsCore.SetUserId("u1");
        AnalyticsCore.DeleteAnalyticsData();
        AnalyticsCore.SaveAll();
        // The frame runs the platforms' Update, which throws here too and must not escape into the
        // host.
        host.Step();

        Assert.Equal(1, broken.Calls);
        Assert.Empty(analytics.Events); // deleted after it arrived
        Assert.Equal(["u1"], analytics.UserIds);
        var errors = host.LogHandler.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        // The logged error must name both the cause and the event, so that a failed send can be
        // traced.
        Assert.Contains(errors, m => m.Contains("platform is down", StringComparison.Ordinal) && m.Contains("level_start", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("user id is down", StringComparison.Ordinal));
        Assert.Contains(host.LogHandler.Entries, e => e.Message == "[analytics] Event logged: level_start");
    }

    [Fact]
    public void A_failed_attribution_start_still_gives_the_platforms_the_user_id_and_links_the_account_once()
    {
        using var host = Host();
        var analytics = Fixtures.Analytics();
        // The SDK fails on start, yet the user id and the account link must still go out.
        var sdk = new MemoryAttributionSdk { StartFailure = new InvalidOperationException("sdk start failed") };
        PlatformPorts.Install<IAttributionSdk>(sdk);
        // Registering creates the object that the next line looks up by name, so it has to come
        // first.
        AnalyticsCore.Register();
        var core = host.Get(AnalyticsCore.ObjectName).GetComponent<AnalyticsBehaviour>()!;
        var completed = new List<Lagoon.Game.App.Boot.InitializableType>();

        core.Initialize(completed.Add);
        // The second call must still report completion, or a caller waiting for it would hang, but
        // it must not repeat the work: one SDK start, one user id and one link event.
        core.Initialize(completed.Add);

        Assert.Equal([Lagoon.Game.App.Boot.InitializableType.AnalyticsCore, Lagoon.Game.App.Boot.InitializableType.AnalyticsCore], completed);
        Assert.Equal(1, sdk.StartCount);
        Assert.Equal([ZuvoIdHelper.GetID()], analytics.UserIds);
        Assert.Equal(ZuvoIdHelper.GetID(), sdk.CustomerUserId);
        var link = Assert.Single(analytics.Events, e => e.Name == AnalyticsCore.AccountLinkEvent).Parameters;
        Assert.Equal(ZuvoIdHelper.GetID(), link["user_id"]);
        Assert.True(link.ContainsKey("appsflyer_id"));
        Assert.True(link.ContainsKey("country_code"));
        // The message is matched exactly as it is logged, spelling included. One entry shows that
        // the second call did not try the failed start again.
        Assert.Single(host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.StartsWith("Error while initalizing Analytics Core", StringComparison.Ordinal));
    }
}
