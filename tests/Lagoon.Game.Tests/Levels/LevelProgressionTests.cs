/*
 * Checks how the player's main level index is turned into a position in the level list, and how
 * start, stage and success events change the stored progress and the analytics fields. Positions
 * run through the base entries once and then cycle through the loop entries, unless a newer list
 * with force play sets a forced index that leads instead. Each test opens a host first, because
 * the progress lives in that host's store; it then supplies a list through LevelFixtures.UseList
 * and calls LevelHelper.Register or LevelSuccessStreakCounter.Register where events must be heard.
 * Resolving an index can itself write to the store, so the order of calls matters.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Tests.App;
using static Lagoon.Game.Levels.LevelHelper;

namespace Lagoon.Game.Tests.Levels;

public class LevelProgressionTests
{
    static void Store(PersistedItem<int> item, int v) => PersistenceManager.Set(item, v);
    static void Store(PersistedItem<bool> item, bool v) => PersistenceManager.Set(item, v);
    static int Read(PersistedItem<int> item) => PersistenceManager.Get(item);
    static bool Read(PersistedItem<bool> item) => PersistenceManager.Get(item);

    /// <summary>
    /// The default list has 100 base and 50 loop entries. Up to 150 an index is its own position;
    /// beyond that it is 101 + (main - 101) % 50. So 151 gives 101 + 0, 200 gives 101 + 49 = 150,
    /// and 201 is back at 101.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(99, 99)]
    [InlineData(100, 100)]
    [InlineData(149, 149)]
    [InlineData(150, 150)]
    [InlineData(151, 101)]
    [InlineData(200, 150)]
    [InlineData(201, 101)]
    [InlineData(1000, 150)]
    public void Main_index_maps_into_base_then_loop_and_repeats_stably(int main, int real)
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        SetLevelIndex(main);
        // Asked three times because the call stores state as it resolves; a repeat must not move
        // the result.
        for (var i = 0; i < 3; i++) Assert.Equal(real, GetRealLevelIndex(main));
        Assert.Equal(real <= 100 ? real : LevelFixtures.LoopNameBase + real - 100, GetLevelInfo(main).LevelName);
        // The flag turns on at 100, the last base entry, one level before the first loop entry is
        // played.
        Assert.Equal(main >= 100, Read(PersistedTypes.IsLoopLevelsStarted));
    }

    [Fact]
    public void Attempts_count_restarts_and_start_again_at_one_after_a_success()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();

        var numbers = new List<int>();
        var ids = new HashSet<string>();
        // Starts the current level and notes its attempt number and id. Ids go into a set, so a
        // repeated one would show as a count below five.
        void Start()
        {
            LevelFixtures.StartLevel();
            numbers.Add(GetLevelAttemptNumber());
            ids.Add(GetAttemptId());
        }
        Start();
        Start();
        Start();
        LevelFixtures.Win(1);
        Start();
        Start();

        // Three starts of level 1, a win, then two starts of level 2: the win resets the number,
        // while every start gets a new id.
        Assert.Equal([1, 2, 3, 1, 2], numbers);
        Assert.Equal(5, ids.Count);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
        Assert.Equal(2, Read(PersistedTypes.LastStartedMainLevelIndex));
        Assert.Equal(1, GetActiveSessionPassedLevelCount());
    }

    /// <summary>
    /// The rows sit where the spacing of milestones widens: 31 and 35 are skipped before 40, 210
    /// before 250, 1050 before 1100.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    [InlineData(35, false)]
    [InlineData(40, true)]
    [InlineData(200, true)]
    [InlineData(210, false)]
    [InlineData(250, true)]
    [InlineData(1000, true)]
    [InlineData(1050, false)]
    [InlineData(1100, true)]
    [InlineData(10000, true)]
    [InlineData(10100, false)]
    public void Milestones_are_reported_by_name_to_analytics_and_attribution(int level, bool reported)
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        var attribution = new List<string>();
        // The delegate takes the place of the attribution service, so the names sent to it can be
        // compared with those sent to analytics.
        AttributionInAppEvent = (name, values) => attribution.Add(name);
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();
        SetLevelIndex(level);

        LevelFixtures.Win(level);

        var expected = reported ? new[] { $"Level_{level}_completed" } : [];
        // Filtered by prefix, since a win may send other events that are not milestones.
        Assert.Equal(expected, analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("Level_", StringComparison.Ordinal)));
        Assert.Equal(expected, attribution);
        // The index moves on after a win whether or not a milestone was reported, and the crash
        // reporter's key follows it.
        Assert.Equal(level + 1, GetLevelIndex());
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((MemoryCrashReporter)PlatformPorts.Get<ICrashReporter>()).CustomKeys["main_level_index"]);
        Assert.Equal(63, LevelTargets.Count);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void Loop_migration_marks_players_past_level_50_once(int main, bool loopStarted)
    {
        // Shared by both hosts, so the second one sees the first one's progress as an app does
        // after a restart.
        var store = new MemoryPlayerStore();
        using (var host = Fixtures.Host(store: store))
        {
            SetLevelIndex(main);
            LevelHelper.Register();
            Assert.Equal(loopStarted, Read(PersistedTypes.IsLoopLevelsStarted));
            // Set on both sides of the limit: a player at 50 is checked once too and will not be
            // migrated later on.
            Assert.True(Read(PersistedTypes.IsPlayerMigrateToLoop));
            // Sets a trap for a second migration: the flag is cleared and the index moved to 70 or
            // 71, both past 50, so migrating again would turn the flag back on.
            Store(PersistedTypes.IsLoopLevelsStarted, false);
            SetLevelIndex(main + 20);
        }
        // The next process start does not migrate again.
        using (var host = Fixtures.Host(store: store))
        {
            LevelHelper.Register();
            Assert.False(Read(PersistedTypes.IsLoopLevelsStarted));
        }
    }

    /// <summary>
    /// Plays 150 levels through events alone, so the counters come from the handlers and not from
    /// values put in the store. A loop counts once its fifty entries are done: 100 wins finish just
    /// the base part and give 0, 150 give 1.
    /// </summary>
    [Fact]
    public void Loop_count_after_100_and_150_successes_from_a_fresh_install()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();
        var counts = new Dictionary<int, int>();
        for (var won = 1; won <= 150; won++)
        {
            LevelFixtures.StartLevel();
            LevelFixtures.Win(GetLevelIndex());
            if (won is 100 or 150) counts[won] = GetLoopCount();
        }
        Assert.Equal(0, counts[100]);
        Assert.Equal(1, counts[150]);
        Assert.Equal(150, Read(PersistedTypes.LevelLoopCountIndex));
        Assert.Equal(151, GetLevelIndex());
        Assert.Equal(101, GetRealLevelIndex(151));
    }

    /// <summary>
    /// Without force play the start index of 20 is ignored: position 130 stays 130, the new version
    /// is stored on the first resolve and no forced index is set (-1).
    /// </summary>
    [Fact]
    public void A_newer_list_without_force_play_is_taken_over_at_once_and_changes_nothing_else()
    {
        using var host = Fixtures.Host();
        Store(PersistedTypes.LevelDataVersion, 1);
        SetLevelIndex(130);
        LevelFixtures.UseList(LevelFixtures.List(version: 2, forcePlay: false, startIndex: 20));
        Assert.Equal(130, GetRealLevelIndex(130));
        Assert.Equal(2, Read(PersistedTypes.LevelDataVersion));
        Assert.Equal(-1, ForcedRealLevelIndex);
    }

    [Fact]
    public void Force_play_outside_the_loop_waits_for_a_success_and_never_jumps()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List(version: 2, forcePlay: true, startIndex: 20));
        LevelHelper.Register();
        // Makes the list's version 2 newer than the one the player has, which is what brings force
        // play into question.
        Store(PersistedTypes.LevelDataVersion, 1);
        SetLevelIndex(50);
        LevelFixtures.StartLevel();

        Assert.Equal(50, GetRealLevelIndex(50));
        // The old version stays stored while the started level is not won; that is how the pending
        // change is remembered.
        Assert.Equal(1, Read(PersistedTypes.LevelDataVersion));

        LevelFixtures.Win(50);
        // After the win the version is taken over, but 51 lies in the base part, so the player
        // goes on to the next level and not to 20.
        Assert.Equal(51, GetRealLevelIndex(51));
        Assert.Equal(2, Read(PersistedTypes.LevelDataVersion));
        Assert.Equal(-1, ForcedRealLevelIndex);
    }

    [Fact]
    public void Force_play_in_the_loop_after_a_success_jumps_and_the_forced_index_then_leads()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List(version: 2, forcePlay: true, startIndex: 20));
        LevelHelper.Register();
        Store(PersistedTypes.LevelDataVersion, 1);
        SetLevelIndex(130);
        // Set by hand to bring about the state after a success without playing a level, so the
        // first resolve may jump at once.
        Store(PersistedTypes.LastAttemptingLevelPlayedControl, true);

        Assert.Equal(20, GetRealLevelIndex(130));
        // The jump writes three values together: the forced index at the start index 20, the loop
        // count index one below it at 19, and the new list version.
        Assert.Equal((20, 19, 2), (ForcedRealLevelIndex, Read(PersistedTypes.LevelLoopCountIndex), Read(PersistedTypes.LevelDataVersion)));
        Assert.Equal("20", LevelNameSr);
        // Stable on repeat, and the argument no longer matters.
        Assert.Equal(20, GetRealLevelIndex(130));
        Assert.Equal(20, GetRealLevelIndex(7));
        Assert.True(Read(PersistedTypes.IsLoopLevelsStarted));

        LevelFixtures.StartLevel();
        LevelFixtures.Win(130);
        // A win moves both numbers by one. The main index keeps counting from 130 while the forced
        // one, now 21, chooses the level.
        Assert.Equal((21, 131), (ForcedRealLevelIndex, GetLevelIndex()));
        Assert.Equal(21, GetLevelInfo(131).LevelName);

        // The forced index wraps into the loop part like any other and is stored wrapped.
        ForcedRealLevelIndex = 151;
        Assert.Equal(101, GetRealLevelIndex(131));
        Assert.Equal(101, ForcedRealLevelIndex);
    }

    /// <summary>
    /// A level begun under the old list must stay the same level until it is won, even if the new
    /// list puts it elsewhere. It is therefore found again by its stored name, not by its position.
    /// </summary>
    [Fact]
    public void Force_play_during_a_loop_level_replays_it_by_name_then_jumps_after_the_win()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List(version: 1));
        LevelHelper.Register();
        // Resolving once stores version 1, so that the later list counts as newer.
        GetRealLevelIndex(1);
        SetLevelIndex(107);
        LevelFixtures.StartLevel();
        Assert.Equal(1007, LastAttemptingLevelNameInLoopLevels);

        // The new version moves the level to another loop position; the player keeps it.
        var newer = LevelFixtures.List(version: 2, forcePlay: true, startIndex: 20);
        // Reversing the fifty loop entries moves level 1007 from the seventh place to 50 - 7 + 1 =
        // 44th, index 43 in LoopLevels.
        newer.LoopLevels.Reverse();
        LevelFixtures.UseList(newer);
        for (var i = 0; i < 3; i++) Assert.Equal(1007, GetLevelInfo(107).LevelName);
        // While the replay is pending the result is the place within the loop part, 44, and not
        // 144 in the whole list.
        Assert.Equal(44, GetRealLevelIndex(107));
        Assert.False(LastAttemptingLevelPlayed);
        Assert.Equal(1, Read(PersistedTypes.LevelDataVersion));
        Assert.Equal(GetLevelType(107), GetLevelTypeForSagaTrack(107, true));
        Assert.Equal(newer.LoopLevels[43].LevelType, GetLevelTypeForSagaTrack(107, true));

        // Across a restart of the level (and of the app) it stays pending.
        LevelFixtures.StartLevel();
        Assert.Equal(1007, GetLevelInfo(107).LevelName);

        LevelFixtures.Win(107);
        Assert.True(LastAttemptingLevelPlayed);
        Assert.Equal(108, GetLevelIndex());
        // The win ended the pending state, so the next resolve makes the jump to 20 and stores
        // version 2.
        Assert.Equal(20, GetRealLevelIndex(108));
        Assert.Equal(2, Read(PersistedTypes.LevelDataVersion));
        Assert.Equal(20, GetLevelInfo(108).LevelName);
    }

    [Fact]
    public void Force_play_with_a_level_no_longer_in_the_loop_goes_to_the_start_and_jumps_next()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List(version: 2, forcePlay: true, startIndex: 20));
        Store(PersistedTypes.LevelDataVersion, 1);
        Store(PersistedTypes.IsLoopLevelsStarted, true);
        SetLevelIndex(120);
        // No entry of the list has this name, so the begun level cannot be found and replayed.
        LastAttemptingLevelNameInLoopLevels = 5555;

        Assert.Equal(20, GetRealLevelIndex(120));
        Assert.True(LastAttemptingLevelPlayed);
        Assert.True(Read(PersistedTypes.LastAttemptingLevelPlayedControl));
        // The first resolve answers 20 but marks the level as played and nothing more. The forced
        // index and the version are written by the second resolve, which makes the real jump with
        // the same answer.
        Assert.Equal(-1, ForcedRealLevelIndex);

        Assert.Equal(20, GetRealLevelIndex(120));
        Assert.Equal(20, ForcedRealLevelIndex);
        Assert.Equal(2, Read(PersistedTypes.LevelDataVersion));
    }

    /// <summary>
    /// The entry column counts from one, hence entry - 1 below. This lookup serves display, so
    /// after it the store must hold neither the loop flag nor the list version, unlike after
    /// GetRealLevelIndex.
    /// </summary>
    [Theory]
    [InlineData(150, 150)]
    [InlineData(151, 101)]
    [InlineData(201, 101)]
    [InlineData(12, 12)]
    public void Saga_track_types_wrap_like_the_real_index_and_store_nothing(int level, int entry)
    {
        using var host = Fixtures.Host();
        var list = LevelFixtures.List();
        LevelFixtures.UseList(list);
        Assert.Equal(list.AllLevels[entry - 1].LevelType, GetLevelTypeForSagaTrack(level, false));
        Assert.False(host.World.Store.HasKey("IsLoopLevelsStarted"));
        Assert.False(host.World.Store.HasKey("LevelDataVersion"));
    }

    [Fact]
    public void A_list_without_loop_entries_replays_its_last_entry_instead_of_dividing_by_zero()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List(baseCount: 10, loopCount: 0));
        // With ten base entries and no loop there is no length to wrap by, so 25 falls to the last
        // entry, position 10, and the lack of loop entries is logged.
        Assert.Equal(10, GetRealLevelIndex(25));
        Assert.Equal(LevelFixtures.List(10, 0).AllLevels[9].LevelType, GetLevelTypeForSagaTrack(25, false));
        Assert.Contains(host.ErrorsAndWarnings(), m => m.Contains("no loop entries", StringComparison.Ordinal));
    }

    /// <summary>
    /// Main indexes count from one, so zero and below name no entry and are refused instead of
    /// being wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_index_outside_the_list_is_an_index_error(int index)
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        Assert.Throws<ArgumentOutOfRangeException>(() => GetRealLevelIndex(index));
    }

    [Fact]
    public void No_list_loaded_is_a_clear_error()
    {
        using var host = Fixtures.Host();
        // No UseList call comes before this; the error must say what is missing and not fail on a
        // null list.
        var e = Assert.Throws<ZuvoException>(() => GetRealLevelIndex(1));
        Assert.Contains("no level list", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_success_event_without_its_index_moves_nothing_and_spares_the_other_listeners()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();
        LevelSuccessStreakCounter.Register();
        SetLevelIndex(5);
        // The index is given as the text "5" where an int is expected, which counts as missing.
        // The streak of 1 shows that the event still reached the other listener after the level
        // handler refused it.
        GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, new Dictionary<string, object> { ["main_level_index"] = "5" }, null, null, false);
        Assert.Equal(5, GetLevelIndex());
        Assert.Equal(1, LevelSuccessStreakCounter.GetStreak());
        Assert.Contains(host.ErrorsAndWarnings(), m => m.Contains("main_level_index", StringComparison.Ordinal));
    }

    [Fact]
    public void Stage_start_and_the_analytics_gather_hook_fill_only_absent_keys()
    {
        using var host = Fixtures.Host();
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();
        SetLevelIndex(4);
        LevelFixtures.StartLevel();
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStageStart, new Dictionary<string, object> { ["stage_index"] = 3 }, null, null, false);

        // A value the caller has set wins: level_index stays 99 while the keys that are absent are
        // filled from the running attempt.
        var p = new Dictionary<string, object> { ["level_index"] = 99 };
        AddLevelParameters(p);
        Assert.Equal(99, p["level_index"]);
        Assert.Equal(4, p["main_level_index"]);
        Assert.Equal(1, p["attempt_count"]);
        Assert.Equal(GetAttemptId(), p["attempt_id"]);
        Assert.Equal(3, p["level_stage_index"]);
        Assert.Equal("", p["level_folder"]);
    }

    [Fact]
    public void The_start_hook_puts_the_level_fields_on_every_sent_event_and_on_its_custom_parameters()
    {
        using var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        LevelFixtures.UseList(LevelFixtures.List());
        LevelHelper.Register();
        SetLevelIndex(4);
        LevelFixtures.StartLevel();
        GameEventHubHelper.TriggerEvent(GameEventType.LevelStageStart, new Dictionary<string, object> { ["stage_index"] = 2 }, null, null, false);

        // One event brings its own level_index and the other passes no parameters at all, so the
        // hook has to cope with a null map too.
        AnalyticsManager.SendEvent("booster_used", new() { ["level_index"] = 99 }, null);
        AnalyticsManager.SendEvent("bare", null, null);

        foreach (var (name, p, c) in analytics.Events)
        {
            foreach (var map in new[] { p, c! })
            {
                // The event's 99 is expected in the custom parameters as well, although none were
                // passed: they must carry the same level fields as the event.
                Assert.Equal(name == "booster_used" ? 99 : 4, map["level_index"]);
                Assert.Equal(4, map["main_level_index"]);
                Assert.Equal(1, map["attempt_count"]);
                Assert.Equal(GetAttemptId(), map["attempt_id"]);
                Assert.Equal(2, map["level_stage_index"]);
                Assert.True(map.ContainsKey("level_folder"));
            }
        }
        // The start and stage events above send nothing to analytics themselves, so just the two
        // explicit events are there.
        Assert.Equal(2, analytics.Events.Count);
    }

    [Fact]
    public void Elements_opening_inside_the_loop_are_listed_by_number_or_name()
    {
        using var host = Fixtures.Host();
        var list = LevelFixtures.List();
        // Keys may be an element's number or its name. "0" opens at 20, in the base part, and is
        // left out; "Stop" and "2" open within 101 to 150 and are found. "Lava" is absent although
        // 130 is in that range, so its key is what rules it out.
        list.ElementOpenLevels["0"] = 20;
        list.ElementOpenLevels["Stop"] = 101;
        list.ElementOpenLevels["2"] = 120;
        list.ElementOpenLevels["Lava"] = 130;
        LevelFixtures.UseList(list);
        var found = GetActiveElementsInLoop(1);
        Assert.Equal([(Element.Stop, 101), (Element.ZodePath, 120)], found);
        // The same instance comes back for another argument, so the result is kept after the first
        // call.
        Assert.Same(found, GetActiveElementsInLoop(2));
    }

    /// <summary>
    /// A stored override wins over the configured folder, and both the path built from it and
    /// MainLevels follow: configured 3, override 7, path MainLevels7/.
    /// </summary>
    [Fact]
    public void Level_folder_comes_from_the_override_before_the_configuration()
    {
        using var host = Fixtures.Host();
        LevelFixtures.Configure(("LevelFolder", "3"));
        Assert.Equal(3, GetLevelFolderValue());
        Store(PersistedTypes.LevelFolderSROverride, 7);
        Assert.Equal(7, GetLevelFolderValue());
        Assert.Equal("MainLevels7/", GetLevelPath(7));
        Assert.Equal("MainLevels7/", MainLevels);
    }
}

/// <summary>
/// Covers the streak of wins, which is kept in the world's store and so outlives a level and an app
/// start unless something ends it.
/// </summary>
public class LevelSuccessStreakCounterTests
{
    [Theory]
    [InlineData(GameEventType.Quit)]
    [InlineData(GameEventType.EndGameOfferRejected)]
    public void Wins_raise_the_streak_and_quitting_or_rejecting_the_offer_ends_it(GameEventType ending)
    {
        using var host = Fixtures.Host();
        LevelSuccessStreakCounter.Register();
        // LevelHelper is not registered here, so the wins reach the streak counter without moving
        // the player's progress.
        for (var i = 0; i < 3; i++) GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, new() { ["main_level_index"] = 1 }, null, null, false);
        Assert.Equal(3, LevelSuccessStreakCounter.GetStreak());
        // Sent without parameters: the counter must need nothing but the event type to end the
        // streak.
        GameEventHubHelper.TriggerEvent(ending, null, null, null, false);
        Assert.Equal(0, LevelSuccessStreakCounter.GetStreak());
    }

    [Fact]
    public void An_app_killed_inside_a_level_ends_the_streak_at_the_next_start()
    {
        using var host = Fixtures.Host();
        LevelSuccessStreakCounter.Register();
        // Both values are written under their raw store keys to recreate what a killed app leaves
        // behind: a streak of 4 and the mark that a level was still open. Initialize then finds
        // the mark and must clear the streak.
        World.Current.Store.SetInt("LevelSuccessStreakCount", 4);
        World.Current.Store.SetInt("InGameAppKill", 1);
        new InGameAppKillChecker().Initialize(_ => { });
        Assert.Equal(0, LevelSuccessStreakCounter.GetStreak());
    }
}
