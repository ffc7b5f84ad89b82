/*
 * Bundles the reward screen type with two optional callbacks, both null unless the opener sets
 * them.
 */
using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

public sealed class RewardScreenParameters : BaseScreenParameters
{
    public RewardScreenType rewardScreenType;
    public Action? onComplete;
    public Action? onClaimClick;
}
