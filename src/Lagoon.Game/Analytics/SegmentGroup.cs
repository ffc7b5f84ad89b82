/*
 * Groups the player is segmented by; names form keys like "segment_IAP".
 */
using Lagoon.Engine;

namespace Lagoon.Game.Analytics;

public enum SegmentGroup
{
    Cohort = 0,
    IAP = 1,
    WinStreak = 2,
    eCPM = 4,
}
