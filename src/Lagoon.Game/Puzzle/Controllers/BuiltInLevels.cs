using System.Globalization;
using System.IO.Compression;
using Lagoon.Engine;
using Lagoon.Game.Modules.Utility;
using Lagoon.Game.Modules.Utility.Levels;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>
/// The levels shipped inside the application (the built-in content bundle of the first level folder), read
/// straight from the bundle when the level loader holds none: a desktop run without the content start-up.
/// </summary>
public static class BuiltInLevels
{
    public const string Folder = "MainLevels1";
    public const string BundleName = "mainlevels1.bundle";

    /// <summary>A small level kept in code for when the bundle is missing too.</summary>
    public const string Level1 = """
{"grids":[{"id":1,"dim_i":4,"dim_j":4,"tiles":[{"name":"Tile_R","i":0,"j":0,"r":1},{"name":"Tile_B","i":1,"j":0,"r":1},{"name":"Tile_G","i":2,"j":0,"r":1},{"name":"Tile_Y","i":3,"j":0,"r":1},{"name":"Tile_B","i":0,"j":1,"r":2},{"name":"Tile_G","i":1,"j":1,"r":2},{"name":"Tile_Y","i":2,"j":1,"r":2},{"name":"Tile_R","i":3,"j":1,"r":2},{"name":"Tile_G","i":0,"j":2,"r":1},{"name":"Tile_Y","i":1,"j":2,"r":1},{"name":"Tile_R","i":2,"j":2,"r":1},{"name":"Tile_B","i":3,"j":2,"r":1},{"name":"Tile_Y","i":0,"j":3,"r":2},{"name":"Tile_R","i":1,"j":3,"r":2},{"name":"Tile_B","i":2,"j":3,"r":2},{"name":"Tile_G","i":3,"j":3,"r":2}]},{"id":2,"dim_i":5,"dim_j":7,"tiles":[{"name":"Tunnel","i":0,"j":0,"r":0,"colors":"R-B-G-Y"},{"name":"Water","i":1,"j":0},{"name":"Water","i":2,"j":0},{"name":"Water","i":3,"j":0},{"name":"Exit","i":4,"j":0},{"name":"Tunnel","i":0,"j":2,"r":0,"colors":"B-G-Y-R"},{"name":"Water","i":1,"j":2},{"name":"Water","i":2,"j":2},{"name":"Water","i":3,"j":2},{"name":"Exit","i":4,"j":2},{"name":"Tunnel","i":0,"j":4,"r":0,"colors":"G-Y-R-B"},{"name":"Water","i":1,"j":4},{"name":"Water","i":2,"j":4},{"name":"Water","i":3,"j":4},{"name":"Exit","i":4,"j":4},{"name":"Tunnel","i":0,"j":6,"r":0,"colors":"Y-R-B-G"},{"name":"Water","i":1,"j":6},{"name":"Water","i":2,"j":6},{"name":"Water","i":3,"j":6},{"name":"Exit","i":4,"j":6}]}],"level_properties":{"Time":120}}
""";

    public static string BundlePath => Path.Combine(AppContext.BaseDirectory, "Content", "Android", BundleName);

    /// <summary>A file of the shipped bundle, or null when the bundle or the entry is missing or unreadable.</summary>
    public static string? ReadShipped(string entry)
    {
        try
        {
            if (!File.Exists(BundlePath)) return null;
            using var zip = ZipFile.OpenRead(BundlePath);
            var e = zip.GetEntry(Folder + "/" + entry);
            if (e is null) return null;
            using var reader = new StreamReader(e.Open());
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("BuiltInLevels: the shipped bundle cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The shipped level list, handed to the level system when it has none, so coins and types are known.</summary>
    public static void UseShippedListIfNone()
    {
        if (LevelAddressableHelper.LevelsData is not null) return;
        var text = ReadShipped(LevelAddressableHelper.LevelListFileName);
        if (text is null) return;
        try
        {
            LevelAddressableHelper.LevelsData = LevelSystem.LevelData.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error("BuiltInLevels: the shipped level list does not parse: " + e.Message);
        }
    }

    /// <summary>The shipped level file that main level <paramref name="levelIndex"/> plays; the code level when none.</summary>
    public static string? Get(int levelIndex)
    {
        UseShippedListIfNone();
        var name = levelIndex;
        try
        {
            if (LevelAddressableHelper.LevelsData is not null) name = LevelHelper.GetLevelInfo(levelIndex).LevelName;
        }
        catch (Exception e) when (e is ZuvoException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("BuiltInLevels: no list entry for level " + levelIndex.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }
        return ReadShipped("level" + name.ToString(CultureInfo.InvariantCulture) + ".txt") ?? Level1;
    }
}
