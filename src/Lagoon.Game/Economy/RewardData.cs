using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>An item and an amount: the reward and price record of the whole game.</summary>
public sealed class RewardData
{
    public RewardData() { }

    public RewardData(InventoryItemType type, int amount)
    {
        Type = type;
        Amount = amount;
    }

    [JsonProperty("Type")]
    public InventoryItemType Type { get; set; }

    [JsonProperty("Amount")]
    public int Amount { get; set; }

    public override string ToString() => Type + " x" + Amount;
}
