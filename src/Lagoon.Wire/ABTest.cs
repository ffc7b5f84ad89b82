using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The player's A/B test; all defaults when the answer has none.</summary>
public struct ABTest
{
    [JsonProperty("name", Order = 1)] public string? Name { get; set; }
    [JsonProperty("variant", Order = 2)] public string? Variant { get; set; }
    [JsonProperty("version", Order = 3)] public int Version { get; set; }
}
