/*
 * Connects the tournament rules to the running game: each operation hands the stored records,
 * settings, tuning data and a clock reading to TournamentRules, then writes the records, sends
 * analytics or calls listeners according to the answer. Records, data caches, listeners and the
 * random source sit in one State object reached through the current World; records and data are
 * filled on first use and dropped by Reload. Expired tournaments are closed through
 * EndTournamentIfNeeded, which the menu flow and the map button call before they show final
 * standings. TryStartNewTournament then moves the ladder on, and AddProgress credits won levels in
 * between.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.Levels;
using Lagoon.Game.Time;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// The tournament ladder in the running game: its two stored records, its tuning data, and the rules of
/// <see cref="TournamentRules"/> on one reading of <see cref="EventClock"/> per operation. Every change is written at once.
/// </summary>
public static class TournamentHelper
{
    public const string DataRoot = "LeagueData";

    sealed class State
    {
        /// <summary>
        /// Null means not read yet; Reload sets it back to null so that the next access to Records
        /// reads storage again.
        /// </summary>
        public TournamentState? Records;
        /// <summary>
        /// A null value is a remembered failure: data that was missing or unreadable is not looked
        /// for again until Reload clears the entry.
        /// </summary>
        public readonly Dictionary<(TournamentType, int, LeagueType), TournamentEventData?> Data = new();
        public readonly Dictionary<(TournamentType, int), TournamentBotsOffsetData?> Offsets = new();
        /// <summary>
        /// These survive Reload, which clears only the records and the two data caches.
        /// </summary>
        public Action? OnNewLeagueStart, OnBreakStart;
        public readonly Random Random = new();
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The cached records, read on first use (an unreadable one starts afresh, kept aside).</summary>
    public static TournamentState Records => S.Records ??= new TournamentState
    {
        Ladder = StoredRecord.Read<TournamentPersistedData>(TournamentPersistedData.Key),
        League = StoredRecord.Read<LeaguePersistedData>(LeaguePersistedData.Key),
    };

    public static TournamentPersistedData TournamentPersistedData => Records.Ladder;

    public static LeaguePersistedData League => Records.League;

    /// <summary>Writes both records whole.</summary>
    public static void UpdatePersistedData()
    {
        StoredRecord.Write(TournamentPersistedData.Key, Records.Ladder);
        StoredRecord.Write(LeaguePersistedData.Key, Records.League);
    }

    /// <summary>Forgets the cached records and data, as a new process would (tests, the debug console).</summary>
    public static void Reload()
    {
        // An object taken from Records earlier is now detached: UpdatePersistedData will write the
        // freshly read records, so changes not yet written are lost.
        S.Records = null;
        S.Data.Clear();
        S.Offsets.Clear();
    }

    /// <summary>
    /// Built from config on each access, so a changed value counts from the next call. The
    /// arguments are positional and must keep the order of the TournamentSettings constructor.
    /// </summary>
    public static TournamentSettings Settings => new(
        ConfigFallback.GetInt("TournamentOpenLevel", 15),
        ConfigFallback.GetBool("Tournament1Enabled", true),
        ConfigFallback.GetBool("Tournament2Enabled", true),
        ConfigFallback.GetInt("Tournament1Difficulty", 1),
        ConfigFallback.GetInt("Tournament2Difficulty", 1),
        ConfigFallback.GetInt("Tournament3Difficulty", 1));

    public static int OpenLevel => Settings.OpenLevel;

    // ----- data: cached by type, difficulty and tier, so a tier change reads the new tier's bots

    sealed class ResourceData : ITournamentData
    {
        public static readonly ResourceData Instance = new();

        public TournamentEventData? GetEventData(TournamentType type, int difficulty, LeagueType tier)
        {
            var cache = S.Data;
            if (cache.TryGetValue((type, difficulty, tier), out var cached)) return cached;
            // The folder number is the enum value, while Parse expects that value plus 1 in the
            // bot class name. Type value 0, difficulty 1 and tier value 0 give
            // "LeagueData/Tournament_0/1/League_0", whose bots must be Tournament1Bot.
            var path = DataRoot + "/Tournament_" + (int)type + "/" + difficulty.ToString(CultureInfo.InvariantCulture) + "/League_" + (int)tier;
            TournamentEventData? data = null;
            if (World.Current.Resources.LoadText(path) is { } text)
            {
                // Parse throws for text that is not JSON and for a bot of another tournament;
                // either one costs the whole file and leaves data null. Faults in single members
                // only reach the warning callback, and the rest of the file is kept.
                try
                {
                    data = TournamentEventData.Parse(text, type, m => Log.Warning(m));
                }
                catch (Exception e) when (e is FormatException or Newtonsoft.Json.JsonException)
                {
                    Log.Error("TournamentHelper: the tournament data \"" + path + "\" cannot be read: " + e.Message);
                }
            }
            else Log.Error("TournamentHelper: there is no tournament data \"" + path + "\".");
            // Stores null as well, so a bad path logs its error once and not at every ranking.
            return cache[(type, difficulty, tier)] = data;
        }

        /// <summary>
        /// The path has no tier, so all tiers of one difficulty share the same offsets. A null
        /// result means no head start: TournamentBotProgress.LevelOffset answers 0 for it.
        /// </summary>
        public TournamentBotsOffsetData? GetOffsetData(TournamentType type, int difficulty)
        {
            var cache = S.Offsets;
            if (cache.TryGetValue((type, difficulty), out var cached)) return cached;
            var path = DataRoot + "/Tournament_" + (int)type + "/" + difficulty.ToString(CultureInfo.InvariantCulture) + "/TournamentBotsOffsetData";
            TournamentBotsOffsetData? data = null;
            try
            {
                data = World.Current.Resources.LoadJson<TournamentBotsOffsetData>(path);
            }
            catch (Newtonsoft.Json.JsonException e)
            {
                Log.Error("TournamentHelper: " + e.Message);
            }
            return cache[(type, difficulty)] = data;
        }
    }

    public static ITournamentData Data => ResourceData.Instance;

    public static TournamentEventData? GetEventData() =>
        TournamentRules.EventData(Records, Settings, Data, ActiveTournament, League.LeagueType, m => Log.Error(m));

    // ----- queries

    static bool IsHeld => DynamicFlowSystem.GetStatus(DynamicFlowEvent.Tournament) == EventFlowHoldStatus.BeingHold;

    public static TournamentType ActiveTournament => TournamentRules.ActiveType(Records.Ladder, Settings);

    public static TournamentType GetActiveTournamentType() => ActiveTournament;

    public static TournamentStatus GetActiveTournamentStatus() => Records.Ladder.StatusOf(ActiveTournament);

    public static bool IsTournamentActive() => TournamentRules.IsAnyStarted(Records.Ladder);

    /// <summary>
    /// False while the tournament's flow event is held, even if one is running;
    /// OnLevelSuccessGather asks here first, so a level won during a hold earns no trophies.
    /// IsTournamentActive and IsCurrentTournamentEnded ignore the hold.
    /// </summary>
    public static bool IsAnyTournamentActive() => !IsHeld && TournamentRules.IsAnyRunningOrEnded(Records.Ladder);

    public static bool IsCurrentTournamentActive() => !IsHeld && GetActiveTournamentStatus() == TournamentStatus.Active;

    public static bool IsCurrentTournamentEnded() => TournamentRules.IsCurrentEnded(Records.Ladder, Settings);

    public static bool IsInBreak => Records.Ladder.IsInBreak;

    public static TournamentType? GetPreviousTournamentType() => Records.Ladder.PreviousTournament;

    /// <summary>
    /// Level index 5 is the first that passes; this limit is independent of the configurable
    /// OpenLevel.
    /// </summary>
    public static bool CanParticipate() => LevelHelper.GetLevelIndex() > 4;

    public static string GetTournamentName(TournamentType type) => TournamentRules.GetTournamentName(type);

    public static long RemainingSeconds() => EventClock.Now().SecondsUntil(League.EndTimeSeconds);

    /// <summary>
    /// The cap comes before the cast, because a long above int.MaxValue would wrap to a wrong,
    /// possibly negative, number of seconds.
    /// </summary>
    public static string GetActiveTournamentRemainingTimeString() =>
        DateTimeUtils.GetSecondsString((int)Math.Min(int.MaxValue, RemainingSeconds()));

    /// <summary>Badge, trophy and title art of the running tournament: 0, 1, then 2 + tier.</summary>
    public static int GetNormalizedLeagueIndex() => TournamentRules.NormalizedLeagueIndex(ActiveTournament, League.LeagueType);

    public static List<LeagueViewData> GetRankings(bool forPrevProgress = false) =>
        TournamentRules.Rankings(Records, EventClock.Now(), Settings, Data, forPrevProgress);

    /// <summary>
    /// UserIndex counts from 0 and places from 1, so the first row is place 1. The rankings are
    /// worked out again on each call.
    /// </summary>
    public static int GetUserPlace() => TournamentRules.UserIndex(GetRankings()) + 1;

    public static bool CanPromote() => TournamentRules.CanPromote(Records, EventClock.Now(), Settings, Data);

    // ----- changes

    /// <summary>
    /// Finishes a tournament whose time is up (won or failed by the player's place) and writes the ladder, so the
    /// finished status survives a closed game. Answers whether one was finished.
    /// </summary>
    public static bool EndTournamentIfNeeded()
    {
        var finished = TournamentRules.EndIfNeeded(Records, EventClock.Now(), Settings, Data);
        // Both records are written even when nothing was finished.
        UpdatePersistedData();
        if (finished is { } type) Log.Info("TournamentHelper: " + GetTournamentName(type) + " ended: " + Records.Ladder.StatusOf(type) + ".");
        return finished is not null;
    }

    /// <summary>Starts the next tournament (the first one, or the one the finished tournament's place leads to).</summary>
    public static bool TryStartNewTournament(bool isFirstTournament)
    {
        var now = EventClock.Now();
        // Must come before Start: the event takes its type, place and row count from the records,
        // which Start goes on to change. It is sent even if no new tournament starts afterwards.
        if (!isFirstTournament) SendTrophyLeague(false);
        var outcome = TournamentRules.Start(Records, now, Settings, Data, isFirstTournament, LevelHelper.GetLevelIndex(), Dressing.Instance, out var moveOn);
        if (moveOn.SendTop20) Analytics.Analytics.SendEvent("tournament_2_rank_top_20", null, null);
        // Written before the outcome is checked, since a call that starts no tournament can still
        // have begun a break, and before listeners run, so they find the stored records up to
        // date.
        UpdatePersistedData();
        if (moveOn.BreakStarted) Raise(S.OnBreakStart);
        if (outcome != TournamentRules.StartOutcome.Started)
        {
            // Only missing data is logged as an error; the other outcomes that start nothing
            // return false quietly.
            if (outcome == TournamentRules.StartOutcome.NoData) Log.Error("TournamentHelper: no tournament data for " + GetTournamentName(ActiveTournament) + "; the ladder stays where it is.");
            return false;
        }
        // The records now describe the new tournament, so the same method reports its start.
        SendTrophyLeague(true);
        Raise(S.OnNewLeagueStart);
        return true;
    }

    /// <summary>A won level's trophies while a tournament runs; 0 when none runs or its time is up.</summary>
    public static int AddProgress(float multiplier, bool survivor)
    {
        var now = EventClock.Now();
        var trophies = TournamentRules.AddProgress(Records, now, Settings, multiplier, survivor);
        if (trophies == 0) return 0;
        // Only the league record is written here, before the analytics, so a failure while
        // reporting cannot lose the trophies.
        StoredRecord.Write(LeaguePersistedData.Key, League);
        var rows = GetEventData()?.EndInfo.Count ?? 0;
        // The place is worked out after the trophies were added; rows is 0 when the tuning data is
        // missing.
        Analytics.Analytics.SendEvent(TournamentRules.AnalyticsName(ActiveTournament) + "_progress",
            TournamentRules.ProgressParameters(Records, now, rows, GetUserPlace(), trophies, multiplier, LevelTypeName()), null);
        return trophies;
    }

    /// <summary>
    /// The name is used only for analytics, so a failed level lookup becomes "unknown" and does not
    /// break off AddProgress after the trophies are already stored.
    /// </summary>
    static string LevelTypeName()
    {
        try
        {
            return LevelHelper.GetLevelInfo(LevelHelper.GetLevelIndex()).LevelType.ToString();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Describes whatever tournament the records hold at the moment of the call, so callers must
    /// place it on the right side of a change.
    /// </summary>
    public static void SendTrophyLeague(bool isStart)
    {
        var rows = GetEventData()?.EndInfo.Count ?? 0;
        Analytics.Analytics.SendEvent(TournamentRules.AnalyticsName(ActiveTournament),
            TournamentRules.StartEndParameters(Records, isStart, rows, GetUserPlace(), ActiveTournament), null);
    }

    /// <summary>Sets the Trophy League tier (debug console, tests), clamped to the tiers there are.</summary>
    public static void ForceSetLeagueType(LeagueType tier)
    {
        // ClampTier takes the number, so a value cast from outside the enum is brought into range
        // too. The next GetEventData looks under the new tier, as the tier is part of the cache
        // key.
        League.LeagueType = TournamentRules.ClampTier((int)tier);
        StoredRecord.Write(LeaguePersistedData.Key, League);
    }

    /// <summary>
    /// Adding the same action twice makes it run twice per start, and each registration needs its
    /// own unregistration.
    /// </summary>
    public static void RegisterToTournamentStart(Action action) => S.OnNewLeagueStart += action;
    public static void UnregisterFromTournamentStart(Action action) => S.OnNewLeagueStart -= action;
    public static void RegisterToTournamentBreakStart(Action action) => S.OnBreakStart += action;
    public static void UnregisterFromTournamentBreakStart(Action action) => S.OnBreakStart -= action;

    static void Raise(Action? listeners)
    {
        if (listeners is null) return;
        // Each listener has its own catch, so one that throws does not keep the others from
        // running. The invocation list is a snapshot: a listener may unregister itself while it is
        // being called.
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("TournamentHelper: a tournament listener failed: " + e.Message);
            }
        }
    }

    sealed class Dressing : ITournamentDressing
    {
        public static readonly Dressing Instance = new();

        /// <summary>
        /// Without a name list for this league the generator gets an empty text instead of null.
        /// </summary>
        public string[] BotNames(int leagueId, LeagueType tier, int count) => TournamentBotNames.GetFakeNames(tier, count,
            World.Current.Resources.LoadText(TournamentBotNames.ListPath(leagueId)) ?? "", BotNameSource.PlayerName(), S.Random);

        public int[] Avatars(int count, bool frames) => BotNameSource.Avatars(count, frames, S.Random);
    }
}
