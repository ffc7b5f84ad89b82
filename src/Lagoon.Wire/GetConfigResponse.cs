using Newtonsoft.Json;

namespace Lagoon.Wire;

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
