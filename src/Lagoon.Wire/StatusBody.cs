using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>What the stand-in answers to an accepted privacy deletion or a stored event.</summary>
public sealed class StatusBody
{
    [JsonProperty("status", Order = 1)] public string? Status { get; set; }
}
