/*
 * Holds configuration values that are already parsed, in one set of dictionaries per world, so a
 * new world starts with empty caches. Keys are compared ordinally, so their case matters.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Config;

/// <summary>Parsed configuration values, one cache per type; kept across refills on purpose.</summary>
public sealed class ConfigCacheSystem
{
    public Dictionary<string, int> CachedIntValues { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> CachedFloatValues { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, bool> CachedBoolValues { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> CachedStringValues { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Values are held as plain objects, so a reader has to cast to the type that was stored.
    /// </summary>
    public Dictionary<string, object> CachedJsonValues { get; } = new(StringComparer.Ordinal);

    public static ConfigCacheSystem Current => World.Current.GetState<ConfigCacheSystem>();
}
