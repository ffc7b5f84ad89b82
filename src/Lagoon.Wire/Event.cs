/*
 * Carries one analytics event as flat JSON: when WireJson writes it, the attributes fix the names
 * and Order the sequence, unset texts go out as null and unset numbers as 0.
 */
using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>One analytics event as the typed event client posts it to POST /api/v1/event.</summary>
public sealed class Event
{
    [JsonProperty("app_id", Order = 1)] public string? AppID { get; set; }
    [JsonProperty("user_id", Order = 2)] public string? UserID { get; set; }
    [JsonProperty("platform", Order = 3)] public string? Platform { get; set; }
    [JsonProperty("local_date", Order = 4)] public long LocalDate { get; set; }
    [JsonProperty("local_date_time", Order = 5)] public string? LocalDateTime { get; set; }
    [JsonProperty("app_version", Order = 6)] public string? AppVersion { get; set; }
    [JsonProperty("event_name", Order = 7)] public string? EventName { get; set; }
    /// <summary>
    /// Not nullable, so a body without level_index reads as 0, the same as a real 0, while an
    /// explicit null makes WireJson.Deserialize throw.
    /// </summary>
    [JsonProperty("level_index", Order = 8)] public int LevelIndex { get; set; }
    [JsonProperty("device_brand", Order = 9)] public string? DeviceBrand { get; set; }
    [JsonProperty("device_model", Order = 10)] public string? DeviceModel { get; set; }
    [JsonProperty("device_os_version", Order = 11)] public string? DeviceOSVersion { get; set; }
    [JsonProperty("attempt_id", Order = 12)] public string? AttemptID { get; set; }
    [JsonProperty("attempt_number", Order = 13)] public int AttemptNumber { get; set; }

    /// <summary>JSON object text, carried as a string.</summary>
    [JsonProperty("event_parameters", Order = 14)] public string? EventParameters { get; set; }
    /// <summary>
    /// Also JSON text inside a string, so a reader parses twice: {"n":7} travels as "{\"n\":7}".
    /// QueueKillRun counts a stored event as corrupted unless this and event_parameters carry the
    /// same n and text.
    /// </summary>
    [JsonProperty("old_event_parameters", Order = 15)] public string? OldEventParameters { get; set; }
    [JsonProperty("inventory_parameters", Order = 16)] public string? InventoryParameters { get; set; }
    [JsonProperty("event_order", Order = 17)] public int EventOrder { get; set; }
    [JsonProperty("build_number", Order = 18)] public int BuildNumber { get; set; }
}
