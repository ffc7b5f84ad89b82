using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>Items the inventory counts; records store the number.</summary>
public enum InventoryItemType
{
    Currency1 = 0,
    Booster1 = 1,
    Booster1Timed = 2,
    Booster2 = 3,
    Booster2Timed = 4,
    Booster3 = 5,
    Booster3Timed = 6,
    NoAds = 7,
    X2Multiplier = 8,
    Life = 9,
    UnlimitedLifeTimed = 10,
    SkipAdTicket = 11,
    PreBooster1 = 12,
    PreBooster2 = 13,
    PreBooster3 = 14,
    PreBooster1Timed = 15,
    PreBooster2Timed = 16,
    PreBooster3Timed = 17,
    WheelSpinTicket = 18,
    Booster4 = 19,
    Booster4Timed = 20,
}

/// <summary>The inventory's pure rules; the stored counts join this class with the inventory module.</summary>
public static partial class InventoryHelper
{
    public static bool IsBoosterType(InventoryItemType type) =>
        type is >= InventoryItemType.Booster1 and <= InventoryItemType.Booster3Timed
            or >= InventoryItemType.PreBooster1 and <= InventoryItemType.PreBooster3Timed
            or InventoryItemType.Booster4 or InventoryItemType.Booster4Timed;
}
