using Lagoon.Engine;
using Lagoon.Game.Economy;

namespace Lagoon.Game.Art;

/// <summary>Refills the booster icons of a group from a reward list.</summary>
public sealed class SpriteUpdaterContainer : Behaviour
{
    readonly List<SpriteUpdater> _items = new();

    public IReadOnlyList<SpriteUpdater> Items => _items;

    protected override void Awake() => CollectSpriteUpdaterItems();

    public void CollectSpriteUpdaterItems()
    {
        _items.Clear();
        GameObject.GetComponentsInChildren(_items);
    }

    /// <summary>
    /// Gives each booster reward, in order, the next updater that shows a booster. More booster rewards than
    /// such updaters stop at the last updater rather than running past the list.
    /// </summary>
    public void UpdateSprites(List<RewardData> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var next = 0;
        foreach (var reward in rewards)
        {
            if (reward is null || !InventoryHelper.IsBoosterType(reward.Type)) continue;
            while (next < _items.Count && !_items[next].isBoosterSprite) next++;
            if (next >= _items.Count)
            {
                Log.Warning($"SpriteUpdaterContainer '{Name}': more booster rewards than booster icons; the rest are not shown.", this);
                return;
            }
            _items[next++].UpdateSprite(SpriteLibraryHelper.GetSpriteType(reward.Type), SpriteStyle.Default);
        }
    }
}
