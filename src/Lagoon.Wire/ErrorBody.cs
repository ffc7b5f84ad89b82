using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>What the stand-in backend answers to a request it refuses: a short reason, never a trace.</summary>
public sealed class ErrorBody
{
    [JsonProperty("error", Order = 1)] public string? Error { get; set; }
}
