/*
 * Keys the ranges in TournamentBotNames; a tier missing there gets no generic names.
 */
namespace Lagoon.Game.LiveEvents.Tournament;

public enum LeagueType
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Platinum = 3,
    Ruby = 4,
    Legend = 5,
}
