using System.Text;
using Lagoon.Engine;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Config;

/// <summary>The kinds of configuration values.</summary>
public enum ConfigType
{
    Float = 0,
    Int = 1,
    Bool = 2,
    String = 3,
    Json = 4,
}

/// <summary>Holds the flat key/value list that remote configuration (or a fallback) fills once per process.</summary>
public static class ConfigValueManager
{
    public const string DataFileName = "Configs";
    public const string NotInitializedMessage = "Config system is not initalizde yet!";

    public static class PersistedTypes
    {
        public static readonly PersistedItem<string> ConfigCache = new("ConfigCache", null);
    }

    sealed class State
    {
        public Dictionary<string, string> Configs = new(StringComparer.Ordinal);
        public bool IsInitialized;
        public string RemoteDebugText = "";
    }

    static State S => World.Current.GetState<State>();

    public static bool IsInitialized => S.IsInitialized;

    /// <summary>Text the remote configuration step leaves for the debug dump.</summary>
    public static string RemoteDebugText
    {
        get => S.RemoteDebugText;
        set => S.RemoteDebugText = value ?? "";
    }

    /// <summary>
    /// Fills the store from the given list, else from the stored copy, else from the built-in asset.
    /// Whatever the source holds, the store ends up ready: a broken list must not leave every read failing.
    /// </summary>
    public static void Initialize(List<ConfigParameter>? response)
    {
        var list = response ?? LoadFallback();
        var map = new Dictionary<string, string>(list.Count, StringComparer.Ordinal);
        foreach (var p in list)
        {
            if (p is null || string.IsNullOrEmpty(p.Key))
            {
                Log.Warning("[Config System] Skipped a configuration entry without a key.");
                continue;
            }
            if (map.ContainsKey(p.Key))
                Log.Warning("[Config System] " + p.Key + " is listed more than once; the last value is used.");
            map[p.Key] = p.Value ?? "";
        }
        var s = S;
        s.Configs = map;
        s.IsInitialized = true;
    }

    static List<ConfigParameter> LoadFallback()
    {
        var cached = PersistenceManager.Get(PersistedTypes.ConfigCache);
        if (!string.IsNullOrEmpty(cached))
        {
            var fromCache = Parse(cached, "the stored ConfigCache");
            if (fromCache is not null) return fromCache;
        }
        var text = World.Current.Resources.LoadText(DataFileName);
        if (text is null)
        {
            Log.Error("[Config System] The built-in \"" + DataFileName + "\" asset is missing; configuration is empty.");
            return [];
        }
        return Parse(text, "the built-in " + DataFileName + " asset") ?? [];
    }

    static List<ConfigParameter>? Parse(string text, string source)
    {
        try
        {
            return JsonConvert.DeserializeObject<List<ConfigParameter>>(text, ResourceStore.JsonSettings) ?? [];
        }
        catch (JsonException e)
        {
            Log.Error("[Config System] Could not read " + source + ": " + e.Message);
            return null;
        }
    }

    public static string GetValue(string key)
    {
        var s = S;
        if (!s.IsInitialized) throw new ZuvoException(NotInitializedMessage);
        if (s.Configs.TryGetValue(key, out var value)) return value;
        throw new ZuvoException("[Config System] " + key + " couldn't be found!");
    }

    public static bool TryGetValue(string key, out string value)
    {
        var s = S;
        value = "";
        return s.IsInitialized && s.Configs.TryGetValue(key, out value!);
    }

    /// <summary>The whole store as one JSON object of texts, in the store's order.</summary>
    public static string GetValuesJson()
    {
        var sb = new StringBuilder();
        using var writer = new JsonTextWriter(new StringWriter(sb)) { Culture = System.Globalization.CultureInfo.InvariantCulture };
        writer.WriteStartObject();
        foreach (var (k, v) in S.Configs)
        {
            writer.WritePropertyName(k);
            writer.WriteValue(v);
        }
        writer.WriteEndObject();
        writer.Flush();
        return sb.ToString();
    }

    /// <summary>Debug console: dumps every entry to the log.</summary>
    public static void DebugConfigs()
    {
        var sb = new StringBuilder();
        sb.Append(RemoteDebugText).Append('\n').Append('\n').Append("===Config Value===").Append('\n').Append('\n');
        foreach (var (k, v) in S.Configs) sb.Append(k).Append(" : ").Append(v).Append('\n');
        Log.Info(sb.ToString());
    }
}
