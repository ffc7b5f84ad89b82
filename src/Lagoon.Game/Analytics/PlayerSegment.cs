/*
 * Segment values are stored as numbers, so renumbering misreads saved histories.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Analytics;

public enum PlayerSegment
{
    NonPayer = 2,
    Payer = 3,
    BeforeWinStreak = 4,
    WinStreak = 5,
}
