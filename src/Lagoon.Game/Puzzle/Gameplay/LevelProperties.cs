using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>Level-wide values of a board file.</summary>
public sealed class LevelProperties
{
    /// <summary>Countdown in seconds; 0 or less means 180 seconds.</summary>
    [JsonProperty("Time")] public float Time { get; set; }
}
