using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The body and answer of the stand-in's admin call that blocks or unblocks a user.</summary>
public sealed class UserBlockState
{
    [JsonProperty("user_id", Order = 1)] public string? UserId { get; set; }
    [JsonProperty("blocked", Order = 2)] public bool Blocked { get; set; }
}
