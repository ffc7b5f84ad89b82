using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>What the stand-in backend answers to a request it refuses: a short reason, never a trace.</summary>
public sealed class ErrorBody
{
    [JsonProperty("error", Order = 1)] public string? Error { get; set; }
}

/// <summary>What the stand-in answers to an accepted privacy deletion or a stored event.</summary>
public sealed class StatusBody
{
    [JsonProperty("status", Order = 1)] public string? Status { get; set; }
}

/// <summary>The body and answer of the stand-in's admin call that blocks or unblocks a user.</summary>
public sealed class UserBlockState
{
    [JsonProperty("user_id", Order = 1)] public string? UserId { get; set; }
    [JsonProperty("blocked", Order = 2)] public bool Blocked { get; set; }
}
