using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The body of POST /api/v1/user/config: who the player is, for the configuration and the A/B test they get.</summary>
public sealed class GetConfigRequest
{
    [JsonProperty("bundle", Order = 1)] public string? Bundle { get; set; }
    [JsonProperty("user_id", Order = 2)] public string? UserId { get; set; }
    [JsonProperty("platform", Order = 3)] public string? Platform { get; set; }
    [JsonProperty("app_version", Order = 4)] public string? AppVersion { get; set; }
    [JsonProperty("level", Order = 5)] public int Level { get; set; }
    [JsonProperty("cohort_day", Order = 6)] public int CohortDay { get; set; }
    [JsonProperty("campaign", Order = 7)] public string? Campaign { get; set; }
    [JsonProperty("media_source", Order = 8)] public string? MediaSource { get; set; }
    [JsonProperty("payer", Order = 9)] public bool Payer { get; set; }
}

/// <summary>The answer of POST /api/v1/user/config.</summary>
public sealed class GetConfigResponse
{
    /// <summary>None keeps the game on its cached or built-in values.</summary>
    [JsonProperty("parameters", Order = 1)] public List<ConfigParameter>? ConfigParameters { get; set; }
    [JsonProperty("overrides", Order = 2)] public List<string>? Overrides { get; set; }
    [JsonProperty("segments", Order = 3)] public List<string>? Segments { get; set; }
    // A null "ab_test" reads as no test, like a missing one.
    [JsonProperty("ab_test", Order = 4, NullValueHandling = NullValueHandling.Ignore)] public ABTest ABTest { get; set; }

    /// <summary>A version text that forces an update, or empty.</summary>
    [JsonProperty("force_update_version", Order = 5)] public string? ForceUpdateVersion { get; set; }
}

/// <summary>One configuration entry on the wire: the key and its value as text.</summary>
public sealed class ConfigParameter
{
    [JsonProperty("key", Order = 1)] public string? Key { get; set; }
    [JsonProperty("value", Order = 2)] public string? Value { get; set; }
}

/// <summary>The player's A/B test; all defaults when the answer has none.</summary>
public struct ABTest
{
    [JsonProperty("name", Order = 1)] public string? Name { get; set; }
    [JsonProperty("variant", Order = 2)] public string? Variant { get; set; }
    [JsonProperty("version", Order = 3)] public int Version { get; set; }
}
