using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;

namespace Lagoon.Game.App.Config;

/// <summary>
/// Configuration reads for presentation code that must keep drawing when a key is missing or unreadable:
/// the fallback is used and the key is reported once per world, not once per frame or per map cell.
/// </summary>
public static class ConfigFallback
{
    sealed class State
    {
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    public static int GetInt(string key, int fallback) => Read(key, fallback, ConfigSystem.GetInt);

    public static bool GetBool(string key, bool fallback) => Read(key, fallback, ConfigSystem.GetBool);

    public static string GetString(string key, string fallback) => Read(key, fallback, ConfigSystem.GetString);

    static T Read<T>(string key, T fallback, Func<string, T> read)
    {
        try
        {
            return read(key);
        }
        catch (ZuvoException e)
        {
            if (World.Current.GetState<State>().Reported.Add(key))
                Log.Warning("Configuration: " + key + " cannot be read (" + e.Message + "); using " +
                            Convert.ToString(fallback, CultureInfo.InvariantCulture) + ".");
            return fallback;
        }
    }
}
