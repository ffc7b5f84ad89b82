using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>One tile of a grid record.</summary>
public sealed class TileData
{
    /// <summary>Tile kind: "Ground", "Tile_X", "Stop", "Switcher", "Switcher_Arm" (block grid); "Water", "Tunnel", "Exit", "Tile_X" (jam grid).</summary>
    [JsonProperty("name")] public string? Name { get; set; }

    [JsonProperty("i")] public int I { get; set; }

    [JsonProperty("j")] public int J { get; set; }

    /// <summary>Not read.</summary>
    [JsonProperty("l")] public int L { get; set; }

    /// <summary>Direction 0..5 (<see cref="GridUtility"/>).</summary>
    [JsonProperty("r")] public int R { get; set; }

    /// <summary>Switcher id (switcher and its arms).</summary>
    [JsonProperty("id")] public int Id { get; set; }

    /// <summary>Tunnel passengers: colour letters joined by "-", first letter first in the queue.</summary>
    [JsonProperty("colors")] public string? Colors { get; set; }
}
