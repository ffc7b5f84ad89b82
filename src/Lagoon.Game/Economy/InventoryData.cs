using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>The analytics slot an item's count is reported in.</summary>
public enum AnalyticsMappingEnum
{
    none = 0, currency_1 = 1, currency_2 = 2, currency_3 = 3, booster_1 = 4, booster_2 = 5, booster_3 = 6, booster_4 = 7,
    Life = 8, free_booster_1 = 9, free_booster_2 = 10, free_booster_3 = 11, free_booster_4 = 12, UnlimitedLifeTimed = 13,
    no_ads = 14, wheel_of_luck_ticket = 15, skip_ad_ticket = 16, x2_multiplier = 17, pre_booster_1 = 18, pre_booster_2 = 19,
    pre_booster_3 = 20, pre_booster_1_timed = 21, pre_booster_2_timed = 22, pre_booster_3_timed = 23,
}

public static class AnalyticsMappingEnumExtensions
{
    public static int GetLimitForType(this AnalyticsMappingEnum slot) => (int)slot switch
    {
        >= 1 and <= 3 => 9999999,
        >= 4 and <= 7 => 9999,
        8 => 9,
        >= 9 and <= 13 => 99999,
        14 => 9,
        15 or 16 => 999,
        >= 17 and <= 20 => 99999,
        >= 21 and <= 23 => 9999,
        _ => 0,
    };

    public static bool IsPreBoosterSlot(this AnalyticsMappingEnum slot) => (int)slot is >= 18 and <= 23;
}

/// <summary>One item of the inventory definitions.</summary>
public sealed class InventoryDataItem
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("defaultValue")] public int DefaultValue { get; set; }
    [JsonProperty("isTimed")] public bool IsTimed { get; set; }
    [JsonProperty("mappingEnum")] public AnalyticsMappingEnum MappingEnum { get; set; }
    [JsonProperty("isRestorable")] public bool IsRestorable { get; set; }
}

/// <summary>The inventory definitions asset "InventoryData": every item type exactly once.</summary>
public sealed class InventoryData
{
    public const string ResourcePath = "InventoryData";

    [JsonProperty("Items")] public List<InventoryDataItem> Items { get; set; } = new();
}
