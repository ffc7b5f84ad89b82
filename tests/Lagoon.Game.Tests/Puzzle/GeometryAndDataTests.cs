/*
 * Pins down the rules that need little or no play: hex grid geometry, colour letters and tile
 * names, reading and writing of level files, countdown values and board scales. Most tests call
 * one static function with a table of inputs and expected results. The direction test goes further
 * and plays a small board to the win, to show that a reduced direction holds from the loaded data
 * through to the move.
 */
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Tests.Puzzle;

public class GeometryAndDataTests
{
    /// <summary>
    /// Each row gives i, j and r, then the expected neighbour. Odd rows sit half a cell towards +i,
    /// so diagonal steps depend on the row: direction 1 leads from (2, 4) to (1, 3), but from (2,
    /// 5) to (2, 4). Directions 0 and 3 stay in the row and ignore its parity.
    /// </summary>
    [Theory]
    // even row (j = 4) and odd row (j = 5) for every direction
    [InlineData(2, 4, 0, 1, 4)]
    [InlineData(2, 4, 1, 1, 3)]
    [InlineData(2, 4, 2, 2, 3)]
    [InlineData(2, 4, 3, 3, 4)]
    [InlineData(2, 4, 4, 2, 5)]
    [InlineData(2, 4, 5, 1, 5)]
    [InlineData(2, 5, 0, 1, 5)]
    [InlineData(2, 5, 1, 2, 4)]
    [InlineData(2, 5, 2, 3, 4)]
    [InlineData(2, 5, 3, 3, 5)]
    [InlineData(2, 5, 4, 3, 6)]
    [InlineData(2, 5, 5, 2, 6)]
    // r is reduced: 7 acts as 1, -2 as 4, 6 as 0, -1 as 5
    [InlineData(2, 4, 7, 1, 3)]
    [InlineData(2, 4, -2, 2, 5)]
    [InlineData(2, 5, 6, 1, 5)]
    [InlineData(2, 5, -1, 2, 6)]
    public void Neighbour_table_for_both_row_parities(int i, int j, int r, int ei, int ej) =>
        Assert.Equal((ei, ej), GridUtility.GetNeighborCoord(i, j, r));

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void Opposite_directions(int r, int opposite)
    {
        // The opposite is three steps round the six directions: 4 plus 3 is 7, which reduces to 1.
        Assert.Equal(opposite, GridUtility.GetOppositeDirection(r));
        // Stepping along r and back along the opposite returns home in both row parities.
        foreach (int j in new[] { 2, 3 })
        {
            // A diagonal step changes the row's parity, so the way back uses the other half of the
            // neighbour table. Starting in rows 2 and 3 covers both halves.
            var (ni, nj) = GridUtility.GetNeighborCoord(5, j, r);
            Assert.Equal((5, j), GridUtility.GetNeighborCoord(ni, nj, opposite));
        }
    }

    /// <summary>
    /// One step is 60 degrees, and 7 gives 420 instead of 60, unlike the neighbour lookup, where 7
    /// acts as 1.
    /// </summary>
    [Fact]
    public void Unit_rotation_is_not_reduced() => Assert.Equal(420f, GridUtility.GetUnitRotation(7));

    [Fact]
    public void Every_neighbour_lies_one_cell_spacing_away_in_both_row_parities()
    {
        foreach (int j in new[] { 4, 5 })
            for (int r = 0; r < 6; r++)
            {
                var (ni, nj) = GridUtility.GetNeighborCoord(3, j, r);
                // This ties the neighbour table to the positions: if only one of them shifted the
                // odd rows, the diagonal distances would no longer match the spacing.
                float d = (GridUtility.GetLocalPosition(ni, nj) - GridUtility.GetLocalPosition(3, j)).Length();
                Assert.Equal(GridUtility.CellSpacing, d, 5);
            }
    }

    /// <summary>
    /// Letters are single capitals and not always the first letter of the colour: M is purple and K
    /// is brown. A failed parse leaves Red in the out value, so callers must check the result
    /// before they use the colour.
    /// </summary>
    [Theory]
    [InlineData("R", true, ColorType.Red)]
    [InlineData("B", true, ColorType.Blue)]
    [InlineData("G", true, ColorType.Green)]
    [InlineData("Y", true, ColorType.Yellow)]
    [InlineData("O", true, ColorType.Orange)]
    [InlineData("P", true, ColorType.Pink)]
    [InlineData("M", true, ColorType.Purple)]
    [InlineData("K", true, ColorType.Brown)]
    [InlineData("r", false, ColorType.Red)]
    [InlineData("RR", false, ColorType.Red)]
    [InlineData("", false, ColorType.Red)]
    [InlineData(null, false, ColorType.Red)]
    [InlineData("X", false, ColorType.Red)]
    public void Colour_letters(string? text, bool ok, ColorType expected)
    {
        Assert.Equal(ok, ColorTypeExtensions.TryParseColorType(text, out var color));
        Assert.Equal(expected, color);
        if (ok) Assert.Equal(text![0], color.ToLetter());
    }

    /// <summary>
    /// A colour tile name has exactly six characters and ends in a colour letter. Ground has the
    /// right length too, but its last letter, d, is no colour, so it stays an ordinary tile.
    /// </summary>
    [Theory]
    [InlineData("Tile_Y", true, ColorType.Yellow)]
    [InlineData("Abcde_K", false, ColorType.Red)] // seven characters: "_K" is no letter
    [InlineData("AbcdeK", true, ColorType.Brown)] // the first five characters are not compared
    [InlineData("Tile_y", false, ColorType.Red)]
    [InlineData("Tile_YY", false, ColorType.Red)]
    [InlineData("Tile_", false, ColorType.Red)]
    [InlineData("Ground", false, ColorType.Red)]
    public void Colour_tile_names(string name, bool ok, ColorType expected)
    {
        Assert.Equal(ok, BlockGrid.TryGetColorTile(name, out var color));
        Assert.Equal(expected, color);
    }

    [Fact]
    public void Passenger_list_keeps_places_of_entries_that_are_no_colour()
    {
        // An unknown or empty entry becomes null instead of being dropped, so R-X-G still has
        // green at index 2.
        Assert.Equal([ColorType.Red, null, ColorType.Green], JamGrid.ParseColors("R-X-G"));
        Assert.Equal([null, ColorType.Red], JamGrid.ParseColors("-R"));
    }

    [Fact]
    public void Board_file_reads_wire_names_ignores_unknown_members_and_never_names_types()
    {
        // The $type entry names a class that has nothing to do with levels. It must be passed over
        // like the unknown extra member and must not decide which object is created.
        const string json = """
        { "$type": "System.IO.FileInfo, System.IO.FileSystem", "Index": 3, "extra": [1, 2],
          "grids": [ { "id": 2, "dim_i": 4, "dim_j": 2, "tiles": [ { "name": "Tunnel", "i": 1, "j": 0, "r": 5, "l": 9, "id": 0, "colors": "R-B" } ] } ],
          "level_properties": { "Time": 45.5 } }
        """;
        var data = LevelDataSerializer.Parse(json);
        Assert.Equal(3, data.Index);
        var tile = Assert.Single(data.Grids![0].Tiles!);
        Assert.Equal(("Tunnel", 1, 0, 5, "R-B"), (tile.Name, tile.I, tile.J, tile.R, tile.Colors));
        Assert.Equal((4, 2), (data.Grids[0].DimI, data.Grids[0].DimJ));
        Assert.Equal(45.5f, data.LevelProperties!.Time);
    }

    [Theory]
    [InlineData("2", LevelType.Hard)]
    [InlineData("\"Hard\"", LevelType.Hard)]
    [InlineData("\"SurvivorMode\"", LevelType.SurvivorMode)]
    [InlineData("0", LevelType.Normal)]
    public void Board_file_type_is_a_level_type_by_number_or_name(string written, LevelType expected)
    {
        // The ordinal replace is case-sensitive, so it fills in the value and leaves the "Type"
        // key alone.
        var json = """{ "Type": TYPE, "grids": [], "level_properties": { "Time": 60 } }""".Replace("TYPE", written, StringComparison.Ordinal);
        Assert.Equal(expected, LevelDataSerializer.Parse(json).Type);
        // Writing always uses the number, whichever form was read: "Hard" comes back as 2. Normal
        // is written as 0 and not left out.
        Assert.Contains("\"Type\": " + (int)expected, LevelDataSerializer.Serialize(LevelDataSerializer.Parse(json)), StringComparison.Ordinal);
    }

    // Every r names the direction it leaves modulo 6: 9 and -3 roll the stack along +i as 3 does, with a warning only.
    [Theory]
    [InlineData(3, false)]
    [InlineData(9, true)]
    [InlineData(-3, true)]
    public void A_direction_outside_0_to_5_is_reduced_modulo_6_and_only_warned_about(int r, bool warned)
    {
        var data = new BoardBuilder().BlockSize(3, 1).Stack(0, 0, 'R', r).Ground(1, 0).Ground(2, 0)
            .JamRow(0, "T:R-R-R W E").Build();
        // All three values reduce to direction 0 for the tunnel: 3 gives 0, 9 gives 6 and -3 gives
        // -6. With r = 3 both tiles are in range, so that case must log no warning.
        data.Grids![1].Tiles![0].R = r - 3; // the tunnel's own r, reduced the same way
        var sim = new PuzzleSimulation(data);
        Assert.Equal(warned, sim.Game.Warnings.Any(w => w.Message.Contains("outside 0..5", StringComparison.Ordinal)));
        var block = sim.Game.BlockGrid.GetCell(0, 0)!.TopBlock!;
        Assert.Equal(3, block.Rotation);
        Assert.Equal(0, sim.Game.JamGrid.Tunnels[0].Rotation);
        // The reduced direction 3 crosses the ground at 1 and 2 and leaves at 3, three cells away,
        // in each of the three cases.
        Assert.Equal(new MoveTarget(3, 0, 3, true, false), sim.Game.BlockGrid.GetMoveTarget(0, 0, block.Rotation));
        Assert.True(sim.Tap(0, 0));
        sim.RunUntilIdle();
        Assert.True(sim.Game.IsWon);
    }

    /// <summary>
    /// Zero and negative times fall back to 180 seconds, while a positive time is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(-5f, 180f)]
    [InlineData(45.5f, 45.5f)]
    public void Countdown_of_a_level_time(float time, float expected) => Assert.Equal(expected, TimeLimitController.GetTimeLimit(time));

    /// <summary>
    /// The text has no hours, and the minutes wrap at 60: 3661 seconds are 61 minutes and 1 second,
    /// shown as 01:01.
    /// </summary>
    [Theory]
    [InlineData(180f, "03:00")]
    [InlineData(20.4f, "00:20")]
    [InlineData(0f, "00:00")]
    [InlineData(3661f, "01:01")]
    public void Countdown_text(float seconds, string text) => Assert.Equal(text, TimeLimitController.FormatRemainingTime(seconds));

    /// <summary>
    /// Width counts on its own: 9 by 6 has fewer cells than 7 by 10 but gets the smaller scale.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 1.0f)]
    [InlineData(9, 6, 0.96153846f)]
    [InlineData(3, 4, 1.3f)]
    public void Jam_grid_scale(int dimI, int dimJ, float expected) => Assert.Equal(expected, JamGrid.GetScaleFactor(dimI, dimJ), 5);

    /// <summary>
    /// Here the row count limits too: 6 by 10 is narrower than 8 by 4 and still scales down
    /// further.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1.3f)]
    [InlineData(6, 10, 0.815f)]
    [InlineData(8, 4, 0.8578947f)]
    public void Block_grid_scale(int dimI, int dimJ, float expected) => Assert.Equal(expected, BlockGrid.GetScaleFactor(dimI, dimJ), 5);
}
