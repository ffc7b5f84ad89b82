using System.Globalization;
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Economy;

/// <summary>One chest of the table: its level and its two reward sets.</summary>
public sealed class SagaChestItemData
{
    [JsonProperty("level")]
    public int level;

    [JsonProperty("free_rewards")]
    public RewardData[]? free_rewards;

    [JsonProperty("ad_rewards")]
    public RewardData[]? ad_rewards;
}
