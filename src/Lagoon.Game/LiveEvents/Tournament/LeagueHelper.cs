using Lagoon.Engine;

namespace Lagoon.Game.LiveEvents.Tournament;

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
