using Lagoon.Game.Economy;
using Lagoon.Game.Ports;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Purchases;

/// <summary>Every product the game sells; catalogues and records store the number, analytics and store ids the name.</summary>
#pragma warning disable CA1707 // The names are the store's product names.
public enum IAPItemType
{
    special_offer_1 = 0,
    special_offer_2 = 1,
    special_offer_3 = 2,
    special_offer_4 = 3,
    special_offer_5 = 4,
    special_offer_6 = 5,
    starter_pack = 6,
    master_pack = 7,
    mega_pack = 8,
    legendary_pack = 9,
    giant_pack = 10,
    coin_1 = 11,
    coin_2 = 12,
    coin_3 = 13,
    coin_4 = 14,
    booster_pack_1 = 15,
    booster_pack_2 = 16,
    booster_pack_3 = 17,
    end_game_special_offer_1 = 18,
    unlimited_life_1hr = 19,
    end_game_special_offer_2 = 20,
    special_offer_7 = 21,
    end_game_special_offer_3 = 22,
    epic_pack = 23,
    skip_ad_1 = 24,
    skip_ad_2 = 25,
    skip_ad_3 = 26,
    skip_ad_4 = 27,
    skip_ad_special_offer_1 = 28,
    skip_ad_special_offer_2 = 29,
    skip_ad_special_offer_3 = 30,
    skip_ad_special_offer_4 = 31,
    skip_ad_special_offer_5 = 32,
    starter_pack_2 = 33,
    coin_5 = 34,
    coin_6 = 35,
    seasonal_event = 36,
    limited_sub = 37,
    lifetime_sub = 38,
    limited_time_offer_1 = 39,
    limited_time_offer_2 = 40,
    limited_time_offer_3 = 41,
    limited_time_offer_4 = 42,
    limited_time_offer_5 = 43,
    limited_time_offer_6 = 44,
    limited_time_offer_7 = 45,
    unlimited_life_24hrs = 46,
    only_noads_offer = 47,
    golden_pass_ticket = 48,
}
#pragma warning restore CA1707

/// <summary>What a purchase's completion callback receives.</summary>
public enum IAPResultType
{
    Success = 0,
    Fail = 1,
}

public enum IAPDataItemProcessingType
{
    /// <summary>The item's rewards go to the inventory.</summary>
    InventoryReward = 0,
    /// <summary>A custom processor looked up by the item's type runs instead.</summary>
    Custom = 1,
}

/// <summary>One catalogue: its products and the prefix of every store id.</summary>
public sealed class IAPData
{
    [JsonProperty("Items")]
    public List<IAPDataItem> Items { get; set; } = new();

    [JsonProperty("AndroidIdPrefix")]
    public string AndroidIdPrefix { get; set; } = "";

    [JsonProperty("iOSIdPrefix")]
    public string iOSIdPrefix { get; set; } = "";

    public IAPDataItem? FindItemWithType(IAPItemType type) => Items.Find(i => i.EnumValue == type);

    public IAPDataItem? FindItemWithName(string storeId) => Items.Find(i => string.Equals(i.GetNameWithPrefix(AndroidIdPrefix), storeId, StringComparison.Ordinal));
}

/// <summary>One product of a catalogue.</summary>
public sealed class IAPDataItem
{
    [JsonProperty("AndroidName")]
    public string AndroidName { get; set; } = "";

    [JsonProperty("iOSName")]
    public string iOSName { get; set; } = "";

    [JsonProperty("EnumValue")]
    public IAPItemType EnumValue { get; set; }

    [JsonProperty("ProcessingType")]
    public IAPDataItemProcessingType ProcessingType { get; set; }

    [JsonProperty("ProductType")]
    public StoreProductType ProductType { get; set; }

    [JsonProperty("Rewards")]
    public List<RewardData> Rewards { get; set; } = new();

    public bool IsSubscription => ProductType == StoreProductType.Subscription;

    /// <summary>The store id: the active catalogue's prefix followed by the Android name, on every platform.</summary>
    public string GetNameWithPrefix() => GetNameWithPrefix(IAPHelper.GetActivePrefix());

    internal string GetNameWithPrefix(string prefix) => prefix + AndroidName;

    /// <summary>The store name without its prefix: the last '.'-separated piece of a name that carries the prefix.</summary>
    public string GetPrefixlessName(bool isIOS)
    {
        var name = isIOS ? iOSName : AndroidName;
        if (string.IsNullOrEmpty(name)) return "";
        var prefix = IAPHelper.GetActivePrefix();
        if (!name.Contains(prefix, StringComparison.Ordinal)) return name;
        var pieces = name.Split('.');
        return pieces.Length > 1 ? pieces[^1] : name;
    }

    /// <summary>A copy of the rewards, so no caller can change the catalogue.</summary>
    public RewardData[] CopyRewards() => Rewards.Where(r => r is not null).Select(r => new RewardData(r.Type, r.Amount)).ToArray();

    public bool GrantsNoAds => Rewards.Exists(r => r is not null && r.Type == InventoryItemType.NoAds && r.Amount > 0);
}

/// <summary>One purchase in flight or just completed, from the request to the listeners and the records.</summary>
public sealed class IAPTrack
{
    public const string RestoreUuid = "restore";
    public const string PendingUuid = "pending";

    public string CurrentPurchaseUuid { get; set; } = "";

    public string PurchaseSource { get; set; } = "";

    public StoreProduct? Product { get; set; }

    public Action<IAPResultType>? OnPurchaseComplete { get; set; }

    public bool IsRestore { get; set; }

    public IAPDataItem BoughtItem { get; set; } = null!;

    public bool IsMockPurchase { get; set; }

    /// <summary>The store's transaction id of the completed purchase; empty before the store reports it.</summary>
    public string TransactionId { get; set; } = "";

    public Dictionary<string, object> AdditionalParameters { get; set; } = new();
}

/// <summary>The processors of <see cref="IAPDataItemProcessingType.Custom"/> items; nothing adds one yet.</summary>
public static class IAPCustomProcessors
{
    sealed class State
    {
        public readonly Dictionary<IAPItemType, Action<bool>> Processors = new();
    }

    static State S => Lagoon.Engine.World.Current.GetState<State>();

    public static void Add(IAPItemType type, Action<bool> processor) => S.Processors[type] = processor;

    public static Action<bool>? GetCustomProcessor(IAPItemType type) => S.Processors.GetValueOrDefault(type);
}

/// <summary>The purchasing analytics events.</summary>
public static class AnalyticsEventTypes
{
    public const string PurchaseAttempt = "purchase_attempt";
    public const string PurchaseApproved = "purchase_approved";
    public const string PurchaseFailed = "purchase_failed";
    public const string InAppPurchase = "in_app_purchase";
}
