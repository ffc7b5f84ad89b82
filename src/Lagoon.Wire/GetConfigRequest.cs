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
