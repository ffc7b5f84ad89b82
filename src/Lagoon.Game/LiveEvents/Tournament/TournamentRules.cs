using System.Globalization;
using Lagoon.Game.Economy;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>The configuration the ladder reads.</summary>
public sealed record TournamentSettings(int OpenLevel, bool Tournament1Enabled, bool Tournament2Enabled,
    int Tournament1Difficulty, int Tournament2Difficulty, int Tournament3Difficulty)
{
    public bool IsEnabled(TournamentType type) => type switch
    {
        TournamentType.Tournament1 => Tournament1Enabled,
        TournamentType.Tournament2 => Tournament2Enabled,
        TournamentType.Tournament3 => true,
        _ => false,
    };

    public int DifficultyOf(TournamentType type) => type switch
    {
        TournamentType.Tournament1 => Tournament1Difficulty,
        TournamentType.Tournament2 => Tournament2Difficulty,
        TournamentType.Tournament3 => Tournament3Difficulty,
        _ => throw new ArgumentOutOfRangeException(nameof(type), "Invalid tournament type"),
    };
}

/// <summary>Where the rules find the tuning data: by type, difficulty and tier.</summary>
public interface ITournamentData
{
    TournamentEventData? GetEventData(TournamentType type, int difficulty, LeagueType tier);

    TournamentBotsOffsetData? GetOffsetData(TournamentType type, int difficulty);
}

/// <summary>The ladder and the running tournament, the two records the rules change.</summary>
public sealed class TournamentState
{
    public TournamentPersistedData Ladder { get; init; } = new();
    public LeaguePersistedData League { get; init; } = new();
}

/// <summary>What a start asks the caller for: the bots' names and avatars.</summary>
public interface ITournamentDressing
{
    string[] BotNames(int leagueId, LeagueType tier, int count);

    int[] Avatars(int count, bool frames);
}

/// <summary>
/// The tournament ladder's rules on a clock reading: which tournament runs, starting, ending and moving on, the
/// player's trophies and the standings against the bots. No store, no clock, no engine: the caller reads and writes
/// the records and shows the answers.
/// </summary>
public static class TournamentRules
{
    public const int MigrationDifficulty = 100;
    public const int ProgressAmount = 10;
    public const int SurvivorProgressAmount = 5;
    public const LeagueType LowestTier = LeagueType.Bronze;
    public const LeagueType HighestTier = LeagueType.Legend;

    public static readonly TournamentType[] Types = [TournamentType.Tournament1, TournamentType.Tournament2, TournamentType.Tournament3];

    public static readonly IReadOnlyDictionary<TournamentType, long> Durations = new Dictionary<TournamentType, long>
    {
        [TournamentType.Tournament1] = EventTime.HourSeconds,
        [TournamentType.Tournament2] = EventTime.DaySeconds,
        [TournamentType.Tournament3] = EventTime.WeekSeconds,
    };

    public static string GetTournamentName(TournamentType type) => type switch
    {
        TournamentType.Tournament1 => "Starter Tournament",
        TournamentType.Tournament2 => "Rookie Tournament",
        TournamentType.Tournament3 => "Trophy League",
        _ => "Tournament",
    };

    public static string AnalyticsName(TournamentType type) => type switch
    {
        TournamentType.Tournament1 => "tournament_1",
        TournamentType.Tournament2 => "tournament_2",
        _ => "trophy_league",
    };

    // ----- which tournament

    public static TournamentType FirstEnabledType(TournamentSettings settings) =>
        Types.FirstOrDefault(settings.IsEnabled, TournamentType.Tournament1);

    /// <summary>The last type in ladder order that is not inactive; the first enabled one when all are.</summary>
    public static TournamentType ActiveType(TournamentPersistedData ladder, TournamentSettings settings)
    {
        for (var i = Types.Length - 1; i >= 0; i--)
            if (ladder.StatusOf(Types[i]) != TournamentStatus.Inactive) return Types[i];
        return FirstEnabledType(settings);
    }

    public static TournamentStatus ActiveStatus(TournamentPersistedData ladder, TournamentSettings settings) =>
        ladder.StatusOf(ActiveType(ladder, settings));

    // Loops rather than queries: the map's button asks these every second.
    public static bool IsAnyStarted(TournamentPersistedData ladder)
    {
        foreach (var t in Types)
            if (ladder.StatusOf(t) != TournamentStatus.Inactive) return true;
        return false;
    }

    public static bool IsAnyRunningOrEnded(TournamentPersistedData ladder)
    {
        foreach (var t in Types)
            if (ladder.StatusOf(t) is not (TournamentStatus.Inactive or TournamentStatus.Completed)) return true;
        return false;
    }

    public static bool IsCurrentEnded(TournamentPersistedData ladder, TournamentSettings settings) =>
        ActiveStatus(ladder, settings) is TournamentStatus.Failed or TournamentStatus.Won;

    /// <summary>Badge, trophy and title art: 0 starter, 1 rookie, 2 + tier in the Trophy League (2 to 7).</summary>
    public static int NormalizedLeagueIndex(TournamentType active, LeagueType tier) =>
        active == TournamentType.Tournament3 ? 2 + (int)ClampTier((int)tier) : (int)active;

    public static LeagueType ClampTier(int tier) => (LeagueType)Math.Clamp(tier, (int)LowestTier, (int)HighestTier);

    // ----- data

    /// <summary>
    /// The tuning data of the record's tournament, tier and difficulty; when the configured difficulty has none, the
    /// record turns into a migration league on the shipped fallback set. None when that is missing too.
    /// </summary>
    public static TournamentEventData? EventData(TournamentState state, TournamentSettings settings, ITournamentData source,
        TournamentType type, LeagueType tier, Action<string>? logError = null)
    {
        var league = state.League;
        var difficulty = league.IsMigrationLeague ? MigrationDifficulty : settings.DifficultyOf(type);
        if (source.GetEventData(type, difficulty, tier) is { } data) return data;
        logError?.Invoke("League Event Data not found for " + difficulty + "-" + league.LeagueId + ". Starting migration");
        if (league.IsMigrationLeague)
        {
            logError?.Invoke("Migration data missing");
            return null;
        }
        league.IsMigrationLeague = true;
        return EventData(state, settings, source, type, tier, logError);
    }

    static TournamentEventData? CurrentData(TournamentState state, TournamentSettings settings, ITournamentData source, Action<string>? logError = null) =>
        EventData(state, settings, source, ActiveType(state.Ladder, settings), state.League.LeagueType, logError);

    // ----- standings

    /// <summary>Bots and player by trophies, best first, the player first among equals; with <paramref name="forPrevProgress"/> a second player row at the trophies before the last win.</summary>
    public static List<LeagueViewData> Rankings(TournamentState state, EventTime now, TournamentSettings settings, ITournamentData source, bool forPrevProgress = false)
    {
        var league = state.League;
        var rows = new List<LeagueViewData>();
        if (CurrentData(state, settings, source) is { } data)
        {
            var type = league.TournamentType;
            var offsets = type == TournamentType.Tournament1 ? source.GetOffsetData(type, settings.DifficultyOf(type)) : null;
            IReadOnlyList<TournamentBotData>? BotsAt(int difficulty) =>
                difficulty == (league.IsMigrationLeague ? MigrationDifficulty : settings.DifficultyOf(type))
                    ? data.BotInfo
                    : source.GetEventData(type, difficulty, league.LeagueType)?.BotInfo;
            for (var i = 0; i < data.BotInfo.Count; i++)
            {
                var progress = Math.Max(0, TournamentBotProgress.GetProgressForBot(i, league, now, BotsAt, offsets));
                rows.Add(new LeagueViewData(data.BotInfo[i].Id, At(league.BotNames, i, "Player " + (i + 1)), At(league.BotIcons, i, 0),
                    At(league.BotFrames, i, 0), progress, false));
            }
        }
        rows.Add(new LeagueViewData(-1, "User", 0, 0, league.TotalProgress, true));
        if (forPrevProgress) rows.Add(new LeagueViewData(-1, "User", 0, 0, league.PrevTotalProgress, true));
        // Stable sort: players first among equals, bots in list order.
        return rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Progress).ThenBy(x => x.r.IsUser ? 0 : 1).ThenBy(x => x.i)
            .Select(x => x.r).ToList();
    }

    static T At<T>(T[] array, int i, T fallback) => i < array.Length ? array[i] : fallback;

    public static int UserIndex(List<LeagueViewData> rankings) => rankings.FindIndex(r => r.IsUser);

    /// <summary>The place row of the player, or none when the data has no row for the place.</summary>
    public static EndInfo? PlaceRow(TournamentState state, EventTime now, TournamentSettings settings, ITournamentData source)
    {
        if (CurrentData(state, settings, source) is not { } data) return null;
        var index = UserIndex(Rankings(state, now, settings, source));
        return index >= 0 && index < data.EndInfo.Count ? data.EndInfo[index] : null;
    }

    public static bool CanPromote(TournamentState state, EventTime now, TournamentSettings settings, ITournamentData source) =>
        PlaceRow(state, now, settings, source) is { ChangeStatus: > 0 };

    // ----- progress

    /// <summary>
    /// Adds a won level's trophies: only while the record's tournament is running and before its end, so a finished
    /// tournament's standings stay as they ended. Answers the trophies added (0 when none).
    /// </summary>
    public static int AddProgress(TournamentState state, EventTime now, TournamentSettings settings, float multiplier, bool survivor)
    {
        var league = state.League;
        if (!league.IsActive || state.Ladder.StatusOf(league.TournamentType) != TournamentStatus.Active || now.Seconds >= league.EndTimeSeconds) return 0;
        var difficulty = league.IsMigrationLeague ? MigrationDifficulty : settings.DifficultyOf(league.TournamentType);
        if (league.PartialData.Count == 0 || league.PartialData[^1].Difficulty != difficulty)
            league.PartialData.Add(new LeaguePartialProgressData { Difficulty = difficulty, StartSeconds = now.Seconds });
        var day = league.TournamentType == TournamentType.Tournament3 ? now.DayOfWeek : 0;
        var daily = league.PartialData[^1].DailyProgress;
        while (daily.Count < 7) daily.Add(0);
        daily[day]++;
        league.PrevTotalProgress = league.TotalProgress;
        var trophies = (int)MathF.Ceiling((survivor ? SurvivorProgressAmount : ProgressAmount) * multiplier);
        league.TotalProgress += trophies;
        return trophies;
    }

    // ----- start, end, move on

    public static long StartTime(TournamentType type, TournamentPersistedData ladder, EventTime now) => type switch
    {
        TournamentType.Tournament3 => ladder.PreviousTournament == TournamentType.Tournament3 ? now.WeekStart : now.DayStart,
        _ => now.Seconds,
    };

    public static long EndTime(long start, TournamentType type) => type == TournamentType.Tournament3
        ? Math.Min(start + EventTime.WeekSeconds, new EventTime(start).WeekEnd)
        : start + Durations[type];

    /// <summary>What a start did.</summary>
    public enum StartOutcome { Started, InBreak, NoData }

    /// <summary>
    /// Starts the next tournament. For a later one (<paramref name="isFirst"/> false) the ladder first moves on from
    /// the finished one by the player's place (<see cref="MoveOn"/>). The bots are counted in the new tier's data.
    /// </summary>
    public static StartOutcome Start(TournamentState state, EventTime now, TournamentSettings settings, ITournamentData source,
        bool isFirst, int levelIndex, ITournamentDressing dressing, out MoveOnResult moveOn)
    {
        moveOn = default;
        var ladder = state.Ladder;
        var old = state.League;
        var tier = LeagueType.Bronze;
        if (!isFirst)
        {
            if (CurrentData(state, settings, source) is not { } oldData) return StartOutcome.NoData;
            var rankings = Rankings(state, now, settings, source);
            var u = UserIndex(rankings);
            var row = u >= 0 && u < oldData.EndInfo.Count ? oldData.EndInfo[u] : null;
            if (ActiveType(ladder, settings) == TournamentType.Tournament3)
                tier = ClampTier((int)old.LeagueType + (row?.ChangeStatus ?? 0));
            moveOn = MoveOn(ladder, settings, u, levelIndex, row is { ChangeStatus: > 0 });
            if (!moveOn.Continues)
            {
                ResetLeague(old);
                return StartOutcome.InBreak;
            }
        }
        var type = ActiveType(ladder, settings);
        var fresh = new LeaguePersistedData { TournamentType = type, LeagueType = type == TournamentType.Tournament3 ? tier : LeagueType.Bronze };
        var probe = new TournamentState { Ladder = ladder, League = fresh };
        if (EventData(probe, settings, source, type, fresh.LeagueType) is not { } data) return StartOutcome.NoData;
        var n = data.BotInfo.Count;
        var start = StartTime(type, ladder, now);
        fresh.IsActive = true;
        fresh.JoinTimeSeconds = start;
        fresh.EndTimeSeconds = EndTime(start, type);
        fresh.LeagueId = ladder.PreviousTournament == type ? old.LeagueId + 1 : 1;
        fresh.PrevLeagueType = old.LeagueType;
        fresh.BotNames = dressing.BotNames(old.LeagueId + 1, fresh.LeagueType, n);
        fresh.BotIcons = dressing.Avatars(n, false);
        fresh.BotFrames = dressing.Avatars(n, true);
        fresh.PartialData = [new LeaguePartialProgressData { Difficulty = fresh.IsMigrationLeague ? MigrationDifficulty : settings.DifficultyOf(type), StartSeconds = now.WeekStart }];
        ladder.TournamentStatuses[type] = TournamentStatus.Active;
        // Cleared here, before the caller writes, so the menu button does not stay hidden for good.
        ladder.IsInBreak = false;
        CopyInto(fresh, old);
        return StartOutcome.Started;
    }

    static void CopyInto(LeaguePersistedData from, LeaguePersistedData to)
    {
        to.IsActive = from.IsActive; to.IsMigrationLeague = from.IsMigrationLeague; to.LeagueType = from.LeagueType;
        to.TotalProgress = from.TotalProgress; to.JoinTimeSeconds = from.JoinTimeSeconds; to.EndTimeSeconds = from.EndTimeSeconds;
        to.LeagueId = from.LeagueId; to.PrevLeagueType = from.PrevLeagueType; to.PrevTotalProgress = from.PrevTotalProgress;
        to.BotNames = from.BotNames; to.BotIcons = from.BotIcons; to.BotFrames = from.BotFrames;
        to.TournamentType = from.TournamentType; to.PartialData = from.PartialData;
    }

    static void ResetLeague(LeaguePersistedData league)
    {
        league.LeagueType = LeagueType.Bronze;
        league.LeagueId = 0;
        league.IsActive = false;
    }

    /// <summary>How the ladder moved on from a finished tournament.</summary>
    public readonly record struct MoveOnResult(bool Continues, bool BreakStarted, bool SendTop20);

    /// <summary>
    /// Moves the ladder on from the active tournament: below the open level everything resets into a break; on a
    /// winning place (or a disabled type) to the next enabled type, skipped types starting a break; otherwise the same
    /// tournament again.
    /// </summary>
    public static MoveOnResult MoveOn(TournamentPersistedData ladder, TournamentSettings settings, int userRank, int levelIndex, bool canPromote)
    {
        var a = ActiveType(ladder, settings);
        ladder.PreviousTournament = a;
        if (levelIndex < settings.OpenLevel)
        {
            foreach (var t in Types) ladder.TournamentStatuses[t] = TournamentStatus.Inactive;
            ladder.IsInBreak = true;
            return new MoveOnResult(false, true, false);
        }
        var breakStarted = false;
        var top20 = false;
        if (canPromote || !settings.IsEnabled(a))
        {
            var b = (int)a + 1;
            for (; ; b++)
            {
                if (b >= Types.Length) { b = (int)TournamentType.Tournament3; break; }
                if (settings.IsEnabled((TournamentType)b)) break;
                ladder.IsInBreak = true;
                breakStarted = true;
            }
            top20 = a == TournamentType.Tournament2 && userRank is >= 0 and < 20;
            ladder.TournamentStatuses[a] = TournamentStatus.Completed;
            ladder.TournamentStatuses[(TournamentType)b] = TournamentStatus.Active;
        }
        else
        {
            ladder.TournamentStatuses[a] = TournamentStatus.Active;
        }
        return new MoveOnResult(true, breakStarted, top20);
    }

    /// <summary>
    /// Finishes the first running tournament whose time is up: won on a place that moves on, failed otherwise.
    /// Answers the finished type; the caller writes the ladder either way.
    /// </summary>
    public static TournamentType? EndIfNeeded(TournamentState state, EventTime now, TournamentSettings settings, ITournamentData source)
    {
        foreach (var type in Types)
        {
            if (state.Ladder.StatusOf(type) != TournamentStatus.Active || state.League.EndTimeSeconds >= now.Seconds) continue;
            state.Ladder.TournamentStatuses[type] = CanPromote(state, now, settings, source) ? TournamentStatus.Won : TournamentStatus.Failed;
            return type;
        }
        return null;
    }

    /// <summary>Coins and boosters of a 1-based place; the booster kind alternates with the league id.</summary>
    public static RewardData[] WeekReward(TournamentEventData data, int place, int leagueId)
    {
        var row = data.EndInfo.FirstOrDefault(r => r.Rank == place);
        if (row is null) return [];
        var booster = leagueId % 2 != 0 ? InventoryItemType.Booster2 : InventoryItemType.Booster1;
        return [new RewardData(InventoryItemType.Currency1, row.CoinRewardAmount), new RewardData(booster, row.BoosterRewardAmount)];
    }

    // ----- analytics

    public static string LeagueInfo(LeaguePersistedData league, int endInfoRows, long end) =>
        string.Join(",", league.LeagueId, (int)league.LeagueType, endInfoRows, league.JoinTimeSeconds, end);

    /// <summary>The tournament's start or end event.</summary>
    public static Dictionary<string, object> StartEndParameters(TournamentState state, bool isStart, int endInfoRows, int place, TournamentType active) => new()
    {
        ["type"] = isStart ? "start" : "end",
        ["league_info"] = LeagueInfo(state.League, endInfoRows, state.League.EndTimeSeconds),
        ["league_score"] = state.League.TotalProgress.ToString(CultureInfo.InvariantCulture),
        ["league_rank"] = place.ToString(CultureInfo.InvariantCulture),
        ["is_tournament_success"] = state.Ladder.PreviousTournament == active ? 1 : 0,
    };

    /// <summary>A won level's progress event.</summary>
    public static Dictionary<string, object> ProgressParameters(TournamentState state, EventTime now, int endInfoRows, int place, int trophies, float multiplier, string levelType) => new()
    {
        ["level_type"] = levelType,
        ["league_info"] = LeagueInfo(state.League, endInfoRows, now.WeekEnd),
        ["league_score"] = state.League.TotalProgress.ToString(CultureInfo.InvariantCulture),
        ["league_rank"] = place.ToString(CultureInfo.InvariantCulture),
        ["multiplier"] = multiplier.ToString("0.0", CultureInfo.InvariantCulture),
        ["trophies_earned"] = trophies,
    };
}
