using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.LiveEvents;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy.DailyReward;

public sealed class DailyRewardItemData
{
    [JsonProperty("day")] public int day;
    [JsonProperty("isGiftBox")] public bool isGiftBox;
    [JsonProperty("reward")] public RewardData reward = new();
}

public sealed class DailyRewardData
{
    [JsonProperty("data")] public List<DailyRewardItemData> data = new();
}

/// <summary>
/// The seven-day calendar: one claim per UTC day from <see cref="MIN_LEVEL"/> on, the cycle moving one card per claim
/// and wrapping after the seventh. Days are counted from one reading of the event clock in 64-bit seconds, so a
/// clock moved back offers nothing until the day number passes the stored claim again.
/// </summary>
public static class DailyRewardHelper
{
    public const int MIN_LEVEL = 7;
    public const int DayCount = 7;
    public const string Source = "daily_reward";
    public const string ResourcePrefix = "EventData/DailyReward";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<int> DailyRewardLastClaimDate = new("DailyRewardLastClaimDate", 0);
        public static readonly PersistedItem<int> LastClaimedDailyRewardIndex = new("LastClaimedDailyRewardIndex", -1);
    }

    sealed class State
    {
        public DailyRewardData? Data;
        public int LoadedFor = int.MinValue;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>Today's UTC day number from one clock reading.</summary>
    public static long Today() => EventClock.Now().Day;

    public static bool ShouldGetDailyReward() => ShouldGetDailyReward(Today());

    public static bool ShouldGetDailyReward(long today) =>
        LevelHelper.GetLevelIndex() >= MIN_LEVEL && PersistenceManager.Get(PersistedTypes.DailyRewardLastClaimDate) < today;

    public static int GetDailyRewardDayToClaim()
    {
        var last = PersistenceManager.Get(PersistedTypes.LastClaimedDailyRewardIndex);
        // A stored position outside the calendar (a garbled record) starts the cycle again rather than throwing.
        return last is >= -1 and < DayCount ? (last + 1) % DayCount : 0;
    }

    public static void OnClaim(int rewardIndex) => OnClaim(rewardIndex, Today());

    public static void OnClaim(int rewardIndex, long today)
    {
        PersistenceManager.Set(PersistedTypes.DailyRewardLastClaimDate, (int)Math.Clamp(today, 0, int.MaxValue));
        PersistenceManager.Set(PersistedTypes.LastClaimedDailyRewardIndex, rewardIndex);
    }

    /// <summary>The table's entries; an empty list when the configured table is missing, broken or shorter than the calendar.</summary>
    public static IReadOnlyList<DailyRewardItemData> GetDailyRewardItems()
    {
        var s = S;
        var n = ConfigFallback.GetInt(ConfigKeys.DailyRewardJson, 1);
        if (s.Data is null || s.LoadedFor != n)
        {
            s.LoadedFor = n;
            s.Data = Load(ResourcePrefix + n.ToString(CultureInfo.InvariantCulture));
        }
        return s.Data?.data ?? [];
    }

    static DailyRewardData? Load(string path)
    {
        try
        {
            var data = World.Current.Resources.LoadJson<DailyRewardData>(path);
            if (data is null) Log.Error("DailyRewardHelper: the reward table \"" + path + "\" is missing.");
            else if (data.data.Count < DayCount) Log.Error("DailyRewardHelper: the reward table \"" + path + "\" holds fewer than " + DayCount + " days.");
            else return data;
        }
        catch (JsonException e)
        {
            Log.Error("DailyRewardHelper: the reward table \"" + path + "\" cannot be read: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Claims today's card once: stores the claim, then grants its reward (not delayed). Answers the claimed entry,
    /// or none when nothing is due today or the table cannot be shown, so a second press or a replayed day grants nothing.
    /// </summary>
    public static DailyRewardItemData? Claim(long today)
    {
        if (PersistenceManager.Get(PersistedTypes.DailyRewardLastClaimDate) >= today) return null;
        var items = GetDailyRewardItems();
        if (items.Count < DayCount) return null;
        var index = GetDailyRewardDayToClaim();
        var entry = items[index];
        OnClaim(index, today);
        InventoryHelper.AddInventoryItem(entry.reward, Source, (index + 1).ToString(CultureInfo.InvariantCulture), false);
        return entry;
    }
}
