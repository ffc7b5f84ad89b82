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

/// <summary>One level's board file: the grid records in file order and the countdown.</summary>
public sealed class LevelData : LevelDataBase<CustomLevelPropertiesBase>
{
    /// <summary>Grid records; id 1 is the block grid, id 2 the jam grid.</summary>
    [JsonProperty("grids")] public List<GridData>? Grids { get; set; }

    /// <summary>Required.</summary>
    [JsonProperty("level_properties")] public LevelProperties? LevelProperties { get; set; }
}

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

/// <summary>Level-wide values of a board file.</summary>
public sealed class LevelProperties
{
    /// <summary>Countdown in seconds; 0 or less means 180 seconds.</summary>
    [JsonProperty("Time")] public float Time { get; set; }
}

/// <summary>Reads and writes board files with the game's JSON rules.</summary>
public static class LevelDataSerializer
{
    /// <summary>Settings for board files: no type names from the data, unknown members ignored, invariant culture.</summary>
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 32,
        NullValueHandling = NullValueHandling.Ignore,
    };

    /// <summary>
    /// Largest board file read, in bytes of UTF-8: a level is a few kilobytes. The level tool reads its files under
    /// the same cap, so a board it refuses never plays and one it passes always does.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Parses a board file; throws <see cref="JsonException"/> when the text is not a board record, is too large or repeats a key.</summary>
    public static LevelData Parse(string json)
    {
        if (SizeProblem(json) is { } tooLarge) throw new JsonSerializationException(tooLarge);
        return StrictJson.Deserialize<LevelData>(json, Settings) ?? throw new JsonSerializationException("The board file is empty.");
    }

    /// <summary>Why a board text is too large to read, or null.</summary>
    public static string? SizeProblem(string json)
    {
        // Counted only past the point where a text could be too large: a character is at most three bytes.
        if (json.Length <= MaxFileBytes / 3) return null;
        var bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        return bytes <= MaxFileBytes ? null : TooLarge(bytes);
    }

    /// <summary>The one wording of a board over the cap, for the game and the tool.</summary>
    public static string TooLarge(long bytes) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"The board file is {bytes} bytes, larger than a board file can be ({MaxFileBytes} bytes).");

    /// <summary>Writes a board file (indented).</summary>
    public static string Serialize(LevelData data) => JsonConvert.SerializeObject(data, Formatting.Indented, Settings);
}
