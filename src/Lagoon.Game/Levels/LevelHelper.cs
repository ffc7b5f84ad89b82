/*
 * Turns the player's stored level number into an entry of the loaded level list, and keeps the
 * attempt, loop and milestone records around it. GetRealLevelIndex is the core: it settles which
 * list version applies, then forces, wraps or passes on the index, writing to the store as it
 * goes. GetLevelInfo and the type, coin, move and time getters rest on it. Register must run at
 * start to hook the events; after that OnGameControllerAwake marks a level start and
 * OnLevelSuccess moves progress, and the flags those two set decide when a newer list may take
 * over.
 */
using Lagoon.Game.Ports;
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Common;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Levels;

/// <summary>
/// Where the player stands in the level list: the main level index (levels beaten + 1, never wrapping),
/// its real index into base and loop entries, the force-play rule for a newer list, and the attempt
/// bookkeeping of the level in hand. State lives in the store; the list comes from the level data loader.
/// </summary>
public static class LevelHelper
{
    /// <summary>
    /// Stored progress with its defaults. A -1 stands for "not set" and is tested as such, so it
    /// must not become an ordinary value of those items.
    /// </summary>
    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> MainLevelIndex = new("MainLevelIndex", 1);
        public static readonly PersistedItem<int> LastStartedLevelAttemptNumber = new("LastStartedLevelAttemptNumber", 0);
        public static readonly PersistedItem<int> LastStartedMainLevelIndex = new("LastStartedMainLevelIndex", 1);
        public static readonly PersistedItem<string> LastStartedLevelAttemptId = new("LastStartedLevelAttemptId", "");
        public static readonly PersistedItem<int> LastStartedLevelStageNumber = new("LastStartedLevelStageNumber", 1);
        public static readonly PersistedItem<int> ActiveSessionPassedLevelCount = new("ActiveSessionPassedLevelCount", 0);
        public static readonly PersistedItem<int> LevelFolderSROverride = new("LevelFolderSROverride", -1);
        /// <summary>
        /// Starts at -1, so a first list of version 0 or higher already counts as newer.
        /// </summary>
        public static readonly PersistedItem<int> LevelDataVersion = new("LevelDataVersion", -1);
        /// <summary>
        /// Set once the main index reaches the list's LoopStartLevelIndex; the force-play takeover
        /// clears it again. Both newer-list branches of GetRealLevelIndex require it.
        /// </summary>
        public static readonly PersistedItem<bool> IsLoopLevelsStarted = new("IsLoopLevelsStarted", false);
        /// <summary>
        /// While not -1, this replaces the index passed to GetRealLevelIndex; each win moves it on
        /// by one.
        /// </summary>
        public static readonly PersistedItem<int> ForcedRealLevelIndex = new("ForcedRealLevelIndex", -1);
        /// <summary>
        /// Number of the last beaten level as the loop count sees it. The first win seeds it from
        /// the main index, later wins add one, and force play resets it to just before its start.
        /// </summary>
        public static readonly PersistedItem<int> LevelLoopCountIndex = new("LevelLoopCountIndex", -1);
        public static readonly PersistedItem<int> LastAttemptingLevelNameInLoopLevels = new("LastAttemptingLevelNameInLoopLevels", -1);
        /// <summary>
        /// False while a loop level from before a newer list still has to be finished. GetLevelInfo
        /// then reads the real index as a position in the loop list instead of the whole list.
        /// </summary>
        public static readonly PersistedItem<bool> LastAttemptingLevelPlayed = new("LastAttemptingLevelPlayed", true);
        /// <summary>
        /// True from a win until the next level start or takeover: the window in which CheckVersion
        /// lets a force-play list in.
        /// </summary>
        public static readonly PersistedItem<bool> LastAttemptingLevelPlayedControl = new("LastAttemptingLevelPlayedControl", false);
        public static readonly PersistedItem<bool> IsPlayerMigrateToLoop = new("IsPlayerMigrateToLoop", false);
    }

    public static class AnalyticsKeys
    {
        /// <summary>
        /// Also the key OnLevelSuccess reads the beaten level from, so changing it affects progress
        /// as well as analytics.
        /// </summary>
        public const string MAIN_LEVEL_INDEX = "main_level_index";
        public const string LEVEL_INDEX = "level_index";
        public const string LEVEL_STAGE_INDEX = "level_stage_index";
        public const string ATTEMPT_ID = "attempt_id";
        public const string ATTEMPT_NUMBER = "attempt_count";
        public const string LEVEL_FOLDER = "level_folder";
    }

    public static class LevelDataAnalyticsKeys
    {
        public const string LevelName = "level_name";
        public const string LevelOrder = "level_order";
        public const string LevelOrderDataVersion = "level_order_data_version";
        public const string LevelLoopCount = "level_loop_count";
        public const string LevelLoopStatus = "level_loop_status";
    }

    public static class LevelMigrationData
    {
        public const int MigrationLevelCount = 50;
    }

    public const string StageIndexKey = "stage_index";
    public const string MainLevelIndexCrashKey = "main_level_index";

    /// <summary>
    /// Values held per world and not stored: debug texts, the milestone table, a reused result list
    /// and the attribution callback.
    /// </summary>
    sealed class State
    {
        public string AttemptId = "";
        public readonly List<int> LevelTargets = BuildLevelTargets();
        public string MainLevelsStr = "";
        public string LevelsLoopStr = "";
        public readonly List<(Element Element, int Level)> ActiveElementsInLoop = new();
        public string LevelNameSr = "";
        public string LoopCountSr = "";
        public int ForcedLevelSuccessCountSr;
        public Action<string, Dictionary<string, string>>? AttributionInAppEvent;
    }

    /// <summary>
    /// Looked up on each access instead of cached in a static field, so a change of the current
    /// world brings its own state.
    /// </summary>
    static State S => World.Current.GetState<State>();

    static List<int> BuildLevelTargets()
    {
        // 1 to 30 gives 30 numbers, 40 to 200 by tens gives 17, and 250 to 1000 by fifties gives
        // 16: 63 in all, the initial capacity.
        var list = new List<int>(63);
        for (var k = 1; k <= 30; k++) list.Add(k);
        for (var k = 40; k <= 200; k += 10) list.Add(k);
        for (var k = 250; k <= 1000; k += 50) list.Add(k);
        return list;
    }

    /// <summary>The milestone levels reported on completion (63 numbers up to 1000).</summary>
    public static IReadOnlyList<int> LevelTargets => S.LevelTargets;

    /// <summary>Set by the attribution module: sends an in-app event with its value map.</summary>
    public static Action<string, Dictionary<string, string>>? AttributionInAppEvent
    {
        get => S.AttributionInAppEvent;
        set => S.AttributionInAppEvent = value;
    }

    /// <summary>
    /// Throws when no list is loaded, so whatever needs the list must wait until the loader has
    /// one.
    /// </summary>
    static LevelSystem.LevelData Data =>
        LevelAddressableHelper.LevelsData ?? throw new ZuvoException("LevelHelper: no level list is loaded.");

    static int Get(PersistedItem<int> item) => PersistenceManager.Get(item);
    static bool Get(PersistedItem<bool> item) => PersistenceManager.Get(item);
    static void Set(PersistedItem<int> item, int value) => PersistenceManager.Set(item, value);
    static void Set(PersistedItem<bool> item, bool value) => PersistenceManager.Set(item, value);

    public static int GetLevelIndex() => Get(PersistedTypes.MainLevelIndex);

    public static void SetLevelIndex(int index) => Set(PersistedTypes.MainLevelIndex, index);

    public static int ForcedRealLevelIndex
    {
        get => Get(PersistedTypes.ForcedRealLevelIndex);
        set => Set(PersistedTypes.ForcedRealLevelIndex, value);
    }

    public static int LastAttemptingLevelNameInLoopLevels
    {
        get => Get(PersistedTypes.LastAttemptingLevelNameInLoopLevels);
        set => Set(PersistedTypes.LastAttemptingLevelNameInLoopLevels, value);
    }

    public static bool LastAttemptingLevelPlayed
    {
        get => Get(PersistedTypes.LastAttemptingLevelPlayed);
        set => Set(PersistedTypes.LastAttemptingLevelPlayed, value);
    }

    /// <summary>1-based entry of a list; outside it is an index error naming the list and the index.</summary>
    static LevelInfo Entry(List<LevelInfo> list, int r, string what)
    {
        // Level numbers start at 1: in a list of 80, r = 1 reads slot 0 and r = 80 reads slot 79,
        // while 0 and 81 throw.
        if (r < 1 || r > list.Count)
            throw new ArgumentOutOfRangeException(nameof(r), r, "LevelHelper: entry " + r.ToString(CultureInfo.InvariantCulture) + " is outside the " + what + " (1.." + list.Count.ToString(CultureInfo.InvariantCulture) + ").");
        return list[r - 1];
    }

    static void SetLevelNameSr(LevelInfo info) => S.LevelNameSr = info.LevelName.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A list without a ForcePlay part counts as off, so callers may read d.ForcePlay directly once
    /// this has returned true.
    /// </summary>
    static bool ForcePlayOn(LevelSystem.LevelData d) => d.ForcePlay is { IsEnabled: true };

    /// <summary>
    /// Wraps an index beyond the list into the loop part. A list without loop entries breaks the list's
    /// rules; its last entry is replayed instead of dividing by zero.
    /// </summary>
    static int Wrap(LevelSystem.LevelData d, int a)
    {
        var total = d.TotalLevelCount;
        var loopCount = d.LoopLevels?.Count ?? 0;
        if (loopCount == 0)
        {
            Log.Error("LevelHelper: the level list has no loop entries; replaying its last entry.");
            return total;
        }
        // With LoopStartLevel 51 and 50 loop entries, 101 gives 51 + 50 % 50 = 51 and 130 gives 51
        // + 79 % 50 = 80. An index already inside the loop, such as 100, maps to itself.
        return d.LoopStartLevel + (a - d.LoopStartLevel) % loopCount;
    }

    /// <summary>The real level index of a main level index; may take over a newer list version.</summary>
    public static int GetRealLevelIndex(int index)
    {
        var d = Data;
        var all = d.AllLevels;
        var main = GetLevelIndex();
        // Judged by the stored level, not by the index asked for, and done first because both
        // branches below read the flag.
        if (main >= d.LoopStartLevelIndex) Set(PersistedTypes.IsLoopLevelsStarted, true);

        // CheckVersion stands first because it also stores the version: a newer list is recorded
        // even if the conditions after it fail. It returns true once per version, so this jump to
        // the start index is not repeated on later calls.
        if (CheckVersion(d, d.DataVersion) && ForcePlayOn(d) && Get(PersistedTypes.IsLoopLevelsStarted))
        {
            var s = d.ForcePlay.StartIndex;
            // Looked up before anything is written: a start index outside the list throws here and
            // leaves the forced index and flags as they were.
            var entry = Entry(all, s, "level list");
            Set(PersistedTypes.ForcedRealLevelIndex, s);
            // As if the level before the start had just been beaten: a start of 30 stores 29, and
            // winning level 30 makes it 30.
            Set(PersistedTypes.LevelLoopCountIndex, s - 1);
            SetLevelNameSr(entry);
            Set(PersistedTypes.IsLoopLevelsStarted, false);
            Set(PersistedTypes.LastAttemptingLevelPlayed, true);
            // Closes the window again, so a still newer force-play list waits for the next win.
            Set(PersistedTypes.LastAttemptingLevelPlayedControl, false);
            return s;
        }

        // The version can still be newer here only when CheckVersion held it back, which means
        // force play is on and the level in hand is not beaten yet.
        if (d.DataVersion > Get(PersistedTypes.LevelDataVersion) && !Get(PersistedTypes.LastAttemptingLevelPlayedControl)
            && Get(PersistedTypes.IsLoopLevelsStarted))
        {
            // A newer list arrived with a loop level in hand: finish that level first, found by its name.
            Set(PersistedTypes.LastAttemptingLevelPlayed, false);
            var name = Get(PersistedTypes.LastAttemptingLevelNameInLoopLevels);
            var loop = d.LoopLevels ?? [];
            for (var p = 0; p < loop.Count; p++)
            {
                if (loop[p].LevelName != name) continue;
                SetLevelNameSr(loop[p]);
                // A position in the loop list, not in the whole list. The
                // LastAttemptingLevelPlayed flag, now false, is what tells GetLevelInfo to read it
                // that way.
                return p + 1;
            }
            // The level in hand is not in the new loop list, so there is nothing to finish. The
            // start index is played at once, and the control flag set below lets the next call
            // accept the version and store the forced index.
            var s = d.ForcePlay?.StartIndex ?? 0;
            SetLevelNameSr(Entry(all, s, "level list"));
            Set(PersistedTypes.LastAttemptingLevelPlayed, true);
            Set(PersistedTypes.LastAttemptingLevelPlayedControl, true);
            return s;
        }

        var forced = Get(PersistedTypes.ForcedRealLevelIndex);
        // A forced index wins over the argument, whichever level the caller asked about.
        var a = forced != -1 ? forced : index;
        if (a > d.TotalLevelCount - 1)
        {
            a = Wrap(d, a);
            // Stored wrapped, so the next win's + 1 continues from a place inside the list.
            if (forced != -1) Set(PersistedTypes.ForcedRealLevelIndex, a);
        }
        // Entry also guards the result: an index of 0 or less throws instead of being returned.
        SetLevelNameSr(Entry(all, a, "level list"));
        return a;
    }

    /// <summary>Takes over a newer list version, except while force play waits for the level in hand to be beaten.</summary>
    static bool CheckVersion(LevelSystem.LevelData d, int w)
    {
        var stored = Get(PersistedTypes.LevelDataVersion);
        // With version 3 stored, version 4 in the list and force play on, this returns false and
        // keeps 3 until a win sets the control flag; the next call then stores 4 and returns true.
        if (d.DataVersion > stored && ForcePlayOn(d) && !Get(PersistedTypes.LastAttemptingLevelPlayedControl)) return false;
        if (w <= stored) return false;
        Set(PersistedTypes.LevelDataVersion, w);
        return true;
    }

    /// <summary>The list entry that main level index <paramref name="index"/> plays.</summary>
    public static LevelInfo GetLevelInfo(int index)
    {
        var d = Data;
        // Must run before the flag is read, because this call may set or clear it.
        var r = GetRealLevelIndex(index);
        if (Get(PersistedTypes.LastAttemptingLevelPlayed)) return Entry(d.AllLevels, r, "level list");
        // A level is waiting to be finished, so the stored main level is resolved in place of the
        // one asked for. The result counts into the loop list if it fits there: 3 means the third
        // loop entry.
        var r2 = GetRealLevelIndex(GetLevelIndex());
        var loop = d.LoopLevels ?? [];
        return r2 - 1 < loop.Count ? Entry(loop, r2, "loop list") : Entry(d.AllLevels, r2, "level list");
    }

    // GetLevelInfo maps the main index to its real one itself: mapping here too would skip ahead in loops.
    public static LevelType GetLevelType(int index) => GetLevelInfo(index).LevelType;

    /// <summary>The type shown for a level on the map; reads only, stores nothing.</summary>
    public static LevelType GetLevelTypeForSagaTrack(int levelIndex, bool isCurrentLevel) => GetLevelInfoForSagaTrack(levelIndex, isCurrentLevel).LevelType;

    /// <summary>The list entry a level of the map stands for (its type and coins); reads only, stores nothing.</summary>
    public static LevelInfo GetLevelInfoForSagaTrack(int levelIndex, bool isCurrentLevel)
    {
        var d = Data;
        var all = d.AllLevels;
        // Searches for the pending level by name itself, since GetRealLevelIndex would write flags
        // and versions while the map is merely being drawn.
        if (isCurrentLevel && !Get(PersistedTypes.LastAttemptingLevelPlayed))
        {
            var name = Get(PersistedTypes.LastAttemptingLevelNameInLoopLevels);
            foreach (var e in d.LoopLevels ?? [])
                if (e.LevelName == name) return e;
            return Entry(all, d.ForcePlay?.StartIndex ?? 0, "level list");
        }
        var r = levelIndex > d.TotalLevelCount ? Wrap(d, levelIndex) : levelIndex;
        return Entry(all, r, "level list");
    }

    public static int GetCoinAmountForLevel(int index) => GetLevelInfo(index).Coin;

    /// <summary>
    /// Not a plain read: resolving the level goes through GetRealLevelIndex, which may take over a
    /// newer list and write to the store. The same holds for the time and coin getters.
    /// </summary>
    public static int GetLevelMoves() => GetLevelInfo(GetLevelIndex()).Moves;

    public static float GetLevelTime() => GetLevelInfo(GetLevelIndex()).Time;

    /// <summary>Completed passes through the loop part.</summary>
    public static int GetLoopCount()
    {
        var d = Data;
        var baseCount = d.LoopStartLevelIndex;
        var counter = Get(PersistedTypes.LevelLoopCountIndex);
        // Also covers the unset -1, given a loop start of 0 or more.
        if (counter < baseCount) return 0;
        // The counter may be past the base levels while force play has put the player back before
        // the loop; no pass is reported then.
        if (GetRealLevelIndex(GetLevelIndex()) < d.LoopStartLevel) return 0;
        var loopCount = d.LoopLevels?.Count ?? 0;
        // Whole passes, rounded down: with a base of 50, 20 loop entries and a counter of 95, 45 /
        // 20 gives 2.
        return loopCount == 0 ? 0 : (counter - baseCount) / loopCount;
    }

    public static int GetLevelFolderValue()
    {
        // Any value but -1 overrides the configuration, folder 0 included.
        var overrideFolder = Get(PersistedTypes.LevelFolderSROverride);
        return overrideFolder != -1 ? overrideFolder : ConfigSystem.GetInt(ConfigKeys.LevelFolder);
    }

    public static string GetLevelPath(int levelFolder)
    {
        var path = "MainLevels" + levelFolder.ToString(CultureInfo.InvariantCulture) + "/";
        // Kept for the debug console's MainLevels entry.
        S.MainLevelsStr = path;
        return path;
    }

    /// <summary>The level list of a folder carried by the configuration value "LevelDataConfig"; a missing key counts as absent.</summary>
    public static bool TryGetLevelDataConfig(int folder, out LevelSystem.LevelData levelData)
    {
        // Stays null whenever the method returns false, so callers must check the result before
        // using it.
        levelData = null!;
        if (!ConfigValueManager.TryGetValue(ConfigKeys.LevelDataConfig, out var text) || string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var config = StrictJson.Deserialize<LevelDataConfig>(text, LevelJson.Settings);
            if (config?.LevelDatas is null || !config.LevelDatas.TryGetValue(folder, out var found) || found is null) return false;
            // Runs before the list is handed out: if it throws one of the exception types caught
            // below, the caller gets false and no list.
            found.RefuseEmptyEntries();
            levelData = found;
            return true;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or FormatException or OverflowException)
        {
            Log.Error("Failed to parse level data config: " + e.Message);
            return false;
        }
    }

    /// <summary>Level-start bookkeeping: a new attempt id and the attempt number.</summary>
    public static void OnGameControllerAwake(LevelCategory levelLoadType, int index)
    {
        // The level is in hand from now on, so a newer force-play list has to wait until it is
        // beaten.
        Set(PersistedTypes.LastAttemptingLevelPlayedControl, false);
        SetAttemptId();
        var attempt = Get(PersistedTypes.LastStartedLevelAttemptNumber);
        // Read before the next line overwrites it; afterwards a new level could not be told from a
        // retry.
        var previous = Get(PersistedTypes.LastStartedMainLevelIndex);
        Set(PersistedTypes.LastStartedMainLevelIndex, GetLevelIndex());
        // A level above the last started one begins at 1; the same or a lower one counts on. On a
        // fresh store level 1 is not above the default 1, so 0 + 1 still gives attempt 1.
        Set(PersistedTypes.LastStartedLevelAttemptNumber, previous < index ? 1 : attempt + 1);
    }

    public static void SetAttemptId()
    {
        var id = Guid.NewGuid().ToString("D");
        S.AttemptId = id;
        PersistenceManager.Set(PersistedTypes.LastStartedLevelAttemptId, id);
    }

    public static string GetAttemptId() => PersistenceManager.Get(PersistedTypes.LastStartedLevelAttemptId) ?? "";

    public static int GetLevelAttemptNumber() => Get(PersistedTypes.LastStartedLevelAttemptNumber);

    public static int GetActiveSessionPassedLevelCount() => Get(PersistedTypes.ActiveSessionPassedLevelCount);

    /// <summary>The elements that open inside the loop part, with their levels; the same list object every call.</summary>
    public static List<(Element Element, int Level)> GetActiveElementsInLoop(int folder)
    {
        var list = S.ActiveElementsInLoop;
        // The shared list is refilled in place: a result kept from an earlier call changes with
        // it, and calling this while looping over that result breaks the loop.
        list.Clear();
        var d = Data;
        foreach (var (key, level) in d.ElementOpenLevels ?? [])
        {
            if (level < d.LoopStartLevel) continue;
            if (TryParseElement(key, out var element)) list.Add((element, level));
            else Log.Warning("LevelHelper: \"" + key + "\" in the element open levels is no element; skipped.");
        }
        return list;
    }

    public static bool TryParseElement(string key, out Element element)
    {
        // Keys may be numbers or names. A cast accepts any number, so IsDefined rejects those
        // without an element; names must match in case.
        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            element = (Element)n;
            return Enum.IsDefined(element);
        }
        return Enum.TryParse(key, false, out element) && Enum.IsDefined(element);
    }

    /// <summary>
    /// Past the table every hundredth level counts up to 10000: 1100 does, 1050 and 10100 do not.
    /// </summary>
    public static bool IsMilestone(int k) => S.LevelTargets.Contains(k) || (k > 1000 && k <= 10000 && k % 100 == 0);

    /// <summary>Reports a milestone level's completion to attribution and analytics.</summary>
    public static void SendMilestone(int k)
    {
        if (!IsMilestone(k)) return;
        var name = "Level_" + k.ToString(CultureInfo.InvariantCulture) + "_completed";
        // A failing attribution callback is logged here, so the analytics event below is still
        // sent and the win handling that called this goes on.
        try
        {
            S.AttributionInAppEvent?.Invoke(name, new Dictionary<string, string>());
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        AnalyticsManager.SendEvent(name, null, null);
    }

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        // Runs once per store. A player already past level 50 is marked as in the loop part;
        // everyone else gets just the migration flag.
        if (!Get(PersistedTypes.IsPlayerMigrateToLoop))
        {
            Set(PersistedTypes.IsPlayerMigrateToLoop, true);
            if (GetLevelIndex() > LevelMigrationData.MigrationLevelCount) Set(PersistedTypes.IsLoopLevelsStarted, true);
        }
        // Cleared at every start, which is what makes the stored count a count of this session.
        Set(PersistedTypes.ActiveSessionPassedLevelCount, 0);
        GameEventHubHelper.Register(GameEventType.LevelStageStart, null, OnLevelStageStart);
        GameEventHubHelper.Register(GameEventType.LevelSuccess, null, OnLevelSuccess);
        // Every event of this world carries the level in hand, unless its sender set the field itself.
        AnalyticsManager.GatherAnyEventParameters += AddLevelParameters;
        AnalyticsManager.GatherAnyEventCustomParameters += AddLevelParameters;
        RegisterDebugOptions();
    }

    static void RegisterDebugOptions()
    {
        const string category = "Level System";
        // Values are passed as lambdas, so the console reads the current one when it asks, not the
        // one at registration.
        DebugConsole.Register(new TextOption(category, nameof(LevelNameSr), () => LevelNameSr, null));
        DebugConsole.Register(new TextOption(category, nameof(LoopCountSr), () => LoopCountSr, null));
        DebugConsole.Register(new ButtonOption(category, nameof(SetLoopCountSr), SetLoopCountSr));
        DebugConsole.Register(new IntOption(category, nameof(ForcedLevelSuccessCountSr), () => ForcedLevelSuccessCountSr, v => ForcedLevelSuccessCountSr = v));
        DebugConsole.Register(new ButtonOption(category, nameof(AddForcedLevelSuccess), AddForcedLevelSuccess));
        DebugConsole.Register(new TextOption(category, nameof(ForcedRealLevelIndexSr), () => ForcedRealLevelIndexSr, null));
        DebugConsole.Register(new TextOption("Initializer", nameof(MainLevels), () => MainLevels, null));
    }

    static void OnLevelStageStart(Dictionary<string, object> parameters)
    {
        if (parameters.TryGetValue(StageIndexKey, out var v) && v is int stage) Set(PersistedTypes.LastStartedLevelStageNumber, stage);
        else Log.Error("LevelHelper: the LevelStageStart event has no int \"" + StageIndexKey + "\"; the stage number stays.");
    }

    static void OnLevelSuccess(Dictionary<string, object> parameters)
    {
        // Comes before SetLevelIndex because the stored index still names the level just beaten.
        SendMilestone(GetLevelIndex());
        // The hub runs every distribute listener in one call; throwing here would cost the others the event.
        if (!parameters.TryGetValue(AnalyticsKeys.MAIN_LEVEL_INDEX, out var v) || v is not int n)
        {
            Log.Error("LevelHelper: the LevelSuccess event has no int \"" + AnalyticsKeys.MAIN_LEVEL_INDEX + "\"; progress is not moved.");
            return;
        }
        var forced = Get(PersistedTypes.ForcedRealLevelIndex);
        if (forced != -1) Set(PersistedTypes.ForcedRealLevelIndex, forced + 1);
        var counter = Get(PersistedTypes.LevelLoopCountIndex);
        // The unset counter takes the main index, still that of the beaten level here; moving
        // SetLevelIndex above this would make it one too high.
        Set(PersistedTypes.LevelLoopCountIndex, counter == -1 ? GetLevelIndex() : counter + 1);
        if (!Get(PersistedTypes.LastAttemptingLevelPlayed)) Set(PersistedTypes.LastAttemptingLevelPlayed, true);
        // Opens the window for a newer force-play list: the next GetRealLevelIndex call may take
        // it over, until a level start closes it.
        Set(PersistedTypes.LastAttemptingLevelPlayedControl, true);
        // Progress follows the level named in the event, not the stored index: an event for level
        // 12 leads to 13.
        SetLevelIndex(n + 1);
        PlatformPorts.Get<ICrashReporter>().SetCustomKey(MainLevelIndexCrashKey, (n + 1).ToString(CultureInfo.InvariantCulture));
        Set(PersistedTypes.ActiveSessionPassedLevelCount, Get(PersistedTypes.ActiveSessionPassedLevelCount) + 1);
    }

    /// <summary>The analytics gather hook: the six level fields, each only when the event lacks it.</summary>
    public static void AddLevelParameters(Dictionary<string, object> parameters)
    {
        // The last started level, not the current one: after a win the main index has moved on,
        // but events still report the level played until the next one starts.
        var started = Get(PersistedTypes.LastStartedMainLevelIndex);
        parameters.TryAdd(AnalyticsKeys.MAIN_LEVEL_INDEX, started);
        parameters.TryAdd(AnalyticsKeys.LEVEL_INDEX, started);
        parameters.TryAdd(AnalyticsKeys.LEVEL_FOLDER, LevelAddressableHelper.GetLevelFolderPathAnalytics());
        parameters.TryAdd(AnalyticsKeys.ATTEMPT_NUMBER, GetLevelAttemptNumber());
        parameters.TryAdd(AnalyticsKeys.ATTEMPT_ID, GetAttemptId());
        parameters.TryAdd(AnalyticsKeys.LEVEL_STAGE_INDEX, Get(PersistedTypes.LastStartedLevelStageNumber));
    }

    // Debug-console values.
    public static string LevelNameSr => S.LevelNameSr;

    public static string LoopCountSr => S.LoopCountSr;

    public static void SetLoopCountSr() => S.LoopCountSr = GetLoopCount().ToString(CultureInfo.InvariantCulture);

    public static int ForcedLevelSuccessCountSr
    {
        get => S.ForcedLevelSuccessCountSr;
        set => S.ForcedLevelSuccessCountSr = value;
    }

    public static void AddForcedLevelSuccess()
    {
        var add = S.ForcedLevelSuccessCountSr;
        ForcedRealLevelIndex += add;
        SetLevelIndex(GetLevelIndex() + add);
    }

    public static string ForcedRealLevelIndexSr => ForcedRealLevelIndex.ToString(CultureInfo.InvariantCulture);

    public static string MainLevels => S.MainLevelsStr;
}
