using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Newtonsoft.Json;

namespace Lagoon.Game.Monetization.Shop;

public sealed class FreeChestRewardData
{
    [JsonProperty("rewards")] public List<RewardData> rewards = new();
}

/// <summary>The chest's cycle of bundles.</summary>
public sealed class FreeChestData
{
    [JsonProperty("rewardData")] public List<FreeChestRewardData> rewardData = new();
}

/// <summary>
/// The shop's free chest: the first opening is free, then one opening every six hours for a rewarded ad, bundles in
/// a fixed cycle. The gate reads the world's UTC clock in 64-bit seconds; a clock moved back starts the six hours
/// again from the new time, so it never reopens the chest early.
/// </summary>
public static class FreeChestHelper
{
    public const string DataPath = "EventData/FreeChest";
    public const long FREE_CHEST_REFRESH_SECONDS = 21600;

    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> LastFreeChestIndex = new("LastFreeChestIndex", -1);
        public static readonly PersistedItem<string> LastFreeChestTime = new("LastFreeChestTime", "0");
        public static readonly PersistedItem<bool> FreeChestIntroScreenShown = new("FreeChestIntroScreenShown", false);
        public static readonly PersistedItem<bool> ShopFreeOpenClaimed = new("ShopFreeOpenClaimed", false);
    }

    sealed class State
    {
        public Action? ClaimEvent;
        public bool EmptyLogged;
    }

    static State S => World.Current.GetState<State>();

    public static event Action? ClaimEvent
    {
        add => S.ClaimEvent += value;
        remove => S.ClaimEvent -= value;
    }

    public static int OPEN_LEVEL => ConfigFallback.GetInt(ConfigKeys.FreeChestOpenLevel, int.MaxValue);

    public static bool IsEnabled => ConfigFallback.GetBool(ConfigKeys.FreeChestEnabled, false);

    static long Now => Time.DateTimeUtils.GetSecondsSinceEpochUTCLong();

    /// <summary>The level and switch gate, and a chest that has something to give.</summary>
    public static bool IsEntryLevelPassed() => LevelHelper.GetLevelIndex() >= OPEN_LEVEL && IsEnabled && HasBundles;

    public static FreeChestData GetData()
    {
        FreeChestData? data = null;
        try
        {
            data = World.Current.Resources.LoadJson<FreeChestData>(DataPath);
        }
        catch (JsonException e)
        {
            Log.Error("[FreeChest] " + e.Message);
        }
        data ??= new FreeChestData();
        data.rewardData.RemoveAll(b => b?.rewards is not { Count: > 0 });
        return data;
    }

    /// <summary>An empty or missing asset is no chest: logged once, never a division by zero.</summary>
    static bool HasBundles
    {
        get
        {
            if (GetData().rewardData.Count > 0) return true;
            var s = S;
            if (!s.EmptyLogged) Log.Error("[FreeChest] \"" + DataPath + "\" holds no bundle; the free chest is off.");
            s.EmptyLogged = true;
            return false;
        }
    }

    public static int GetNextClaimIndex()
    {
        var count = GetData().rewardData.Count;
        if (count == 0) return -1;
        var last = PersistenceManager.Get(PersistedTypes.LastFreeChestIndex);
        return (int)(((long)last + 1) % count + count) % count;
    }

    public static RewardData[] GetCurrentRewards()
    {
        var data = GetData();
        var i = GetNextClaimIndex();
        return i < 0 ? [] : data.rewardData[i].rewards.Where(r => r is not null).Select(r => new RewardData(r.Type, r.Amount)).ToArray();
    }

    public static long LastClaimTime
    {
        get => long.TryParse(PersistenceManager.Get(PersistedTypes.LastFreeChestTime), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        private set => PersistenceManager.Set(PersistedTypes.LastFreeChestTime, value.ToString(CultureInfo.InvariantCulture));
    }

    public static long GetSecondsLeftToClaim()
    {
        var now = Now;
        var last = LastClaimTime;
        if (now < last)
        {
            // The clock went back past the last claim: the wait starts over from now, no earlier and no longer.
            LastClaimTime = last = now;
        }
        return last - now + FREE_CHEST_REFRESH_SECONDS;
    }

    public static bool CanGetFreeChest() => IsEntryLevelPassed() && GetSecondsLeftToClaim() <= 0;

    public static bool IsNotificationAvailable() => CanGetFreeChest();

    public static void OnClaim(bool isFree)
    {
        PersistenceManager.Set(PersistedTypes.LastFreeChestIndex, GetNextClaimIndex());
        if (!isFree) LastClaimTime = Now;
        S.ClaimEvent?.Invoke();
    }

    /// <summary>Grants the next bundle (delayed, released by the result screen) and moves the cycle, in one commit.</summary>
    public static RewardData[] Grant(bool isFree)
    {
        var rewards = GetCurrentRewards();
        using (World.Current.Store.BeginBatch())
        {
            if (isFree) PersistenceManager.Set(PersistedTypes.ShopFreeOpenClaimed, true);
            InventoryHelper.AddInventoryItems(rewards, isFree ? "free_chest_first_open" : "free_chest", "", true);
            OnClaim(isFree);
        }
        return rewards;
    }
}
