using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The answer of POST /api/v1/user/login and POST /api/v1/user.</summary>
public sealed class UserServerData
{
    [JsonProperty("blocked", Order = 1)] public bool Blocked { get; set; }
    [JsonProperty("country", Order = 2)] public string? Country { get; set; }
    [JsonProperty("country_code", Order = 3)] public string? CountryCode { get; set; }

    /// <summary>Sent back with a privacy deletion request.</summary>
    [JsonProperty("session_id", Order = 4)] public string? SessionId { get; set; }
    [JsonProperty("show_do_not_sell", Order = 5)] public bool ShowDoNotSell { get; set; }
    [JsonProperty("show_user_centrics", Order = 6)] public bool ShowUserCentrics { get; set; }

    /// <summary>The id the game keeps from now on; none for a blocked user.</summary>
    [JsonProperty("user_id", Order = 7)] public string? UserID { get; set; }
}
