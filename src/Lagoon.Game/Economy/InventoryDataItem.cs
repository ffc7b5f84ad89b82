/*
 * Carries one definition from JSON to InventoryHelper, which skips it unless Name spells an
 * InventoryItemType exactly.
 */
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>One item of the inventory definitions.</summary>
public sealed class InventoryDataItem
{
    [JsonProperty("name")] public string Name { get; set; } = "";
    /// <summary>
    /// Read as the count while the store holds none.
    /// </summary>
    [JsonProperty("defaultValue")] public int DefaultValue { get; set; }
    [JsonProperty("isTimed")] public bool IsTimed { get; set; }
    /// <summary>
    /// When items share a slot, the first listed reports in it.
    /// </summary>
    [JsonProperty("mappingEnum")] public AnalyticsMappingEnum MappingEnum { get; set; }
    [JsonProperty("isRestorable")] public bool IsRestorable { get; set; }
}
