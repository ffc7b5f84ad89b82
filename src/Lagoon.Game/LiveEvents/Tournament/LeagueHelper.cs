namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>The player's trophy league tier, kept in the running tournament's record.</summary>
public static class LeagueHelper
{
    /// <summary>The player's current tier; setting it stores the record.</summary>
    public static LeagueType LeagueType
    {
        get => TournamentHelper.League.LeagueType;
        set => TournamentHelper.ForceSetLeagueType(value);
    }
}
