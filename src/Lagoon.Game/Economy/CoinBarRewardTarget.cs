using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.Economy;

/// <summary>The coin bar: a punch per landing and a sparkle with a chime when the last coin is in.</summary>
public sealed class CoinBarRewardTarget : RewardTarget
{
    public Action? targetAnimation;
    public ParticleSystem? endEffect;

    public int SingleCount { get; private set; }
    public int SequenceCount { get; private set; }

    public override void OnSingleComplete(InventoryItemType itemType)
    {
        SingleCount++;
        targetAnimation?.Invoke();
    }

    public override void OnSequenceComplete(InventoryItemType itemType)
    {
        SequenceCount++;
        if (endEffect is { IsDestroying: false } fx)
        {
            fx.Stop();
            fx.Clear();
            fx.Play();
        }
        AudioManager.PlayAudio(AudioType.CoinCollect, false);
    }
}
