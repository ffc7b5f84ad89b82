using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.Gameplay;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

/// <summary>The configuration value that carries level lists by folder number.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LevelDataConfig
{
    [JsonProperty("d")] public Dictionary<int, LevelSystem.LevelData> LevelDatas { get; set; } = new();
}
