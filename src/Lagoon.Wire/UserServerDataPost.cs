using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The body of both user posts: the login and the creation of a new user.</summary>
public sealed class UserServerDataPost
{
    [JsonProperty("app_id", Order = 1)] public string? AppID { get; set; }

    /// <summary>The second analytics service's installation id.</summary>
    [JsonProperty("firebase_instance_id", Order = 2)] public string? FirebaseInstanceId { get; set; }
    [JsonProperty("idfa_or_gps_adid", Order = 3)] public string? IdfaOrGpsAdid { get; set; }
    [JsonProperty("idfv_or_android_id", Order = 4)] public string? IdfvOrAndroidId { get; set; }

    /// <summary>Install time in seconds since the Unix epoch, UTC.</summary>
    [JsonProperty("install_date", Order = 5)] public int InstallDate { get; set; }
    [JsonProperty("mmp_id", Order = 6)] public string? MmpId { get; set; }
    [JsonProperty("platform", Order = 7)] public string? Platform { get; set; }
    [JsonProperty("user_id", Order = 8)] public string? UserId { get; set; }
}
