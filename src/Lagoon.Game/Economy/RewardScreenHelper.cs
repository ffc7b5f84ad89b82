using Lagoon.Engine;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy.Collect;

namespace Lagoon.Game.Economy;

/// <summary>Who opened the reward screen, which picks its pending rewards and the visuals only that caller has.</summary>
public enum RewardScreenType
{
    StarCollection = 0,
    Multiplier = 1,
    SeasonalEventChristmas = 2,
    SubscriptionWeeklyRewards = 3,
    SubscriptionLimited = 4,
    SubscriptionLifeTime = 5,
    LimitedTimeOffer = 6,
    SeasonalEventValentines = 7,
    SurvivorEvent = 8,
    GoldenPass = 9,
    Purchase = 10,
}

/// <summary>
/// Rewards already granted (delayed) that wait for the reward screen to show them, per caller, and the shared origin
/// their first flight comes from. A scene change clears the origin: the rectangle it names belongs to the old scene.
/// </summary>
public static class RewardScreenHelper
{
    sealed class State
    {
        public readonly Dictionary<RewardScreenType, RewardData[]> RewardData = new();
        public RectTransform? Origin;
        public CurvedCollectParameters? CurvedCollectParameters;
    }

    static State S => World.Current.GetState<State>();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => SceneHandler.OnSceneUnload += _ => S.Origin = null;

    /// <summary>The display order: coins, tickets, boosters, pre-boosters, the multiplier, timed boosters, then the rest.</summary>
    public static Dictionary<InventoryItemType, int> RewardTypeToIndex => new()
    {
        [InventoryItemType.Currency1] = 0,
        [InventoryItemType.SkipAdTicket] = 1,
        [InventoryItemType.Booster1] = 2,
        [InventoryItemType.Booster2] = 3,
        [InventoryItemType.Booster3] = 4,
        [InventoryItemType.Booster4] = 5,
        [InventoryItemType.PreBooster1] = 6,
        [InventoryItemType.PreBooster2] = 7,
        [InventoryItemType.X2Multiplier] = 8,
        [InventoryItemType.Booster1Timed] = 9,
        [InventoryItemType.Booster2Timed] = 10,
    };

    public static void SetRewardData(RewardScreenType type, RewardData[] rewardDatas) => S.RewardData[type] = rewardDatas;

    public static void SetRewardData(RewardScreenType type, RewardData[] rewardDatas, RectTransform origin, CurvedCollectParameters curvedCollectParameters)
    {
        SetRewardData(type, rewardDatas);
        S.Origin = origin;
        S.CurvedCollectParameters = curvedCollectParameters;
    }

    public static void ResetRewardData(RewardScreenType type)
    {
        S.RewardData.Remove(type);
        S.Origin = null;
    }

    public static RewardData[]? GetRewardData(RewardScreenType type) => S.RewardData.GetValueOrDefault(type);

    public static bool RewardDataExists(RewardScreenType type) => S.RewardData.ContainsKey(type);

    public static bool TryGetOrigin(out RectTransform? origin, out CurvedCollectParameters? curvedCollectParameters)
    {
        var s = S;
        if (s.Origin is { GameObject.IsDestroying: false, GameObject.IsDestroyed: false } o)
        {
            origin = o;
            curvedCollectParameters = s.CurvedCollectParameters;
            return true;
        }
        origin = null;
        curvedCollectParameters = s.CurvedCollectParameters;
        return false;
    }

    /// <summary>Sorts the list by the display order, in place (stable: equal ranks keep their order) and returns it.</summary>
    public static List<RewardData> OrderRewards(List<RewardData> rewards)
    {
        var index = RewardTypeToIndex;
        var sorted = rewards.OrderBy(r => index.TryGetValue(r.Type, out var i) ? i : int.MaxValue).ToList();
        rewards.Clear();
        rewards.AddRange(sorted);
        return rewards;
    }
}
