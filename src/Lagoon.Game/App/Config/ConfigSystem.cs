/*
 * Turns configuration texts into typed values and remembers the results. Each scalar getter hands
 * its own cache dictionary and parser to Cached, which asks ConfigValueManager for the text only
 * on a miss; GetJson takes the same path with one cache for its parsed objects.
 * ConfigValueManager.Initialize must have run before the first uncached read, which throws
 * otherwise.
 */
using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Config;

/// <summary>Typed access to configuration values by key; a missing key or a bad value throws to the caller.</summary>
public static class ConfigSystem
{
    public static int GetInt(string key) => Cached(ConfigCacheSystem.Current.CachedIntValues, key, ConfigParseHelper.ParseToInt);

    public static float GetFloat(string key) => Cached(ConfigCacheSystem.Current.CachedFloatValues, key, ConfigParseHelper.ParseToFloat);

    public static bool GetBool(string key) => Cached(ConfigCacheSystem.Current.CachedBoolValues, key, ConfigParseHelper.ParseToBool);

    public static string GetString(string key) => Cached(ConfigCacheSystem.Current.CachedStringValues, key, static (_, value) => value);

    /// <summary>A key's value parsed once per store; later reads come from the cache.</summary>
    static T Cached<T>(Dictionary<string, T> cache, string key, Func<string, string, T> parse)
    {
        if (cache.TryGetValue(key, out var v)) return v;
        // A missing key or unparsable text throws here, before the cache is written, so the next
        // read tries again.
        v = parse(key, ConfigValueManager.GetValue(key));
        cache[key] = v;
        return v;
    }

    /// <summary>The value read as JSON into T; every caller shares the one cached instance.</summary>
    public static T GetJson<T>(string key)
    {
        var cache = ConfigCacheSystem.Current.CachedJsonValues;
        // Entries are found by key alone, so a cached object that is not a T counts as a miss: the
        // text is parsed again as T and replaces the earlier object.
        if (cache.TryGetValue(key, out var o) && o is T typed) return typed;
        var text = ConfigValueManager.GetValue(key);
        T? value;
        try
        {
            value = JsonConvert.DeserializeObject<T>(text, ResourceStore.JsonSettings);
        }
        catch (JsonException e)
        {
            throw new ZuvoException("[Config System] " + key + " Failed to parse \"" + text + "\" to " + PlainJsonErrors.OfType(typeof(T).FullName ?? typeof(T).Name) + "!", e);
        }
        // JSON null can parse without an exception, so it is refused here and never cached.
        if (value is null) throw new ZuvoException("[Config System] " + key + " Failed to parse \"" + text + "\" to " + PlainJsonErrors.OfType(typeof(T).FullName ?? typeof(T).Name) + "!");
        cache[key] = value;
        return value;
    }
}

/// <summary>Turns configuration texts into numbers and switches with fixed, culture-free rules.</summary>
public static class ConfigParseHelper
{
    public static int ParseToInt(string key, string value)
    {
        // Spaces around the number and a leading sign pass: " -12 " gives -12, while "1.5",
        // "1,000" and "2147483648" throw.
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result)) return result;
        throw new ZuvoException("[Config System] " + key + " Failed to parse \"" + value + "\" to int!");
    }

    public static float ParseToFloat(string key, string value)
    {
        // Commas count as group separators, so "1,500.5" gives 1500.5. "NaN" parses but fails the
        // finite test and throws.
        if (float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var result)
            && float.IsFinite(result))
            return result;
        throw new ZuvoException("[Config System] " + key + " Failed to parse \"" + value + "\" to float!");
    }

    public static bool ParseToBool(string key, string value)
    {
        // Trimming and ignoring case let " TRUE " pass, but "1" and "on" throw.
        var t = value.AsSpan().Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new ZuvoException("[Config System] " + key + "  Failed to parse \"" + value + "\" to bool! Expected 'true' or 'false'.");
    }
}
