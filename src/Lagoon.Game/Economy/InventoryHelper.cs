using System.Globalization;
using System.Text;
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Common;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Time;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>
/// Counts of every item in the store, the in-memory delayed totals that counters on screen do not show yet,
/// timed items, and the inventory's analytics. The only way the game grants or spends.
/// </summary>
public static partial class InventoryHelper
{
    public const int TIME_HACK_TOLERANCE = 5;
    public const string InventoryGain = "inventory_gain";
    public const string InventorySpend = "inventory_spend";
    public const string INVENTORY_COUNTS = "inventory_counts";
    public const string INVENTORY_COUNTS_2 = "inventory_counts_2";

    static readonly InventoryItemType[] AllTypes = Enum.GetValues<InventoryItemType>();

    // The analytics counts list slots 1 to 23, currency_1 to pre_booster_3_timed.
    const int LastSlot = (int)AnalyticsMappingEnum.pre_booster_3_timed;

    sealed class State
    {
        public bool Ready;
        public readonly Dictionary<InventoryItemType, Action<int>?> Events = new();
        public readonly Dictionary<InventoryItemType, int> DelayedItems = new();
        public readonly List<InventoryItemType> TimedItems = new();
        public readonly Dictionary<InventoryItemType, InventoryDataItem> Items = new();
        public readonly Dictionary<AnalyticsMappingEnum, InventoryItemType> TypeBySlot = new();
    }

    static State S
    {
        get
        {
            var s = World.Current.GetState<State>();
            if (!s.Ready) SetUp(s);
            return s;
        }
    }

    public static bool TryParseTypeName(string? name, out InventoryItemType type)
    {
        type = default;
        if (string.IsNullOrEmpty(name) || name[0] is >= '0' and <= '9' or '-' or '+') return false;
        return Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type) && type.ToString() == name;
    }

    // A bad asset is reported here once. Only its bad entries are left out: every other item keeps its definition,
    // and an item without a usable one starts at 0, not timed, rather than failing every read of its count.
    static void SetUp(State s)
    {
        s.Ready = true;
        var data = Load(out var problem);
        var problems = new List<string>();
        if (problem is not null) problems.Add(problem);
        foreach (var item in data.Items)
        {
            if (item is null)
            {
                problems.Add("an empty item");
                continue;
            }
            if (!TryParseTypeName(item.Name, out var type))
            {
                problems.Add($"\"{item.Name}\" is not an item type");
                continue;
            }
            if (s.Items.ContainsKey(type))
            {
                problems.Add($"\"{item.Name}\" is listed twice; the first stays");
                continue;
            }
            if (!Enum.IsDefined(item.MappingEnum))
            {
                problems.Add($"\"{item.Name}\" names an unknown analytics slot");
                continue;
            }
            Define(s, type, item);
        }
        foreach (var type in AllTypes)
        {
            if (s.Items.ContainsKey(type)) continue;
            if (problem is null) problems.Add(type + " is missing");
            Define(s, type, new InventoryDataItem { Name = type.ToString() });
        }
        if (problems.Count > 0)
            Log.Error("InventoryHelper: the \"" + InventoryData.ResourcePath + "\" asset has problems (" + string.Join("; ", problems) +
                      "); those items start at 0 and are not timed, the others keep their definitions.");
        // Every event carries the counts from here on, in this world only.
        AnalyticsManager.GatherAnyEventParameters += AddCountsToAnyEvent;
        ServerAnalyticsPlatform.AnyEventParameters += AddServerAnyEventParameters;
    }

    static void Define(State s, InventoryItemType type, InventoryDataItem item)
    {
        s.Items[type] = item;
        if (item.IsTimed) s.TimedItems.Add(type);
        // The first item listed for a slot reports in it.
        s.TypeBySlot.TryAdd(item.MappingEnum, type);
    }

    static InventoryData Load(out string? problem)
    {
        problem = null;
        string? text;
        try
        {
            text = World.Current.Resources.LoadText(InventoryData.ResourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return new InventoryData();
        }
        if (text is null)
        {
            problem = "missing";
            return new InventoryData();
        }
        InventoryData? data;
        try
        {
            data = JsonConvert.DeserializeObject<InventoryData>(text, new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None });
        }
        catch (JsonException e)
        {
            problem = "does not parse: " + e.Message;
            return new InventoryData();
        }
        if (data?.Items is null)
        {
            problem = "no item list";
            return new InventoryData();
        }
        return data;
    }

    /// <summary>
    /// Start hook: loads and checks the definitions now, so a bad asset is reported at start-up and never by an
    /// analytics event; recomputes timed items from their end times, as a process start is a return too.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        FocusHelper.OnFocusGained += OnFocusGained;
        TimerHelper.RegisterToTimer(OnSecondPass);
        OnFocusGained();
        RegisterDebugOptions();
    }

    public const string DebugCategory = "Inventory";

    static readonly InventoryItemType[] DebugItems =
    [
        InventoryItemType.Currency1, InventoryItemType.Booster1, InventoryItemType.Booster2, InventoryItemType.Booster3,
        InventoryItemType.Booster4, InventoryItemType.PreBooster1, InventoryItemType.PreBooster2, InventoryItemType.PreBooster3,
        InventoryItemType.Booster1Timed, InventoryItemType.Booster2Timed, InventoryItemType.WheelSpinTicket,
    ];

    static void RegisterDebugOptions()
    {
        foreach (var type in DebugItems)
        {
            var t = type;
            DebugConsole.Register(new IntOption(DebugCategory, t.ToString(), () => GetInventoryItem(t, false), v => SetFromDebugConsole(t, v)));
        }
    }

    // A timed count written by hand runs out that many seconds from now.
    static void SetFromDebugConsole(InventoryItemType type, int value)
    {
        SetInventoryItem(type, value);
        if (type is InventoryItemType.Booster1Timed or InventoryItemType.Booster2Timed)
            InventoryPersistence.SetEndTime(type, (int)Math.Min(int.MaxValue, (long)DateTimeUtils.GetSecondsSinceEpochUTC() + value));
    }

    public static IReadOnlyList<InventoryItemType> TimedItems => S.TimedItems;

    public static InventoryDataItem GetDataItem(InventoryItemType type) =>
        S.Items.TryGetValue(type, out var item) ? item : throw new ZuvoException("No inventory definition for " + type + ".", type);

    public static int GetDefaultValue(InventoryItemType type) => GetDataItem(type).DefaultValue;

    public static bool IsTimedItem(InventoryItemType type) => S.TimedItems.Contains(type);

    public static int GetInventoryItem(InventoryItemType type, bool isDelayed)
    {
        var c = InventoryPersistence.Get(type);
        return isDelayed ? c - GetDelayedAmount(type) : c;
    }

    public static int GetDelayedAmount(InventoryItemType type) => S.DelayedItems.TryGetValue(type, out var d) ? d : 0;

    /// <summary>Stored count minus what is still flying in: what counters show.</summary>
    public static int GetShownCount(InventoryItemType type) => GetInventoryItem(type, true);

    public static string GetAmountString(RewardData reward) =>
        reward.Type == InventoryItemType.UnlimitedLifeTimed ? DateTimeUtils.GetSecondsString(reward.Amount) : reward.Amount.ToString(CultureInfo.InvariantCulture);

    public static bool AddInventoryItem(InventoryItemType type, int amount, string source, string custom, bool delayed) =>
        AddInventoryItem(new RewardData(type, amount), source, custom, delayed);

    /// <summary>
    /// Grants one reward and sends one gain event. A grant of 0 changes nothing and sends nothing; a negative amount
    /// is refused and reported.
    /// </summary>
    public static bool AddInventoryItem(RewardData rewardData, string source, string custom, bool delayed)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        if (!CheckAmount(rewardData, "grant", source)) return false;
        if (rewardData.Amount == 0) return true;
        Grant(rewardData, delayed);
        SendInventoryGain([rewardData], source, custom);
        TriggerTracker(rewardData.Type);
        return true;
    }

    /// <summary>Grants each reward in order (bad amounts are skipped and reported), then one gain event for the ones granted.</summary>
    public static void AddInventoryItems(RewardData[] rewardDatas, string source, string custom, bool delayed)
    {
        ArgumentNullException.ThrowIfNull(rewardDatas);
        var granted = new List<RewardData>(rewardDatas.Length);
        foreach (var r in rewardDatas)
        {
            if (r is null || !CheckAmount(r, "grant", source) || r.Amount == 0) continue;
            Grant(r, delayed);
            granted.Add(r);
            TriggerTracker(r.Type);
        }
        if (granted.Count > 0) SendInventoryGain([.. granted], source, custom);
    }

    static bool CheckAmount(RewardData r, string what, string source)
    {
        if (r.Amount >= 0) return true;
        Log.Error($"InventoryHelper: refused to {what} {r.Amount.ToString(CultureInfo.InvariantCulture)} of {r.Type} (source \"{source}\").");
        return false;
    }

    static void Grant(RewardData r, bool delayed)
    {
        UpdateInventoryItemEndTime(r.Type, r.Amount);
        var c = InventoryPersistence.Get(r.Type);
        if (delayed) S.DelayedItems[r.Type] = GetDelayedAmount(r.Type) + r.Amount;
        InventoryPersistence.Set(r.Type, (int)Math.Min(int.MaxValue, (long)Math.Max(0, c) + r.Amount));
    }

    /// <summary>
    /// Spends when enough is stored (delayed amounts included). A spend of 0 succeeds without a change or an event,
    /// so a free price never reads as "not enough"; a negative amount is refused and reported.
    /// </summary>
    public static bool TrySpendItem(InventoryItemType type, int amount, string source, string custom)
    {
        var r = new RewardData(type, amount);
        if (!CheckAmount(r, "spend", source)) return false;
        if (amount == 0) return true;
        var c = InventoryPersistence.Get(type);
        if (c < amount) return false;
        InventoryPersistence.Set(type, Math.Max(0, c - amount));
        TriggerTracker(type);
        SendInventorySpend([r], source, custom);
        return true;
    }

    /// <summary>Overwrites the stored count as given (the debug console relies on any value); no event.</summary>
    public static void SetInventoryItem(InventoryItemType type, int amount)
    {
        InventoryPersistence.Set(type, amount);
        TriggerTracker(type);
    }

    /// <summary>Releases part of a delayed total (the reward has arrived on screen); never below zero.</summary>
    public static void ReduceDelayed(InventoryItemType type, int amount)
    {
        S.DelayedItems[type] = Math.Max(0, GetDelayedAmount(type) - amount);
        TriggerTracker(type);
    }

    public static void UpdateInventoryItemEndTime(InventoryItemType type, int amount)
    {
        if (!IsTimedItem(type)) return;
        var now = DateTimeUtils.GetSecondsSinceEpochUTC();
        InventoryPersistence.SetEndTime(type, (int)Math.Min(int.MaxValue, (long)now + Math.Max(0, InventoryPersistence.Get(type)) + amount));
    }

    public static void RegisterTracker(InventoryItemType type, Action<int> callback)
    {
        var s = S;
        s.Events.TryGetValue(type, out var e);
        s.Events[type] = e + callback;
        callback(GetShownCount(type));
    }

    public static void RemoveTracker(InventoryItemType type, Action<int> callback)
    {
        var s = S;
        if (s.Events.TryGetValue(type, out var e)) s.Events[type] = e - callback;
    }

    static void TriggerTracker(InventoryItemType type)
    {
        if (S.Events.TryGetValue(type, out var e) && e is not null) e(GetShownCount(type));
    }

    /// <summary>The one-second tick: timed items count down while something of them is shown.</summary>
    public static void OnSecondPass()
    {
        foreach (var type in S.TimedItems)
        {
            var c = InventoryPersistence.Get(type);
            if (c - GetDelayedAmount(type) <= 0) continue;
            InventoryPersistence.Set(type, Math.Max(0, c - 1));
            TriggerTracker(type);
        }
    }

    /// <summary>Recomputes timed items from their end times; a clock set back forfeits the remaining time.</summary>
    public static void OnFocusGained()
    {
        var now = DateTimeUtils.GetSecondsSinceEpochUTC();
        foreach (var type in S.TimedItems)
        {
            var c = InventoryPersistence.Get(type);
            if (c <= 0) continue;
            var e = InventoryPersistence.GetEndTime(type);
            if ((long)e - c > (long)now + TIME_HACK_TOLERANCE)
            {
                InventoryPersistence.SetEndTime(type, (int)Math.Min(int.MaxValue, (long)now + c));
                SetInventoryItem(type, 0);
            }
            else
            {
                SetInventoryItem(type, (int)Math.Max(0, (long)e - now));
            }
        }
    }

    // ----- analytics

    static InventoryItemType? GetTypeForMap(AnalyticsMappingEnum slot) => S.TypeBySlot.TryGetValue(slot, out var t) ? t : null;

    static string GetInventoryCounts(bool preBoosters)
    {
        var sb = new StringBuilder();
        for (var v = 1; v <= LastSlot; v++)
        {
            var slot = (AnalyticsMappingEnum)v;
            if (slot.IsPreBoosterSlot() != preBoosters) continue;
            if (sb.Length > 0) sb.Append(',');
            var type = GetTypeForMap(slot);
            sb.Append(type is { } t ? Math.Min(InventoryPersistence.Get(t), slot.GetLimitForType()) : 0);
        }
        return sb.ToString();
    }

    public static string GetPreBoosterCounts() => GetInventoryCounts(true);

    public static void AddCountsToAnyEvent(Dictionary<string, object> parameters) => parameters[INVENTORY_COUNTS] = GetInventoryCounts(false);

    public static void AddServerAnyEventParameters(Dictionary<string, object> parameters)
    {
        var sb = new StringBuilder("{");
        foreach (var t in AllTypes)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(t.ToString().ToUnderscoreCase()).Append("\":").Append(InventoryPersistence.Get(t).ToString(CultureInfo.InvariantCulture));
        }
        parameters["inventory_parameters"] = sb.Append('}').ToString();
    }

    static string GetGainOrSpendInventoryCounts(RewardData[] rewards)
    {
        var sb = new StringBuilder();
        for (var v = 1; v <= LastSlot; v++)
        {
            if (v > 1) sb.Append(',');
            var slot = (AnalyticsMappingEnum)v;
            var amount = 0;
            if (GetTypeForMap(slot) is { } t)
                foreach (var r in rewards)
                    if (r.Type == t)
                    {
                        amount = Math.Min(r.Amount, slot.GetLimitForType());
                        break;
                    }
            sb.Append(amount.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // One key per type: a type that occurs twice reports the sum, instead of failing after the grants were stored.
    static Dictionary<string, object> GetGainOrSpendInventoryCountsCustom(string postfix, RewardData[] rewards)
    {
        var map = new Dictionary<string, object>();
        foreach (var r in rewards)
        {
            var key = (r.Type + postfix).ToUnderscoreCase();
            map[key] = (map.TryGetValue(key, out var v) ? (int)v : 0) + r.Amount;
        }
        return map;
    }

    public static void SendInventoryGain(RewardData[] rewards, string rewardSource, string custom) => Send(InventoryGain, "gain_amount", "_gain", rewards, rewardSource, custom);

    public static void SendInventorySpend(RewardData[] rewards, string rewardSource, string custom) => Send(InventorySpend, "spend_amount", "_spend", rewards, rewardSource, custom);

    static void Send(string name, string amountKey, string postfix, RewardData[] rewards, string source, string custom)
    {
        var parameters = new Dictionary<string, object>
        {
            [amountKey] = GetGainOrSpendInventoryCounts(rewards),
            ["source"] = source ?? "",
            ["custom"] = custom ?? "",
            [INVENTORY_COUNTS_2] = GetPreBoosterCounts(),
        };
        var customParameters = GetGainOrSpendInventoryCountsCustom(postfix, rewards);
        customParameters["source"] = source ?? "";
        customParameters["custom"] = custom ?? "";
        AnalyticsManager.SendEvent(name, parameters, customParameters);
    }
}
