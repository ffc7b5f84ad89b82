using Lagoon.Engine;
using Lagoon.Game.Services.Backend;
using Lagoon.Wire;

namespace Lagoon.Game.Services.Identity;

/// <summary>The start-up country lookup on the API host, and its last answer.</summary>
public static class UserCountryDataHelper
{
    sealed class State
    {
        public UserCountryData? CountryData;
    }

    static State S => World.Current.GetState<State>();

    /// <summary>The last answer; none before the first lookup and after a failed one.</summary>
    public static UserCountryData? CountryData => S.CountryData;

    /// <summary>(answer, none) on success; (none, failure text) otherwise; (none, none) for a body of JSON null.</summary>
    public static async Task<(UserCountryData? countryData, string? failResult)> GetCountryData()
    {
        var s = S;
        s.CountryData = null;
        string? failure = null;
        await BackendHelper.GetAsync(BackendRequester.CountryRequest, body => s.CountryData = WireJson.Deserialize<UserCountryData>(body), e => failure = e, false);
        return (s.CountryData, failure);
    }
}
