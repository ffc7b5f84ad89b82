using Newtonsoft.Json;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>The ladder: one status per tournament type, stored under <see cref="Key"/>.</summary>
public sealed class TournamentPersistedData
{
    public const string Key = "tournament_data";

    [JsonProperty("TournamentStatuses")]
    public Dictionary<TournamentType, TournamentStatus> TournamentStatuses { get; set; } = NewStatuses();

    [JsonProperty("PreviousTournament")] public TournamentType? PreviousTournament { get; set; }

    [JsonProperty("IsInBreak")] public bool IsInBreak { get; set; }

    public static Dictionary<TournamentType, TournamentStatus> NewStatuses() => new()
    {
        [TournamentType.Tournament1] = TournamentStatus.Inactive,
        [TournamentType.Tournament2] = TournamentStatus.Inactive,
        [TournamentType.Tournament3] = TournamentStatus.Inactive,
    };

    /// <summary>The status of a type; a record that lost a type reads it as inactive.</summary>
    public TournamentStatus StatusOf(TournamentType type) =>
        TournamentStatuses.TryGetValue(type, out var s) ? s : TournamentStatus.Inactive;
}

/// <summary>One segment of the player's won levels at one difficulty.</summary>
public sealed class LeaguePartialProgressData
{
    [JsonProperty("Difficulty")] public int Difficulty { get; set; }
    [JsonProperty("startSeconds")] public long StartSeconds { get; set; }
    [JsonProperty("dailyProgress")] public List<int> DailyProgress { get; set; } = Zeros();

    public static List<int> Zeros() => [0, 0, 0, 0, 0, 0, 0];
}

/// <summary>The running tournament: the player's trophies, the bots and the times, stored under <see cref="Key"/>.</summary>
public sealed class LeaguePersistedData
{
    public const string Key = "LeaguePersistedData";

    [JsonProperty("isActive")] public bool IsActive { get; set; }
    [JsonProperty("isMigrationLeague")] public bool IsMigrationLeague { get; set; }
    [JsonProperty("LeagueType")] public LeagueType LeagueType { get; set; }
    [JsonProperty("TotalProgress")] public int TotalProgress { get; set; }
    [JsonProperty("JoinTimeSeconds")] public long JoinTimeSeconds { get; set; }
    [JsonProperty("EndTimeSeconds")] public long EndTimeSeconds { get; set; }
    [JsonProperty("LeagueId")] public int LeagueId { get; set; }
    [JsonProperty("PrevLeagueType")] public LeagueType PrevLeagueType { get; set; }
    [JsonProperty("PrevTotalProgress")] public int PrevTotalProgress { get; set; }
    [JsonProperty("BotNames")] public string[] BotNames { get; set; } = [];
    [JsonProperty("BotIcons")] public int[] BotIcons { get; set; } = [];
    [JsonProperty("BotFrames")] public int[] BotFrames { get; set; } = [];
    [JsonProperty("TournamentType")] public TournamentType TournamentType { get; set; }
    [JsonProperty("PartialData")] public List<LeaguePartialProgressData> PartialData { get; set; } = [];
}

/// <summary>One row of the standings (not stored).</summary>
public sealed record LeagueViewData(int Id, string Name, int Icon, int Frame, int Progress, bool IsUser);
