/*
 * Checks how a built board looks against numbers from the rules: which cells get a floor or grass,
 * where tunnels, passengers and boats stand and face, and which colours blocks and passengers
 * take. Most tests go through Build, which starts a TestHost and then has a BoardPresenter build
 * the level text, and look pieces up by object name, such as "Grass 0,1", or through ViewOf. The
 * host is made before the board and disposed by the test. The colour tests replace the shipped
 * libraries with JSON made by Library, to reach both the normal lookup and its faults.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.JamGame;
using Lagoon.Game.Puzzle.Libraries;
using Lagoon.Game.Puzzle.Presentation;
using Fixtures = Lagoon.Game.Tests.App.Fixtures;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>Where the board's pieces stand and what colour they take, from the rules' numbers and the colour libraries.</summary>
public sealed class BoardGeometryTests
{
    // A 3 x 3 lagoon with tiles in row 0 only: rows 1 and 2 get ground, (0, 2) a half piece.
    const string OpenLagoon = """
        { "grids": [
            { "id": 1, "dim_i": 1, "dim_j": 1, "tiles": [ { "name": "Tile_R", "i": 0, "j": 0, "r": 3 } ] },
            { "id": 2, "dim_i": 3, "dim_j": 3, "tiles": [
              { "name": "Tunnel", "i": 0, "j": 0, "r": 0, "colors": "R-R-R" },
              { "name": "Water", "i": 1, "j": 0 },
              { "name": "Exit", "i": 2, "j": 0 } ] } ],
          "level_properties": { "Time": 60 } }
        """;

    /// <summary>
    /// Null resources give the shipped set; a given source goes through ShippedResourcesWithout, so
    /// a test can bring its own libraries. The caller owns the returned host and disposes it once
    /// it is done with the board.
    /// </summary>
    static (TestHost Host, BoardPresenter Board) Build(string text, MemoryResourceSource? resources = null)
    {
        var host = resources is null ? new TestHost(resources: Fixtures.ShippedResources()) : new TestHost(resources: Fixtures.ShippedResourcesWithout(resources));
        // NameToLayer gives a negative number for an unknown name, so the clickable layer is
        // registered only when that has not happened yet.
        if (LayerMask.NameToLayer(BoardPresenter.ClickableLayerName) < 0)
            LayerMask.SetLayerName(Lagoon.Game.Puzzle.Controllers.GameSceneBuilder.ClickableLayer, BoardPresenter.ClickableLayerName);
        var board = new GameObject("Board").AddComponent<BoardPresenter>();
        board.Build(text);
        return (host, board);
    }

    /// <summary>
    /// Compares by distance, so positions 0.001 units or more apart fail.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void The_decoration_covers_the_board_without_tiles_and_the_padding_around_it()
    {
        var game = PuzzleGame.Load(OpenLagoon, new InstantPuzzleScheduler());
        var inside = game.JamGrid.GetDecoration(withSurroundings: false);
        // Cells come with i running fastest within each j, and the three tiles at j = 0 are left
        // out.
        Assert.Equal([(0, 1, false), (1, 1, false), (2, 1, false), (0, 2, true), (1, 2, false), (2, 2, false)], inside);

        var all = game.JamGrid.GetDecoration(withSurroundings: true);
        // The area spans i from 0 to 10 and j from -10 to 12: 11 x 23 = 253 cells, less the three
        // tiles, gives 250. Padding in i lies on the high side only, padding in j on both sides.
        Assert.Equal((3 + JamGrid.UpGrassPadding) * (3 + 2 * JamGrid.SideGrassPadding) - 3, all.Count);
        Assert.Equal((0, 10), (all.Min(p => p.I), all.Max(p => p.I)));
        Assert.Equal((-10, 12), (all.Min(p => p.J), all.Max(p => p.J)));
        // Even j from -10 to 12 gives 12 candidates at i = 0; the tunnel's tile takes (0, 0),
        // which leaves 11.
        Assert.Equal(11, all.Count(p => p.IsHalf));
        Assert.All(all.Where(p => p.IsHalf), p => Assert.True(p.I == 0 && p.J % 2 == 0));
    }

    [Theory]
    [InlineData("stop.json", "2,0", "1,0")]
    [InlineData("switcher-arm-only", "1,3", "3,2")]
    public void Stops_and_cells_with_only_an_arm_stand_without_a_floor(string fixture, string bare, string floored)
    {
        // "switcher-arm-only" is switcher.json with the Stop at (1, 3) swapped for a Ground at (0,
        // 0), so only the arm is left on (1, 3). The searched text must match the fixture
        // character for character, because Replace returns its input unchanged when it finds
        // nothing.
        var text = fixture == "switcher-arm-only"
            ? PuzzleFixtures.Text("switcher.json").Replace("""{ "name": "Stop", "i": 1, "j": 3 }""", """{ "name": "Ground", "i": 0, "j": 0 }""", StringComparison.Ordinal)
            : PuzzleFixtures.Text(fixture);
        var (host, board) = Build(text);
        using var _ = host;
        Assert.Null(board.GameObject.Find("Ground " + bare));
        Assert.NotNull(board.GameObject.Find("Ground " + floored));
    }

    [Fact]
    public void Tunnels_and_their_passengers_face_away_from_r_passengers_wait_low_and_boats_sit_back()
    {
        // r = 1 on this tunnel does not point back along its path: the facing follows r, not the path.
        var text = PuzzleFixtures.Text("slot.json").Replace("""{ "name": "Tunnel", "i": 0, "j": 0, "r": 0,""", """{ "name": "Tunnel", "i": 0, "j": 0, "r": 1,""", StringComparison.Ordinal);
        var (host, board) = Build(text);
        using var _ = host;
        var tunnel = board.Game.JamGrid.Tunnels[0];
        var tunnelObject = board.GameObject.Find("Tunnel 0")!;
        // The expected facing is the direction from the tunnel's cell to its neighbour on the side
        // opposite r = 1.
        var (ni, nj) = GridUtility.GetNeighborCoord(0, 0, GridUtility.GetOppositeDirection(1));
        var away = Vector3.Normalize(board.JamCellPosition(ni, nj) - board.JamCellPosition(0, 0));
        // The mouth is on the model's local -Z side, so turning that axis by the object's rotation
        // gives the facing in the world.
        Near(away, Vector3.Transform(-Vector3.UnitZ, tunnelObject.Transform.Rotation), "the tunnel's mouth");

        var sj = board.Game.JamGrid.ScaleFactor;
        foreach (var progression in tunnel.Characters)
        {
            var root = board.ViewOf(progression.Character)!.Root.Transform;
            Assert.Equal(tunnelObject.Transform.Rotation, root.Rotation);
            // A waiting passenger differs from its cell's position in height only, and that offset
            // scales with the grid.
            Near(board.JamCellPosition(0, 0) with { Y = board.JamCellPosition(0, 0).Y + JamGrid.CharInitialPositionYOffset * sj }, root.Position, "a waiting passenger");
        }
        var exit = board.Game.JamGrid.Exits[0];
        // Unlike the passengers' height offset, the boat's Z offset is added without the scale
        // factor.
        Assert.Equal(board.JamCellPosition(exit.Cell.I, exit.Cell.J).Z + JamGrid.BoatZOffset, board.BoatOf(exit)!.Transform.Position.Z, 4);
    }

    [Fact]
    public void Ground_lies_on_the_lagoon_where_the_board_has_no_tile_with_half_pieces_at_the_edge()
    {
        var (host, board) = Build(OpenLagoon);
        using var _ = host;
        foreach (var name in new[] { "Grass 0,1", "Grass 1,1", "Grass 2,1", "Grass 0,2", "Grass 1,2", "Grass 2,2" })
            Assert.NotNull(board.GameObject.Find(name));
        Assert.Null(board.GameObject.Find("Grass 0,0"));
        var sj = board.Game.JamGrid.ScaleFactor;
        // (0, 2) is the half cell, so its X scale is half the grid's factor; (1, 2) has the same j
        // but is whole and takes the full factor.
        Assert.Equal(0.5f * sj, board.GameObject.Find("Grass 0,2")!.Transform.LocalScale.X, 4);
        Assert.Equal(sj, board.GameObject.Find("Grass 1,2")!.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Turns a compact list into library JSON: ';' parts the entries and ':' parts the colour
    /// number from its components. With "blockProperties", "0:1,0,0" becomes { "colorType": 0,
    /// "blockProperties": { "material": { "color": [1,0,0] } } }, placed in an array under the key.
    /// </summary>
    static string Library(string key, string properties, string entries) =>
        "{ \"" + key + "\": [" + string.Join(",", entries.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(':')).Select(e => "{ \"colorType\": " + e[0] + ", \"" + properties + "\": { \"material\": { \"color\": [" + e[1] + "] } } }")) + "] }";

    [Fact]
    public void Blocks_and_passengers_take_their_colours_from_the_two_libraries()
    {
        // Number 0 is Red and 1 is Blue. The four entries all differ, so a piece that reads the
        // wrong entry or the wrong library gets a colour the asserts reject.
        var resources = new MemoryResourceSource()
            .Add(BlockPropertiesLibraryHelper.BlockPropertiesLibraryPath, Library("blockPropertiesEntries", "blockProperties", "0:0.1,0.2,0.3;1:0.4,0.5,0.6"))
            .Add(CharacterPropertiesLibraryHelper.CharacterPropertiesLibraryPath, Library("entries", "properties", "0:0.9,0.8,0.7;1:0.6,0.5,0.4"));
        var (host, board) = Build(PuzzleFixtures.Text("slot.json"), resources);
        using var _ = host;
        var red = board.Game.BlockGrid.GetCell(0, 0)!.Blocks![0];
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), board.ViewOf(red)!.Visual.GetComponent<MeshRenderer>()!.Material!.Color);
        var blue = board.Game.JamGrid.Tunnels[0].Characters[0].Character;
        Assert.Equal(new Color(0.6f, 0.5f, 0.4f), board.ViewOf(blue)!.Body.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Each row holds the library, its entries and the expected message. Null entries mean there is
    /// no library at all, a number listed twice is a duplicate, and a list with only the other
    /// colour leaves the wanted one missing.
    /// </summary>
    public static TheoryData<string, string?, string> LibraryFaults => new()
    {
        { "block", null, "Can't find \"BlockGame/Libraries/BlockPropertiesLibrary\"" },
        { "block", "0:1,0,0;0:0,1,0;1:0,0,1", "Duplicate BlockProperties of type Red on BlockPropertiesLibrary" },
        { "block", "1:0,0,1", "Can't find BlockProperties of \"Red\"" },
        { "character", null, "Can't find \"JamGame/Libraries/CharacterPropertiesLibrary\"" },
        { "character", "1:0,0,1;1:0,1,0", "Duplicate CharacterProperties of type Blue on CharacterPropertiesLibrary" },
        { "character", "0:1,0,0", "Can't find CharacterProperties of \"Blue\"" },
    };

    [Theory]
    [MemberData(nameof(LibraryFaults))]
    public void A_broken_library_is_logged_once_per_fault_and_the_board_still_builds(string library, string? entries, string message)
    {
        var path = library == "block" ? BlockPropertiesLibraryHelper.BlockPropertiesLibraryPath : CharacterPropertiesLibraryHelper.CharacterPropertiesLibraryPath;
        var resources = new MemoryResourceSource();
        if (entries is not null)
            resources.Add(path, library == "block" ? Library("blockPropertiesEntries", "blockProperties", entries) : Library("entries", "properties", entries));
        // The first segment of the path, BlockGame or JamGame, names what to leave out of the
        // shipped resources, so with null entries nothing answers at the library's path.
        var host = new TestHost(resources: Fixtures.ShippedResourcesWithout(resources, path.Split('/')[0]));
        using var _ = host;
        // Rows with a missing entry ask for the absent colour. The duplicate rows ask for the
        // colour that is not doubled; the character row even asks for Red, which its list lacks,
        // and still expects the duplicate message, so duplicates must be found before the lookup.
        var e = Assert.Throws<Lagoon.Game.App.Logging.ZuvoException>(() =>
        {
            if (library == "block") BlockPropertiesLibraryHelper.GetBlockProperties(entries is null ? ColorType.Red : entries.StartsWith("1:", StringComparison.Ordinal) ? ColorType.Red : ColorType.Blue);
            else CharacterPropertiesLibraryHelper.GetCharacterProperties(entries is null || entries.StartsWith("0:", StringComparison.Ordinal) ? ColorType.Blue : ColorType.Red);
        });
        Assert.Equal(message, e.Message);

        // Drawn plain instead: a red stack of three and a blue and red passenger report each missing colour once.
        if (LayerMask.NameToLayer(BoardPresenter.ClickableLayerName) < 0)
            LayerMask.SetLayerName(Lagoon.Game.Puzzle.Controllers.GameSceneBuilder.ClickableLayer, BoardPresenter.ClickableLayerName);
        var board = new GameObject("Board").AddComponent<BoardPresenter>();
        board.Build(PuzzleFixtures.Text("slot.json"));
        Assert.NotEmpty(board.Game.BlockGrid.GetCell(0, 0)!.Blocks!);
        var errors = host.LogHandler.Entries.Where(x => x.Level >= LogLevel.Error).Select(x => x.Message).ToList();
        // Equal counts mean no message was logged twice, although three red blocks ask for the
        // same colour. An empty list would pass this too, so the next assert requires the expected
        // message.
        Assert.Equal(errors.Distinct().Count(), errors.Count);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void The_shipped_libraries_give_every_colour_once_and_are_read_into_their_maps_once()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        foreach (var color in Enum.GetValues<ColorType>())
        {
            Assert.NotNull(BlockPropertiesLibraryHelper.GetBlockProperties(color).material);
            Assert.NotNull(CharacterPropertiesLibraryHelper.GetCharacterProperties(color).material);
        }
        // Two reads must return the same object, which fails if the map is rebuilt on each access.
        Assert.Same(BlockPropertiesLibraryHelper.BlockPropertiesMap, BlockPropertiesLibraryHelper.BlockPropertiesMap);
        Assert.Equal(8, BlockPropertiesLibraryHelper.BlockPropertiesMap.Count);
    }
}
