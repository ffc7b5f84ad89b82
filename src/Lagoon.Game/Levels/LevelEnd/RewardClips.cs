
/*
 * Holds the clip names that RewardsPlateBuilder registers and that the slots and their plate play,
 * so both sides refer to a clip by the same constant.
 */
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Names of the reward slots' animation clips.</summary>
public static class RewardClips
{
    public const string OnCoinMultiplierReceive = "OnCoinMultiplierReceive";
    public const string OnMultiplierReceive = "OnMultiplierReceive";
    public const string SeasonalMultiplierReceive = "SeasonalMultiplierReceive";
    public const string SeasonalEventSuccess = "SeasonalEventSuccess";
    public const string SeasonalEventFail = "SeasonalEventFail";
}
