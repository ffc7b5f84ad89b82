/*
 * Pairs a level, held as text unlike in LevelTimeOverride, with its move count.
 */
using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

public sealed class MoveCountOverride
{
    [JsonProperty("level")] public string level { get; set; } = "";
    [JsonProperty("moveCount")] public int moveCount { get; set; }
}
