using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>One configuration entry on the wire: the key and its value as text.</summary>
public sealed class ConfigParameter
{
    [JsonProperty("key", Order = 1)] public string? Key { get; set; }
    [JsonProperty("value", Order = 2)] public string? Value { get; set; }
}
