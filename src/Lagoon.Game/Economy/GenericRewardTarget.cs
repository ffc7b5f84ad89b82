using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>A target that only marks where rewards land.</summary>
public sealed class GenericRewardTarget : RewardTarget
{
    public override void OnSingleComplete(InventoryItemType itemType) { }

    public override void OnSequenceComplete(InventoryItemType itemType) { }
}
