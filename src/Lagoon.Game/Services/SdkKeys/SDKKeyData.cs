/*
 * Carries one SDK key's values as JSON, each with a flag that tells SDKKeyManager whether the
 * value is expected, so flagged but empty ones get reported.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.SdkKeys;

public sealed class SDKKeyData
{
    [JsonProperty("key")] public string key { get; set; } = "";
    [JsonProperty("hasAndroidValue")] public bool hasAndroidValue { get; set; }
    [JsonProperty("hasIosValue")] public bool hasIosValue { get; set; }
    [JsonProperty("androidValue")] public string androidValue { get; set; } = "";
    [JsonProperty("iosValue")] public string iosValue { get; set; } = "";
}
