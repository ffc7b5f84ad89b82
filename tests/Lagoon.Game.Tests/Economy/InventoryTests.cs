/*
 * Exercises the inventory's rules for granting, spending, delayed display, timed items, the debug
 * console and the definitions asset. Boot builds a host, replaces the game clock with one the test
 * can move and attaches an analytics recorder; tests then call the static InventoryHelper and
 * compare stored counts, the values a tracker was shown, the recorded events and the logged
 * errors. Passing one player store to two Boot calls plays a process restart. Time moves only when
 * a test sets the clock, and a timed count is checked after OnFocusGained or Register has
 * recomputed it.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.Economy;
using Lagoon.Game.Tests.App;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.Economy;

public sealed class InventoryTests
{
    const InventoryItemType Coins = InventoryItemType.Currency1;
    /// <summary>
    /// A fixed UTC start, so the results do not depend on the day or time zone of the run.
    /// </summary>
    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    sealed class Clock
    {
        public DateTime Now = T0;
        /// <summary>
        /// Reads through DateTimeUtils rather than Now, so it gives epoch seconds exactly as the
        /// game sees them; it follows this clock only once Boot has installed it.
        /// </summary>
        public int T => DateTimeUtils.GetSecondsSinceEpochUTC();
    }

    /// <summary>
    /// Without resources the shipped ones are used. A store given here outlives the host, so a
    /// second Boot with the same store finds what the first one saved.
    /// </summary>
    static (TestHost Host, RecordingPlatform Analytics, Clock Clock) Boot(MemoryResourceSource? resources = null, IPlayerStore? store = null)
    {
        var host = resources is null ? new TestHost(store: store, resources: Fixtures.ShippedResources()) : Fixtures.Host(resources, store);
        var clock = new Clock();
        // The lambda captures the clock object, not its value, so a later change to Now takes
        // effect at the next read.
        DateTimeUtils.SetClock(() => clock.Now);
        var analytics = Fixtures.Analytics();
        return (host, analytics, clock);
    }

    /// <summary>
    /// The smallest int is included because it has no positive counterpart: negating it overflows
    /// and leaves it negative, so a check built on negation would let it through.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Negative_grants_and_spends_change_nothing_send_nothing_and_are_reported(int amount)
    {
        var (host, analytics, _) = Boot();
        using var _h = host;
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 10), "seed", "", false);
        var shown = new List<int>();
        // Registering calls the tracker at once with the current count, which is why the list
        // already holds 10 before the refused calls.
        InventoryHelper.RegisterTracker(Coins, shown.Add);
        Assert.False(InventoryHelper.AddInventoryItem(new RewardData(Coins, amount), "bad", "", true));
        Assert.False(InventoryHelper.TrySpendItem(Coins, amount, "bad", ""));
        InventoryHelper.AddInventoryItems([new RewardData(Coins, amount)], "bad", "", false);
        Assert.Equal(10, InventoryHelper.GetInventoryItem(Coins, false));
        Assert.Equal(0, InventoryHelper.GetDelayedAmount(Coins));
        Assert.Equal([10], shown);
        // The single event is the gain of the seed grant; the refused calls add none.
        Assert.Single(analytics.Events, e => e.Name.StartsWith("inventory_", StringComparison.Ordinal));
        // One error for the single grant, one for the spend and one for the list.
        Assert.Equal(3, host.LogHandler.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains("refused", StringComparison.Ordinal)));

        // The debug console's overwrite stays unclamped.
        InventoryHelper.SetInventoryItem(Coins, -5);
        Assert.Equal(-5, InventoryHelper.GetInventoryItem(Coins, false));
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 10), "seed", "", false);
        // A grant on top of a negative count starts from zero: -5 plus 10 gives 10, not 5.
        Assert.Equal(10, InventoryHelper.GetInventoryItem(Coins, false));
    }

    [Fact]
    public void A_grant_of_zero_is_no_error_and_a_free_price_is_always_affordable()
    {
        var (host, analytics, _) = Boot();
        using var _h = host;
        var shown = new List<int>();
        InventoryHelper.RegisterTracker(Coins, shown.Add);
        // Zero counts as success but has no effects: no tracker call, no event and no delayed
        // amount, even with the delayed flag set.
        Assert.True(InventoryHelper.AddInventoryItem(new RewardData(Coins, 0), "success", "", true));
        InventoryHelper.AddInventoryItems([new RewardData(Coins, 0), new RewardData(InventoryItemType.Booster1Timed, 0)], "chest", "", false);
        Assert.True(InventoryHelper.TrySpendItem(Coins, 0, "offer", ""));
        Assert.Equal(0, InventoryHelper.GetInventoryItem(Coins, false));
        Assert.Equal(0, InventoryHelper.GetDelayedAmount(Coins));
        // A timed grant of zero must not write an end time either, or the item would look as if it
        // had been started.
        Assert.Equal(0, InventoryPersistence.GetEndTime(InventoryItemType.Booster1Timed));
        Assert.Equal([0], shown);
        Assert.DoesNotContain(analytics.Events, e => e.Name.StartsWith("inventory_", StringComparison.Ordinal));
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_debug_console_reads_and_writes_the_stored_counts_and_a_timed_count_runs_out_from_now()
    {
        var (host, analytics, clock) = Boot();
        using var _h = host;
        InventoryHelper.Register();
        var options = DebugConsole.GetOptions(InventoryHelper.DebugCategory);
        // The options are compared in order, so adding, dropping or moving one in the console
        // breaks this check.
        Assert.Equal(["Currency1", "Booster1", "Booster2", "Booster3", "Booster4", "PreBooster1", "PreBooster2", "PreBooster3", "Booster1Timed", "Booster2Timed", "WheelSpinTicket"],
            options.Select(o => o.Name));
        var shown = new List<int>();
        InventoryHelper.RegisterTracker(Coins, shown.Add);
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 40), "seed", "", false);
        var coins = options.Single(o => o.Name == "Currency1");
        Assert.Equal("40", coins.DisplayValue);
        Assert.True(coins.TrySetText("250"));
        Assert.Equal(250, InventoryHelper.GetInventoryItem(Coins, false));
        // 0 on registration, 40 from the grant and 250 from the console: an overwrite by hand
        // reaches the trackers like a normal change.
        Assert.Equal([0, 40, 250], shown);

        Assert.True(options.Single(o => o.Name == "Booster2Timed").TrySetText("600"));
        // For a timed item the number typed is a remaining time in seconds, so the end time
        // becomes now plus 600.
        Assert.Equal(clock.T + 600, InventoryPersistence.GetEndTime(InventoryItemType.Booster2Timed));
        Assert.True(options.Single(o => o.Name == "Booster1").TrySetText("3"));
        // An item that is not timed gets only its count, and its end time stays 0.
        Assert.Equal(0, InventoryPersistence.GetEndTime(InventoryItemType.Booster1));
        // Only the seed grant is an economy event; the console's writes send nothing.
        Assert.Single(analytics.Events, e => e.Name.StartsWith("inventory_", StringComparison.Ordinal));
    }

    [Fact]
    public void Delayed_grants_are_stored_at_once_shown_after_release_and_spends_use_the_stored_count()
    {
        var (host, analytics, _) = Boot();
        using var _h = host;
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 50), "seed", "", false);
        var shown = new List<int>();
        InventoryHelper.RegisterTracker(Coins, shown.Add);
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 100), "success", "", true);
        Assert.Equal(150, InventoryHelper.GetInventoryItem(Coins, false));
        // The shown count is the stored count less the delayed amount: 150 - 100 = 50.
        Assert.Equal(50, InventoryHelper.GetShownCount(Coins));
        InventoryHelper.ReduceDelayed(Coins, 100);
        // The second release finds nothing left to release. The delayed amount has to stop at 0,
        // because a negative one would show more coins than are stored.
        InventoryHelper.ReduceDelayed(Coins, 100);
        Assert.Equal(0, InventoryHelper.GetDelayedAmount(Coins));
        // One coin more than is stored, to test the limit from above; the next line spends exactly
        // all of it.
        Assert.False(InventoryHelper.TrySpendItem(Coins, 151, "shop", ""));
        Assert.True(InventoryHelper.TrySpendItem(Coins, 150, "shop", ""));
        // In order: registration, the delayed grant with its unchanged 50, the first release, the
        // second release, and the spend down to 0. The refused spend of 151 adds no entry.
        Assert.Equal([50, 50, 150, 150, 0], shown);
        Assert.Single(analytics.Events, e => e.Name == "inventory_spend");
        var gain = analytics.Events.Last(e => e.Name == "inventory_gain").Parameters;
        // The list carries the stored 150, not the shown 50. The 5 in the eighth slot is a default
        // count, since only coins were granted here.
        Assert.Equal("150,0,0,0,0,0,0,5,0,0,0,0,0,0,0,0,0", gain["inventory_counts"]);
        Assert.StartsWith("100,", (string)gain["gain_amount"]);
    }

    [Fact]
    public void A_reward_list_with_one_type_twice_is_granted_twice_and_reported_as_the_sum()
    {
        var (host, analytics, _) = Boot();
        using var _h = host;
        InventoryHelper.AddInventoryItems([new RewardData(Coins, 10), new RewardData(InventoryItemType.Booster1, 1), new RewardData(Coins, 5)], "chest", "", false);
        // Both coin entries count, 10 + 5 = 15, but the whole list goes out as one gain event.
        Assert.Equal(15, InventoryHelper.GetInventoryItem(Coins, false));
        Assert.Single(analytics.Events, e => e.Name == "inventory_gain");
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);

        var merged = new[] { new RewardData(Coins, 10), new RewardData(InventoryItemType.Booster1, 1), new RewardData(Coins, 5) };
        var simple = merged.Simplify();
        // Merged entries take the place of their first occurrence, so coins stay ahead of the
        // booster.
        Assert.Equal([(Coins, 15), (InventoryItemType.Booster1, 1)], simple.Select(r => (r.Type, r.Amount)));
        // Merging must build new rewards: adding the 5 into the caller's first entry would leave
        // 15 here, and granting that list later would pay too much.
        Assert.Equal(10, merged[0].Amount);
    }

    [Fact]
    public void Timed_items_follow_their_end_time_when_focus_returns_and_when_the_process_starts()
    {
        // Shared by both hosts below, so the end time written by the first survives its disposal.
        var store = new MemoryPlayerStore();
        var (host, _, clock) = Boot(store: store);
        var t = clock.T;
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Booster1Timed, 3600), "shop", "", false);
        Assert.Equal(t + 3600, InventoryPersistence.GetEndTime(InventoryItemType.Booster1Timed));
        clock.Now = T0.AddSeconds(1000);
        InventoryHelper.OnFocusGained();
        // The end time is fixed at 3600 seconds after the start, so after 1000 seconds 2600
        // remain.
        Assert.Equal(2600, InventoryHelper.GetInventoryItem(InventoryItemType.Booster1Timed, false));
        host.Dispose();

        // A new process an hour later: set-up recomputes at once, without waiting for a focus change.
        var (again, _, clock2) = Boot(store: store);
        using var _a = again;
        // Boot put a fresh clock back at the start time, so it has to be moved before Register,
        // which recomputes the timed counts. 3600 - 3000 leaves 600.
        clock2.Now = T0.AddSeconds(3000);
        InventoryHelper.Register();
        Assert.Equal(600, InventoryHelper.GetInventoryItem(InventoryItemType.Booster1Timed, false));

        // The clock set back: the remaining time is forfeited.
        clock2.Now = T0.AddSeconds(-1000);
        // Measured from 1000 seconds before the start, the stored end time is 4600 seconds away,
        // more than the 600 just left. Setting a device clock back must not lengthen an item, so
        // the count drops to 0.
        InventoryHelper.OnFocusGained();
        Assert.Equal(0, InventoryHelper.GetInventoryItem(InventoryItemType.Booster1Timed, false));
    }

    [Fact]
    public void A_definitions_asset_with_bad_entries_loses_only_those_entries()
    {
        // The asset is the shipped text with three edits. Replace leaves the text as it is when
        // the search string is not found, so a change of spacing or of these values in the shipped
        // file makes the checks below fail.
        var shipped = File.ReadAllText(Path.Combine(Fixtures.ResourcesFolder, "InventoryData.json"));
        // An unknown name, Life listed a second time, and the X2 multiplier in a slot that does not exist.
        var asset = shipped
            .Replace("\"Items\": [", "\"Items\": [ { \"name\": \"Bogus\", \"defaultValue\": 7 },", StringComparison.Ordinal)
            .Replace("{ \"name\": \"Life\", \"defaultValue\": 5,", "{ \"name\": \"Life\", \"defaultValue\": 99 }, { \"name\": \"Life\", \"defaultValue\": 3,", StringComparison.Ordinal)
            .Replace("\"mappingEnum\": 17", "\"mappingEnum\": 77", StringComparison.Ordinal);
        var resources = new MemoryResourceSource();
        resources.Add("InventoryData", asset);
        var (host, analytics, _) = Boot(resources);
        using var _h = host;
        InventoryHelper.Register();

        // Of two entries with the same name the first wins: 99, not 3.
        Assert.Equal(99, InventoryHelper.GetDefaultValue(InventoryItemType.Life));
        // An entry with an unknown slot is dropped as a whole, so its default reads as 0.
        Assert.Equal(0, InventoryHelper.GetDefaultValue(InventoryItemType.X2Multiplier));
        // The timed items keep their order after the bad entries are dropped; callers that pick
        // one by index depend on it.
        Assert.Equal(["Booster1Timed", "Booster2Timed", "Booster3Timed", "UnlimitedLifeTimed", "PreBooster1Timed", "PreBooster2Timed", "PreBooster3Timed", "Booster4Timed"],
            InventoryHelper.TimedItems.Select(t => t.ToString()));
        // The problems are collected into one log entry, so a single message has to name all
        // three.
        var error = Assert.Single(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
        foreach (var part in new[] { "\"Bogus\" is not an item type", "\"Life\" is listed twice", "\"X2Multiplier\" names an unknown analytics slot" })
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 3), "seed", "", false);
        Assert.Single(analytics.Events, e => e.Name == "inventory_gain");
    }

    /// <summary>
    /// Three ways to be unusable: a valid list that lacks the other items, a name that differs from
    /// the item type only in case, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"name":"Currency1"}]}""", "missing")]
    [InlineData("""{"Items":[{"name":"currency1"}]}""", "not an item type")]
    [InlineData("not json", "does not parse")]
    public void A_bad_definitions_asset_is_reported_once_at_start_up_and_events_still_go_out(string asset, string problem)
    {
        var resources = new MemoryResourceSource();
        resources.Add("InventoryData", asset);
        var (host, analytics, _) = Boot(resources);
        using var _h = host;
        InventoryHelper.Register();
        // The same dictionary is filled twice, so the second call meets the keys of the first and
        // must cope with them.
        var parameters = new Dictionary<string, object>();
        InventoryHelper.AddCountsToAnyEvent(parameters);
        InventoryHelper.AddInventoryItem(new RewardData(Coins, 3), "seed", "", false);
        InventoryHelper.AddCountsToAnyEvent(parameters);
        // Register, both count calls and the grant run on the bad asset, yet the problem may be
        // logged only once.
        Assert.Single(host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
        Assert.Single(analytics.Events, e => e.Name == "inventory_gain");
        Assert.Equal(3, InventoryHelper.GetInventoryItem(Coins, false));
    }

    /// <summary>
    /// The label depends on the type: a bare number, a number with an x, or a duration for a timed
    /// item, where 5400 seconds is one hour and 30 minutes.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Booster4, 3, "3")]
    [InlineData(InventoryItemType.Booster1, 3, "x3")]
    [InlineData(InventoryItemType.Booster1Timed, 5400, "1h 30m")]
    public void Reward_labels(InventoryItemType type, int amount, string text)
    {
        var (host, _, _) = Boot();
        using var _h = host;
        Assert.Equal(text, new RewardData(type, amount).GetText());
    }
}
