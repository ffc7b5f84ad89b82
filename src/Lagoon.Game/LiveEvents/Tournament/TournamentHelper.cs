using Lagoon.Engine;

namespace Lagoon.Game.LiveEvents.Tournament;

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
