/*
 * SeasonalEventHelper casts the configured integer to this type, so the numbers matter.
 */
namespace Lagoon.Game.LiveEvents.SeasonalEvent;

public enum SeasonalEventGamePlayType
{
    TimeLimited = 0,
    Combo = 1,
}
