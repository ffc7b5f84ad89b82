/*
 * Lists the states recorded for a tournament; an unset value reads Inactive.
 */
namespace Lagoon.Game.LiveEvents.Tournament;

public enum TournamentStatus
{
    Inactive = 0,
    Active = 1,
    Failed = 2,
    Completed = 3,
    Won = 4,
}
