using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.LiveEvents;

// The few answers of the live events that the level and its success screen ask for. The events themselves are
// not in the game yet, so each answers "no event" until its feature sets it.

public enum TournamentType
{
    Tournament1 = 0,
    Tournament2 = 1,
    Tournament3 = 2,
}

public enum LeagueType
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Platinum = 3,
    Ruby = 4,
    Legend = 5,
}

public enum SeasonalEventGamePlayType
{
    TimeLimited = 0,
    Combo = 1,
}

/// <summary>The player's trophy league.</summary>
public static class LeagueHelper
{
    sealed class State
    {
        public LeagueType League = LeagueType.Bronze;
    }

    /// <summary>The player's current league; the league feature keeps it.</summary>
    public static LeagueType LeagueType
    {
        get => World.Current.GetState<State>().League;
        set => World.Current.GetState<State>().League = value;
    }
}

/// <summary>The tournaments' answers the success screen needs.</summary>
public static class TournamentHelper
{
    sealed class State
    {
        public TournamentType ActiveType = TournamentType.Tournament3;
    }

    /// <summary>The type of the running tournament; the weekly league (type 2) unless a tournament says otherwise.</summary>
    public static TournamentType ActiveTournamentType
    {
        get => World.Current.GetState<State>().ActiveType;
        set => World.Current.GetState<State>().ActiveType = value;
    }

    /// <summary>Indexes one trophy per tournament type, the weekly league's split by league: 0, 1, then 2 + league.</summary>
    public static int GetNormalizedLeagueIndex()
    {
        var type = ActiveTournamentType;
        return type == TournamentType.Tournament3 ? (int)LeagueHelper.LeagueType + 2 : (int)type;
    }
}

/// <summary>The seasonal event's kind of play.</summary>
public static class SeasonalEventHelper
{
    /// <summary>The configured event type; an unreadable value is logged and read as the time-limited event.</summary>
    public static SeasonalEventGamePlayType GetActiveEventType()
    {
        try
        {
            return (SeasonalEventGamePlayType)ConfigSystem.GetInt(ConfigKeys.SeasonalEventType);
        }
        catch (ZuvoException e)
        {
            Log.Error("SeasonalEventHelper: " + e.Message + " The event counts as time limited.");
            return SeasonalEventGamePlayType.TimeLimited;
        }
    }
}
