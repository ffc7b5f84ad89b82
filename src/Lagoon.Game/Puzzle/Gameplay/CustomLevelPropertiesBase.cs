using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>Level-properties record of the general level format; accepted by the reader, never read by the puzzle.</summary>
public class CustomLevelPropertiesBase
{
    [JsonProperty("Move")] public int Move { get; set; }

    [JsonProperty("Time")] public int Time { get; set; }
}
