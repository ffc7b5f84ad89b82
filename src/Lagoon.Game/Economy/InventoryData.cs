/*
 * Holds the deserialized item definitions and the per-slot rules that InventoryHelper applies when
 * it writes analytics counts.
 */
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

public static class AnalyticsMappingEnumExtensions
{
    /// <summary>
    /// Caps the reported number, not the stored one: 25 held in slot 8 reports as 9.
    /// </summary>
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

    /// <summary>
    /// Decides which of two count strings lists a slot, so 17 and 18 land apart.
    /// </summary>
    public static bool IsPreBoosterSlot(this AnalyticsMappingEnum slot) => (int)slot is >= 18 and <= 23;
}

/// <summary>The inventory definitions asset "InventoryData": every item type exactly once.</summary>
public sealed class InventoryData
{
    public const string ResourcePath = "InventoryData";

    [JsonProperty("Items")] public List<InventoryDataItem> Items { get; set; } = new();
}
