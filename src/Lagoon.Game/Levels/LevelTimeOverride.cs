/*
 * Pairs a level, an integer here, with its time in JSON.
 */
using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

public sealed class LevelTimeOverride
{
    [JsonProperty("level")] public int level { get; set; }
    [JsonProperty("levelTime")] public int levelTime { get; set; }
}
