/*
 * Names the three tournaments; the ladder records keep one status under each.
 */
namespace Lagoon.Game.LiveEvents.Tournament;

public enum TournamentType
{
    Tournament1 = 0,
    Tournament2 = 1,
    Tournament3 = 2,
}
