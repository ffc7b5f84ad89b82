using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Modules.Analytics;

namespace Lagoon.Game.Modules.Utility.Inventory;

/// <summary>Every item the player can hold; stored as numbers.</summary>
public enum InventoryItemType
{
    Currency1 = 0, Booster1 = 1, Booster1Timed = 2, Booster2 = 3, Booster2Timed = 4, Booster3 = 5, Booster3Timed = 6,
    NoAds = 7, X2Multiplier = 8, Life = 9, UnlimitedLifeTimed = 10, SkipAdTicket = 11, PreBooster1 = 12, PreBooster2 = 13,
    PreBooster3 = 14, PreBooster1Timed = 15, PreBooster2Timed = 16, PreBooster3Timed = 17, WheelSpinTicket = 18,
    Booster4 = 19, Booster4Timed = 20,
}

/// <summary>An item type and an amount: the reward and price record of the whole game.</summary>
public sealed class RewardData
{
    public RewardData(InventoryItemType type, int amount)
    {
        Type = type;
        Amount = amount;
    }

    public InventoryItemType Type { get; set; }

    public int Amount { get; set; }
}

/// <summary>
/// Counts of every item in the store, the in-memory delayed totals that counters on screen do not show yet,
/// and the inventory's analytics.
/// </summary>
public static class InventoryHelper
{
    sealed class State
    {
        public readonly Dictionary<InventoryItemType, int> Delayed = new();
        public readonly Dictionary<InventoryItemType, Action<int>?> Trackers = new();
    }

    static State S => World.Current.GetState<State>();

    static string Key(InventoryItemType type) => "Inventory_" + type.ToString();

    public static int GetCount(InventoryItemType type) => World.Current.Store.GetInt(Key(type), 0);

    public static int GetDelayedAmount(InventoryItemType type) => S.Delayed.TryGetValue(type, out var d) ? d : 0;

    /// <summary>The count a counter on screen shows: the stored count without what is still flying in.</summary>
    public static int GetShownCount(InventoryItemType type) => GetCount(type) - GetDelayedAmount(type);

    public static void AddTracker(InventoryItemType type, Action<int> tracker)
    {
        S.Trackers.TryGetValue(type, out var t);
        S.Trackers[type] = t + tracker;
    }

    public static void RemoveTracker(InventoryItemType type, Action<int> tracker)
    {
        if (S.Trackers.TryGetValue(type, out var t)) S.Trackers[type] = t - tracker;
    }

    /// <summary>
    /// Adds the reward at once; with <paramref name="delayed"/> the amount is also held back from counters until a
    /// presentation releases it. A zero or negative amount changes nothing and is reported.
    /// </summary>
    public static bool AddInventoryItem(RewardData reward, string source, string custom, bool delayed)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (reward.Amount <= 0)
        {
            Log.Error($"InventoryHelper: refused to add {reward.Amount.ToString(CultureInfo.InvariantCulture)} of {reward.Type} (source \"{source}\").");
            return false;
        }
        var count = checked(GetCount(reward.Type) + reward.Amount);
        World.Current.Store.SetInt(Key(reward.Type), count);
        if (delayed) S.Delayed[reward.Type] = GetDelayedAmount(reward.Type) + reward.Amount;
        AnalyticsManager.SendEvent("inventory_gain", new Dictionary<string, object>
        {
            ["item_type"] = reward.Type.ToString(),
            ["amount"] = reward.Amount,
            ["source"] = source ?? "",
            ["custom"] = custom ?? "",
        }, null);
        Notify(reward.Type);
        return true;
    }

    /// <summary>Shows a delayed amount (the reward has arrived on screen); never below zero.</summary>
    public static void ReleaseDelayedAmount(InventoryItemType type, int amount)
    {
        if (amount <= 0) return;
        var left = Math.Max(0, GetDelayedAmount(type) - amount);
        S.Delayed[type] = left;
        Notify(type);
    }

    static void Notify(InventoryItemType type)
    {
        if (S.Trackers.TryGetValue(type, out var t)) t?.Invoke(GetShownCount(type));
    }
}
