using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>One grid record of a board file.</summary>
public sealed class GridData
{
    /// <summary>Block grid id.</summary>
    public const int BlockGridId = 1;

    /// <summary>Jam grid id.</summary>
    public const int JamGridId = 2;

    /// <summary>1 = block grid, 2 = jam grid.</summary>
    [JsonProperty("id")] public int Id { get; set; }

    /// <summary>Number of columns; i runs 0 .. dim_i-1.</summary>
    [JsonProperty("dim_i")] public int DimI { get; set; }

    /// <summary>Number of rows; j runs 0 .. dim_j-1.</summary>
    [JsonProperty("dim_j")] public int DimJ { get; set; }

    /// <summary>The tiles, handled in file order (tunnel order and switcher arms depend on it).</summary>
    [JsonProperty("tiles")] public List<TileData>? Tiles { get; set; }
}
