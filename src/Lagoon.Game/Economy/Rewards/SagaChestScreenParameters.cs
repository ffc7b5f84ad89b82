using Lagoon.Engine;
using Lagoon.Game.Economy;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Economy.Rewards;

public sealed class SagaChestScreenParameters : BaseScreenParameters
{
    public Action? onComplete;
    public RewardData[] freeRewards = [];
    public RewardData[] adRewards = [];
    /// <summary>The won level's chest marker on the map, where the chest flies in from; none drops it from above.</summary>
    public RectTransform? SagaChest;
}
