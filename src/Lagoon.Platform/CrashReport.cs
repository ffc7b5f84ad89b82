using Newtonsoft.Json;

namespace Lagoon.Platform;

/// <summary>One line of the desktop crash reporter's file: a non-fatal report with what the game had set by then.</summary>
public sealed class CrashReport
{
    /// <summary>UTC, ISO 8601 with milliseconds.</summary>
    [JsonProperty("time")] public string Time { get; set; } = "";
    [JsonProperty("user_id")] public string UserId { get; set; } = "";
    [JsonProperty("type")] public string Type { get; set; } = "";
    [JsonProperty("message")] public string Message { get; set; } = "";

    /// <summary>The exception's full text: type, message, inner exceptions and stack traces.</summary>
    [JsonProperty("detail")] public string Detail { get; set; } = "";

    /// <summary>The custom keys, by key in ordinal order.</summary>
    [JsonProperty("keys")] public SortedDictionary<string, string> Keys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The breadcrumb lines, oldest first.</summary>
    [JsonProperty("log")] public List<string> Log { get; set; } = new();
}
