using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>The answer of GET /api/v1/location: where the player is and which consent texts to offer.</summary>
public sealed class UserCountryData
{
    [JsonProperty("country", Order = 1)] public string? Country { get; set; }
    [JsonProperty("country_code", Order = 2)] public string? CountryCode { get; set; }
    [JsonProperty("show_user_centrics", Order = 3)] public bool ShowUserCentrics { get; set; }
    [JsonProperty("show_do_not_sell", Order = 4)] public bool ShowDoNotSell { get; set; }
}
