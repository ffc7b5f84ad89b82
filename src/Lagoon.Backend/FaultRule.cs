using System.Collections.Concurrent;
using Newtonsoft.Json;

namespace Lagoon.Backend;

/// <summary>
/// One injected fault for a request path: wait, then either close the connection, answer a status with a body,
/// answer a malformed body, or (with a delay alone) go on to the real answer. <see cref="Times"/> limits how many
/// requests it takes.
/// </summary>
public sealed class FaultRule
{
    public const string NotJson = "not_json";
    public const string WrongShape = "wrong_shape";
    public const string Oversized = "oversized";

    /// <summary>Size of the <see cref="Oversized"/> body.</summary>
    public const int OversizedBytes = 10 * 1024 * 1024;

    [JsonProperty("status", Order = 1)] public int? Status { get; set; }
    [JsonProperty("delay_ms", Order = 2)] public int DelayMs { get; set; }

    /// <summary>The answer's body as given; empty with <see cref="Status"/> alone.</summary>
    [JsonProperty("body", Order = 3)] public string? Body { get; set; }

    /// <summary><see cref="NotJson"/>, <see cref="WrongShape"/> or <see cref="Oversized"/>, answered with the status (200 when none).</summary>
    [JsonProperty("malformed", Order = 4)] public string? Malformed { get; set; }
    [JsonProperty("close_connection", Order = 5)] public bool CloseConnection { get; set; }

    /// <summary>How many requests the fault takes; every one when null.</summary>
    [JsonProperty("times", Order = 6)] public int? Times { get; set; }

    /// <summary>Only every n-th request of the path takes the fault (the n-th, 2n-th …); the others get the real answer.</summary>
    [JsonProperty("every", Order = 7)] public int? Every { get; set; }

    /// <summary>True when the rule only delays the real answer.</summary>
    [JsonIgnore] public bool DelaysOnly => !CloseConnection && Status is null && Body is null && Malformed is null;

    internal string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/') return $"fault path \"{path}\" must start with \"/\"";
        if (DelayMs is < 0 or > 600_000) return $"fault {path}: delay_ms must be between 0 and 600000";
        if (Status is < 100 or > 599) return $"fault {path}: status must be between 100 and 599";
        if (Times is < 1) return $"fault {path}: times must be at least 1";
        if (Every is < 1) return $"fault {path}: every must be at least 1";
        if (Malformed is not (null or NotJson or WrongShape or Oversized)) return $"fault {path}: malformed must be {NotJson}, {WrongShape} or {Oversized}";
        return null;
    }
}
