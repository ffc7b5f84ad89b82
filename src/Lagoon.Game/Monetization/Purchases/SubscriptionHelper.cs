using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Purchases;

public enum RenewType
{
    Daily = 0,
    Weekly = 1,
    Monthly = 2,
    Yearly = 3,
}

public sealed class SubscriptionReward
{
    [JsonProperty("RenewType")]
    public RenewType RenewType { get; set; }

    [JsonProperty("RewardData")]
    public RewardData RewardData { get; set; } = new();
}

public sealed class SubscriptionDataItem
{
    [JsonProperty("Id")]
    public IAPItemType Id { get; set; }

    [JsonProperty("RenewType")]
    public RenewType RenewType { get; set; }

    [JsonProperty("Rewards")]
    public List<SubscriptionReward> Rewards { get; set; } = new();
}

/// <summary>The rewards of every subscription product.</summary>
public sealed class SubscriptionData
{
    [JsonProperty("Items")]
    public List<SubscriptionDataItem> Items { get; set; } = new();
}

public sealed class SubscriptionPersistedDataItem
{
    [JsonProperty("Id")]
    public IAPItemType Id { get; set; }

    [JsonProperty("StartTime")]
    public long StartTime { get; set; }

    [JsonProperty("PurchaseUuid")]
    public string PurchaseUuid { get; set; } = "";

    /// <summary>Per reward row of the product, the end of the whole periods paid so far; absent rows start at the record's last payout.</summary>
    [JsonProperty("RowPaidUntil", NullValueHandling = NullValueHandling.Ignore)]
    public List<long>? RowPaidUntil { get; set; }
}

public sealed class SubscriptionPersistedData
{
    [JsonProperty("LastRewardCollectTime")]
    public long LastRewardCollectTime { get; set; }

    [JsonProperty("Items")]
    public List<SubscriptionPersistedDataItem> Items { get; set; } = new();
}

/// <summary>
/// The player's subscriptions and their periodic rewards. A bought subscription is recorded with its start time and
/// pays its weekly rows at once; at each store start the subscriptions the store no longer holds are removed and the
/// active ones pay every whole period since each row's last payout. A period that has not ended yet is carried over.
/// </summary>
public static class SubscriptionHelper
{
    public const string SubscriptionDataFileName = "SubscriptionData";
    public const string GrantSource = "subscription";

    public static readonly PersistedItem<string> SubscriptionPersistedDataKey = new("SubscriptionPersistedData", "");

    sealed class State
    {
        public SubscriptionData? Data;
        public SubscriptionPersistedData? Persisted;
        public readonly List<RewardData> RewardsToGive = new();
    }

    static State S => World.Current.GetState<State>();

    public static long PeriodSeconds(RenewType type) => type switch
    {
        RenewType.Daily => 86_400,
        RenewType.Weekly => 604_800,
        RenewType.Monthly => 2_592_000,
        RenewType.Yearly => 31_536_000,
        _ => 0,
    };

    public static SubscriptionData Data
    {
        get
        {
            var s = S;
            if (s.Data is not null) return s.Data;
            try
            {
                s.Data = World.Current.Resources.LoadJson<SubscriptionData>(SubscriptionDataFileName);
            }
            catch (JsonException e)
            {
                Log.Error("[IAP] \"" + SubscriptionDataFileName + "\" does not read (" + e.Message + "); no subscription pays anything.");
            }
            s.Data ??= new SubscriptionData();
            s.Data.Items.RemoveAll(i => i is null);
            foreach (var i in s.Data.Items) i.Rewards.RemoveAll(r => r?.RewardData is null);
            return s.Data;
        }
    }

    /// <summary>The rewards paid at this run's start.</summary>
    public static IReadOnlyList<RewardData> RewardsToGive => S.RewardsToGive;

    public static SubscriptionPersistedData GetPersistedData()
    {
        var s = S;
        if (s.Persisted is not null) return s.Persisted;
        var text = PersistenceManager.Get(SubscriptionPersistedDataKey);
        SubscriptionPersistedData? data = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                data = JsonConvert.DeserializeObject<SubscriptionPersistedData>(text, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
                data?.Items.RemoveAll(i => i is null);
            }
            catch (JsonException e)
            {
                World.Current.Store.SetString(SubscriptionPersistedDataKey.Key + "_damaged", text);
                Log.Error("[IAP] The stored subscriptions do not read (" + e.Message + "); the text is kept aside and the store's list rebuilds them at its next purchase.");
            }
        }
        data ??= new SubscriptionPersistedData { LastRewardCollectTime = PurchaseClock.Now };
        s.Persisted = data;
        SetPersistedData(data);
        return data;
    }

    public static void SetPersistedData(SubscriptionPersistedData data)
    {
        S.Persisted = data;
        PersistenceManager.Set(SubscriptionPersistedDataKey, JsonConvert.SerializeObject(data));
    }

    public static List<RewardData> GetSubscriptionRewards(IAPItemType id)
    {
        var entry = Data.Items.Find(i => i.Id == id);
        return entry is null ? [] : entry.Rewards.Where(r => r.RenewType == RenewType.Weekly).Select(r => new RewardData(r.RewardData.Type, r.RewardData.Amount)).ToList();
    }

    public static void ProcessSubscriptionPurchase(IAPItemType id, bool isRestore, IAPTrack track)
    {
        var now = PurchaseClock.Now;
        var data = GetPersistedData();
        var rows = Data.Items.Find(i => i.Id == id)?.Rewards.Count ?? 0;
        data.Items.Add(new SubscriptionPersistedDataItem
        {
            Id = id,
            StartTime = now,
            PurchaseUuid = track.CurrentPurchaseUuid,
            // Weekly rows were just paid for this week; every row counts its periods from now.
            RowPaidUntil = Enumerable.Repeat(now, rows).ToList(),
        });
        SetPersistedData(data);
        if (!isRestore) GiveSubscriptionRewardsOnPurchase(id);
    }

    /// <summary>Pays the weekly rows at once; nothing on screen releases a delayed amount for them, so they are not delayed.</summary>
    public static void GiveSubscriptionRewardsOnPurchase(IAPItemType id) =>
        InventoryHelper.AddInventoryItems([.. GetSubscriptionRewards(id)], GrantSource, "", false);

    /// <summary>
    /// The store's start-up list: subscriptions it no longer holds are removed; each active one pays every row once per
    /// whole period between the row's last payout and the store's time, and the row's last payout moves on by those periods.
    /// </summary>
    public static void ProcessSubscriptionsOnInit(IReadOnlyList<(IAPItemType Id, long Time)> activeSubscriptions)
    {
        var data = GetPersistedData();
        var last = data.LastRewardCollectTime;
        var given = new List<RewardData>();
        foreach (var item in data.Items.ToList())
        {
            var pair = activeSubscriptions.FirstOrDefault(p => p.Id == item.Id);
            if (!activeSubscriptions.Any(p => p.Id == item.Id))
            {
                RemoveSubscription(item);
                continue;
            }
            if (Data.Items.Find(i => i.Id == item.Id) is not { } entry) continue;
            item.RowPaidUntil ??= [];
            for (var row = 0; row < entry.Rewards.Count; row++)
            {
                if (item.RowPaidUntil.Count <= row) item.RowPaidUntil.Add(Math.Max(last, item.StartTime));
                var reward = entry.Rewards[row];
                var period = PeriodSeconds(reward.RenewType);
                var span = pair.Time - item.RowPaidUntil[row];
                if (period <= 0 || span < period) continue;
                var count = span / period;
                item.RowPaidUntil[row] += count * period;
                for (var k = 0; k < count; k++) given.Add(new RewardData(reward.RewardData.Type, reward.RewardData.Amount));
            }
        }
        if (given.Count > 0)
        {
            InventoryHelper.AddInventoryItems([.. given], GrantSource, "", false);
            S.RewardsToGive.AddRange(given);
            RewardScreenHelper.SetRewardData(RewardScreenType.SubscriptionWeeklyRewards, [.. S.RewardsToGive]);
        }
        data.LastRewardCollectTime = PurchaseClock.Now;
        SetPersistedData(data);
    }

    public static void RemoveSubscription(IAPItemType id)
    {
        if (GetPersistedData().Items.Find(i => i.Id == id) is { } item) RemoveSubscription(item);
    }

    static void RemoveSubscription(SubscriptionPersistedDataItem item)
    {
        var data = GetPersistedData();
        data.Items.Remove(item);
        SetPersistedData(data);
        // No-ads goes only when nothing else the player holds gives it: a bought no-ads or another subscription.
        if (IAPHelper.FindItem(item.Id) is { GrantsNoAds: true } && !HoldsNoAds()) InventoryHelper.SetInventoryItem(InventoryItemType.NoAds, 0);
    }

    static bool HoldsNoAds() =>
        PurchaseLedger.NoAdsOwned || GetPersistedData().Items.Exists(i => IAPHelper.FindItem(i.Id) is { GrantsNoAds: true });

    public static bool IsSubscriptionActive(IAPItemType id) => GetPersistedData().Items.Exists(i => i.Id == id);

    public static bool ShouldShowSubscriptionFlow() => false;
}
