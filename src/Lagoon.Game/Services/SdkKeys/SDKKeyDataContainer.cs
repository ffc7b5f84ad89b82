/*
 * Wraps the entries SDKKeyManager searches as one JSON root object.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.SdkKeys;

public sealed class SDKKeyDataContainer
{
    [JsonProperty("Items")] public List<SDKKeyData> Items { get; set; } = new();
}
