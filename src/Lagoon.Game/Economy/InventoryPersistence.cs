using Lagoon.Engine;
using Lagoon.Game.App.Common;

namespace Lagoon.Game.Economy;

/// <summary>Stored keys of the inventory, written to the key-value store as ints.</summary>
public static class InventoryPersistence
{
    public const string INVENTORY_PREFIX = "inventory_";
    public const string END_TIME_SUFFIX = "_end_time";

    // Built once: the one-second tick reads every timed item's count, and a key made per read is garbage each second.
    static readonly string[] Keys = Enum.GetValues<InventoryItemType>().Select(t => INVENTORY_PREFIX + t).ToArray();
    static readonly string[] EndTimeKeys = Enum.GetValues<InventoryItemType>().Select(t => INVENTORY_PREFIX + t + END_TIME_SUFFIX).ToArray();

    public static string GetKeyForType(InventoryItemType type) =>
        (uint)type < (uint)Keys.Length && Enum.IsDefined(type) ? Keys[(int)type] : INVENTORY_PREFIX + type;

    public static string GetEndTimeKeyForType(InventoryItemType type) =>
        (uint)type < (uint)EndTimeKeys.Length && Enum.IsDefined(type) ? EndTimeKeys[(int)type] : INVENTORY_PREFIX + type + END_TIME_SUFFIX;

    public static int Get(InventoryItemType type) => World.Current.Store.GetInt(GetKeyForType(type), InventoryHelper.GetDefaultValue(type));

    public static void Set(InventoryItemType type, int value) => World.Current.Store.SetInt(GetKeyForType(type), value);

    public static int GetEndTime(InventoryItemType type) => World.Current.Store.GetInt(GetEndTimeKeyForType(type), 0);

    public static void SetEndTime(InventoryItemType type, int value) => World.Current.Store.SetInt(GetEndTimeKeyForType(type), value);
}
