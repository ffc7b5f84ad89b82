using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>The play button: boosters land on it and it bounces once the last has arrived.</summary>
public sealed class PlayButtonRewardTarget : RewardTarget
{
    public Action? targetAnimation;

    public int SequenceCount { get; private set; }

    public override void OnSingleComplete(InventoryItemType itemType) { }

    public override void OnSequenceComplete(InventoryItemType itemType)
    {
        SequenceCount++;
        targetAnimation?.Invoke();
    }
}
