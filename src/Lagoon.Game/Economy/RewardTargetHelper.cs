/*
 * Finds the RewardTarget a reward should fly to, by item type or by target type. Both TryGetTarget
 * overloads go through GetRewardTarget, which scans the scene objects afresh on each call and
 * returns the first enabled match, or null.
 */
using Lagoon.Engine;

namespace Lagoon.Game.Economy;

/// <summary>Finds where a reward flies to among the loaded scenes' active objects.</summary>
public static class RewardTargetHelper
{
    public static (RewardTarget? Target, RectTransform? Rect) TryGetTarget(InventoryItemType type) =>
        GetRewardTarget(type, null) is { } t ? (t, t.GetTargetRect(type)) : (null, null);

    /// <summary>
    /// The rectangle can still be null when a target is found, since its list may be empty or its
    /// first entry unset.
    /// </summary>
    public static (RewardTarget? Target, RectTransform? Rect) TryGetTarget(RewardTargetType type) =>
        GetRewardTarget(null, type) is { } t ? (t, t.GetFirstTargetRect()) : (null, null);

    public static RewardTarget? GetRewardTarget(InventoryItemType? inventoryItemType = null, RewardTargetType? rewardTargetType = null)
    {
        if (inventoryItemType is null && rewardTargetType is null) throw new ArgumentException("Null target type!");
        foreach (var t in GameObject.FindObjectsOfType<RewardTarget>())
        {
            if (!t.Enabled || t.IsDestroying) continue;
            // An item type takes precedence: when both arguments are given, the target type is
            // ignored.
            if (inventoryItemType is { } item)
            {
                if (t.GetTargetRect(item) is not null) return t;
            }
            else if (t.type == rewardTargetType) return t;
        }
        return null;
    }
}
