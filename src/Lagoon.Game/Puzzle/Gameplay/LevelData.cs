using Lagoon.Game.App.Common;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Puzzle.Gameplay;

/// <summary>One level's board file: the grid records in file order and the countdown.</summary>
public sealed class LevelData : LevelDataBase<CustomLevelPropertiesBase>
{
    /// <summary>Grid records; id 1 is the block grid, id 2 the jam grid.</summary>
    [JsonProperty("grids")] public List<GridData>? Grids { get; set; }

    /// <summary>Required.</summary>
    [JsonProperty("level_properties")] public LevelProperties? LevelProperties { get; set; }
}
