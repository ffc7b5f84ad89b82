namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>A level that ships inside the game, played when the level loader holds none (a desktop run without content).</summary>
public static class BuiltInLevels
{
    public const string Level1 = """
{"grids":[{"id":1,"dim_i":4,"dim_j":4,"tiles":[{"name":"Tile_R","i":0,"j":0,"r":1},{"name":"Tile_B","i":1,"j":0,"r":1},{"name":"Tile_G","i":2,"j":0,"r":1},{"name":"Tile_Y","i":3,"j":0,"r":1},{"name":"Tile_B","i":0,"j":1,"r":2},{"name":"Tile_G","i":1,"j":1,"r":2},{"name":"Tile_Y","i":2,"j":1,"r":2},{"name":"Tile_R","i":3,"j":1,"r":2},{"name":"Tile_G","i":0,"j":2,"r":1},{"name":"Tile_Y","i":1,"j":2,"r":1},{"name":"Tile_R","i":2,"j":2,"r":1},{"name":"Tile_B","i":3,"j":2,"r":1},{"name":"Tile_Y","i":0,"j":3,"r":2},{"name":"Tile_R","i":1,"j":3,"r":2},{"name":"Tile_B","i":2,"j":3,"r":2},{"name":"Tile_G","i":3,"j":3,"r":2}]},{"id":2,"dim_i":5,"dim_j":7,"tiles":[{"name":"Tunnel","i":0,"j":0,"r":0,"colors":"R-B-G-Y"},{"name":"Water","i":1,"j":0},{"name":"Water","i":2,"j":0},{"name":"Water","i":3,"j":0},{"name":"Exit","i":4,"j":0},{"name":"Tunnel","i":0,"j":2,"r":0,"colors":"B-G-Y-R"},{"name":"Water","i":1,"j":2},{"name":"Water","i":2,"j":2},{"name":"Water","i":3,"j":2},{"name":"Exit","i":4,"j":2},{"name":"Tunnel","i":0,"j":4,"r":0,"colors":"G-Y-R-B"},{"name":"Water","i":1,"j":4},{"name":"Water","i":2,"j":4},{"name":"Water","i":3,"j":4},{"name":"Exit","i":4,"j":4},{"name":"Tunnel","i":0,"j":6,"r":0,"colors":"Y-R-B-G"},{"name":"Water","i":1,"j":6},{"name":"Water","i":2,"j":6},{"name":"Water","i":3,"j":6},{"name":"Exit","i":4,"j":6}]}],"level_properties":{"Time":120}}
""";

    public static string? Get(int levelIndex) => Level1;
}
