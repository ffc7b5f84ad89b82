using System.Text;
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Config;

/// <summary>One configuration entry: the key and its value as text (numbers, switches and JSON alike).</summary>
public sealed class ConfigParameter
{
    public ConfigParameter()
    {
    }

    public ConfigParameter(string key, string value)
    {
        Key = key;
        Value = value;
    }

    [JsonProperty("key")]
    public string Key { get; set; } = "";

    [JsonProperty("value")]
    public string Value { get; set; } = "";
}
