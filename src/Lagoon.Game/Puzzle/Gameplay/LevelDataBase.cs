using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>General level record shared by the framework's level games. Its members are read and ignored here.</summary>
public class LevelDataBase<T> where T : CustomLevelPropertiesBase
{
    [JsonProperty("Index")] public int Index { get; set; }

    /// <summary>The level type, written as its number (2) or its name ("Hard").</summary>
    [JsonProperty("Type")] public LevelType Type { get; set; }

    [JsonProperty("width")] public int Width { get; set; }

    [JsonProperty("height")] public int Height { get; set; }

    /// <summary>Free-form tiles of the general format; kept as plain JSON objects so no outside data names a type.</summary>
    [JsonProperty("tiles")] public List<JObject>? Tiles { get; set; }

    [JsonProperty("custom_level_properties")] public T? CustomLevelProperties { get; set; }
}
