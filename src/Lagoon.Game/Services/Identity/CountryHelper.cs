using Lagoon.Engine;
using Lagoon.Game.App.Persistence;
using Lagoon.Wire;

namespace Lagoon.Game.Services.Identity;

/// <summary>The player's ISO country code as the backend last told it; kept across starts.</summary>
public static class CountryHelper
{
    public static class PersistedTypes
    {
        public static readonly PersistedItem<string> ISOCountryCode = new("ISOCountryCode", "");
    }

    public static string GetCountryCode() => PersistenceManager.Get(PersistedTypes.ISOCountryCode) ?? "";

    /// <summary>Stores a code of two or three letters; anything else is refused and the stored code stays.</summary>
    public static void SetCountryCode(string? country)
    {
        if (!WireChecks.IsCountryCode(country))
        {
            Log.Warning("[Country] Kept the stored country code; the backend sent \"" + country + "\".");
            return;
        }
        PersistenceManager.Set(PersistedTypes.ISOCountryCode, country!);
    }
}
