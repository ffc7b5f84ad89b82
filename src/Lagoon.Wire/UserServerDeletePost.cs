/*
 * Tells the backend whose data to delete, repeating the wire names of UserServerDataPost except
 * install_date and adding session_id and email; WireJson writes an unset one as null.
 */
using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The body of POST /api/v1/privacy/delete.</summary>
public sealed class UserServerDeletePost
{
    [JsonProperty("user_id", Order = 1)] public string? UserID { get; set; }

    /// <summary>The session of the last login; empty when that login failed.</summary>
    [JsonProperty("session_id", Order = 2)] public string? SessionID { get; set; }
    [JsonProperty("email", Order = 3)] public string? Email { get; set; }
    [JsonProperty("platform", Order = 4)] public string? Platform { get; set; }
    [JsonProperty("idfa_or_gps_adid", Order = 5)] public string? IdfaOrGpsAdid { get; set; }
    [JsonProperty("idfv_or_android_id", Order = 6)] public string? IdfvOrAndroidId { get; set; }
    [JsonProperty("mmp_id", Order = 7)] public string? MmpID { get; set; }
    /// <summary>
    /// UserServerDataPost spells this FirebaseInstanceId; the attribute gives both the same wire
    /// name, so renaming the property leaves the body unchanged.
    /// </summary>
    [JsonProperty("firebase_instance_id", Order = 8)] public string? FirebaseInstanceID { get; set; }
    [JsonProperty("app_id", Order = 9)] public string? AppID { get; set; }
}
