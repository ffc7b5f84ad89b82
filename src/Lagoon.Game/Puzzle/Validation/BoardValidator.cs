/*
 * Turns the text of a board file, or a parsed LevelData, into a list of BoardProblem, gathering
 * problems from independent checks instead of stopping at the first. Validate sorts the records
 * into a block grid and a jam grid, puts each through ValidateShape, and only then reads its
 * tiles. ValidateBlockGrid counts the blocks the stacks give, ValidateJamGrid returns queues and
 * paths, and ValidateSupply compares the two. One problems list travels through the checks, while
 * their bool or null results say only whether a later step may rely on the data. The class keeps
 * no state between calls.
 */
using System.Globalization;
using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.BlockGame;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.Puzzle.JamGame;
using Newtonsoft.Json;

namespace Lagoon.Game.Puzzle.Validation;

/// <summary>
/// Every authoring rule of a board file, checked on the whole file before anything is built. Errors refuse the
/// file; warnings point at things that work but are likely mistakes. Used by <see cref="PuzzleGame.Create"/> and
/// by the level tool.
/// </summary>
public static class BoardValidator
{
    /// <summary>Largest dim_i or dim_j accepted.</summary>
    public const int MaxDimension = 64;

    /// <summary>Most tiles accepted in one grid record.</summary>
    public const int MaxTilesPerGrid = 4 * MaxDimension * MaxDimension;

    /// <summary>Most passengers accepted in one queue.</summary>
    public const int MaxPassengersPerTunnel = 256;

    /// <summary>Largest countdown accepted, in seconds (a day).</summary>
    public const float MaxTime = 86400f;

    /// <summary>True when any problem is an error.</summary>
    public static bool HasErrors(IEnumerable<BoardProblem> problems) => problems.Any(p => p.Severity == BoardProblemSeverity.Error);

    /// <summary>Parses a board file; on failure returns null with one error naming the reader's complaint.</summary>
    public static LevelData? Parse(string? json, out List<BoardProblem> problems)
    {
        // The list is created before any exit, so callers get a usable one on success too, and
        // ValidateJson goes on adding to the same list.
        problems = [];
        if (string.IsNullOrWhiteSpace(json))
        {
            problems.Add(Error("The board file is empty."));
            return null;
        }
        // The size test comes before the reader runs, so a text that is too large is refused
        // without being parsed.
        if (LevelDataSerializer.SizeProblem(json) is { } tooLarge)
        {
            problems.Add(Error(tooLarge));
            return null;
        }
        try
        {
            // Only a JsonException becomes a problem here; any other exception type passes on to
            // the caller.
            return LevelDataSerializer.Parse(json);
        }
        catch (JsonException e)
        {
            problems.Add(Error("Not a board file: " + e.Message));
            return null;
        }
    }

    /// <summary>Parses and validates; the problems of both steps.</summary>
    public static List<BoardProblem> ValidateJson(string? json, out LevelData? data)
    {
        data = Parse(json, out var problems);
        // The rules need a parsed object. When Parse returned null, its own error is already in
        // the list, and running Validate on null would add a second, misleading "empty" error.
        if (data is not null) problems.AddRange(Validate(data));
        return problems;
    }

    /// <summary>Validates a parsed board file.</summary>
    public static List<BoardProblem> Validate(LevelData? data)
    {
        var problems = new List<BoardProblem>();
        if (data is null)
        {
            problems.Add(Error("The board file is empty."));
            return problems;
        }
        // Runs before the grids are looked at, so a bad countdown is still reported when the grids
        // are missing.
        ValidateProperties(data.LevelProperties, problems);
        if (data.Grids is not { Count: > 0 } grids)
        {
            problems.Add(Error("\"grids\" is missing or empty; a board needs a block grid (id 1) and a jam grid (id 2)."));
            return problems;
        }

        // The first record of each id is the one checked. A repeat is an error in itself, and its
        // tiles are not examined.
        GridData? blockGrid = null, jamGrid = null;
        for (int k = 0; k < grids.Count; k++)
        {
            var grid = grids[k];
            if (grid is null)
            {
                problems.Add(Error($"Grid record {k} is null."));
                continue;
            }
            if (grid.Id == GridData.BlockGridId)
            {
                if (blockGrid is not null) problems.Add(Error("A second block grid record (id 1); a board has one.", grid.Id));
                else blockGrid = grid;
            }
            else if (grid.Id == GridData.JamGridId)
            {
                if (jamGrid is not null) problems.Add(Error("A second jam grid record (id 2); a board has one.", grid.Id));
                else jamGrid = grid;
            }
            else
            {
                // The game logs and skips such a record; the board still works, so it is only a warning.
                problems.Add(Warning(string.Format(CultureInfo.InvariantCulture, "Invalid grid id: {0}; the record is skipped.", grid.Id), grid.Id));
            }
        }
        if (blockGrid is null) problems.Add(Error("The block grid record (id 1) is missing."));
        if (jamGrid is null) problems.Add(Error("The jam grid record (id 2) is missing."));

        // One counter per colour, indexed by the ColorType value. ValidateBlockGrid fills it in
        // place and ValidateSupply reads it.
        var supply = new int[ColorTypeExtensions.Count];
        // The && order matters: the content check reads tiles without testing for null or range,
        // which holds only after ValidateShape has returned true. The jam grid is checked whatever
        // the block grid gave, so one run can report on both.
        var block = blockGrid is not null && ValidateShape(blockGrid, problems) ? ValidateBlockGrid(blockGrid, problems, supply) : false;
        JamSummary? jam = jamGrid is not null && ValidateShape(jamGrid, problems) ? ValidateJamGrid(jamGrid, problems) : null;
        // The counts mean something only when both grids passed. With a refused stack or an
        // unknown path, the comparison would report shortages that are mere consequences of
        // earlier errors.
        if (block && jam is not null) ValidateSupply(supply, jam, problems);
        return problems;
    }

    /// <summary>
    /// Adds at most one problem. Time at or below zero is accepted with a warning, because
    /// TimeLimitController.GetTimeLimit replaces it with the default countdown.
    /// </summary>
    static void ValidateProperties(LevelProperties? properties, List<BoardProblem> problems)
    {
        if (properties is null)
        {
            problems.Add(Error("\"level_properties\" is missing."));
            return;
        }
        // The finite test is needed beside the upper limit: NaN fails every comparison, so it
        // would slip through both this limit and the zero test below. Exactly MaxTime is accepted,
        // and negative infinity is an error rather than a warning.
        if (!float.IsFinite(properties.Time) || properties.Time > MaxTime)
            problems.Add(Error($"level_properties.Time must be a number of seconds up to {MaxTime.ToString(CultureInfo.InvariantCulture)}."));
        else if (properties.Time <= 0f)
            problems.Add(Warning($"level_properties.Time is {properties.Time.ToString(CultureInfo.InvariantCulture)}; the countdown will be {TimeLimitController.DefaultTimeLimit.ToString(CultureInfo.InvariantCulture)} s."));
    }

    /// <summary>
    /// Gatekeeper for the content checks: true promises dimensions in range, a tile list that is
    /// present and not too long, no null tile, and every coordinate inside the grid. The list size
    /// is tested before the loop, so an oversized list yields one error instead of a long walk.
    /// </summary>
    static bool ValidateShape(GridData grid, List<BoardProblem> problems)
    {
        bool ok = true;
        if (grid.DimI < 1 || grid.DimI > MaxDimension || grid.DimJ < 1 || grid.DimJ > MaxDimension)
        {
            problems.Add(Error($"dim_i x dim_j is {grid.DimI} x {grid.DimJ}; each must lie in 1..{MaxDimension}.", grid.Id));
            ok = false;
        }
        if (grid.Tiles is null)
        {
            problems.Add(Error("\"tiles\" is missing.", grid.Id));
            return false;
        }
        if (grid.Tiles.Count > MaxTilesPerGrid)
        {
            problems.Add(Error($"{grid.Tiles.Count} tiles; at most {MaxTilesPerGrid} are accepted.", grid.Id));
            return false;
        }
        for (int k = 0; k < grid.Tiles.Count; k++)
        {
            var tile = grid.Tiles[k];
            if (tile is null)
            {
                problems.Add(Error("The tile is null.", grid.Id, k));
                ok = false;
                continue;
            }
            // Coordinates are compared only while nothing has failed. Bad dimensions therefore do
            // not mark every tile as outside, and after the first failure the loop reports only
            // null tiles.
            if (ok && (tile.I < 0 || tile.J < 0 || tile.I >= grid.DimI || tile.J >= grid.DimJ))
            {
                problems.Add(TileError(grid, k, $"The coordinate lies outside dim_i x dim_j ({grid.DimI} x {grid.DimJ})."));
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Needs a grid that passed ValidateShape. Tiles can come in any order in the file, so the
    /// first loop collects stacks, pieces and switchers, and rules that relate tiles to each other
    /// wait until it is done. Returns false when an error was added; warnings leave the result
    /// true.
    /// </summary>
    static bool ValidateBlockGrid(GridData grid, List<BoardProblem> problems, int[] supply)
    {
        var tiles = grid.Tiles!;
        // Stacks and items are kept in separate maps because a stack may share its cell with a
        // stop. Only two stacks, or two pieces out of stops and switchers, clash within a map;
        // arms are entered in neither.
        var stacks = new Dictionary<(int, int), int>();
        var items = new Dictionary<(int, int), (int Tile, string Kind)>();
        var switchers = new Dictionary<int, TileData>();
        bool ok = true;
        for (int k = 0; k < tiles.Count; k++)
        {
            var tile = tiles[k];
            string name = tile.Name ?? "";
            var at = (tile.I, tile.J);
            if (name == BlockGrid.LevelDataGroundName) continue;
            if (BlockGrid.TryGetColorTile(name, out var color))
            {
                CheckPrefix(grid, k, problems);
                if (!CheckDirection(grid, k, problems)) ok = false;
                if (stacks.TryGetValue(at, out int other))
                {
                    problems.Add(TileError(grid, k, $"A second stack on one cell (tile {other} already puts one there)."));
                    ok = false;
                }
                else stacks[at] = k;
                // Each colour tile stands for a whole stack, so it adds BlockStackCount blocks. A
                // refused duplicate is counted as well, which does no harm because the false
                // result keeps the supply check from running.
                supply[(int)color] += BlockGrid.BlockStackCount;
                continue;
            }
            if (name == BlockGrid.LevelDataStopName || name == BlockGrid.LevelDataSwitcherName)
            {
                if (items.TryGetValue(at, out var other))
                {
                    problems.Add(TileError(grid, k, $"A second piece on one cell (tile {other.Tile} already puts a {other.Kind} there)."));
                    ok = false;
                }
                else items[at] = (k, name);
                if (name == BlockGrid.LevelDataSwitcherName)
                {
                    if (!CheckDirection(grid, k, problems)) ok = false;
                    // Arms find their switcher by this id, so it must be unique within the grid.
                    // TryAdd keeps the first centre, and later arms are measured against that one.
                    if (!switchers.TryAdd(tile.Id, tile))
                    {
                        problems.Add(TileError(grid, k, string.Format(CultureInfo.InvariantCulture, "Switcher with \"id:{0}\" already exists", tile.Id)));
                        ok = false;
                    }
                }
                continue;
            }
            if (name == BlockGrid.LevelDataSwitcherArmName)
            {
                if (!CheckDirection(grid, k, problems)) ok = false;
                continue;
            }
            problems.Add(TileError(grid, k, "Invalid tile type: " + Printable.Cut(name)));
            ok = false;
        }
        // Checked after the loop because the stack may be listed before the switcher or after it.
        foreach (var (at, stackTile) in stacks)
            if (items.TryGetValue(at, out var item) && item.Kind == BlockGrid.LevelDataSwitcherName)
            {
                problems.Add(TileError(grid, stackTile, "A stack on a switcher's centre; the centre is a filled cell."));
                ok = false;
            }

        // Second pass over the arms, now that every centre is known; an arm listed before its
        // switcher is therefore accepted. The lists hold reduced directions for each switcher id.
        var armDirections = new Dictionary<int, List<int>>();
        for (int k = 0; k < tiles.Count; k++)
        {
            var tile = tiles[k];
            if (tile.Name != BlockGrid.LevelDataSwitcherArmName) continue;
            if (!switchers.TryGetValue(tile.Id, out var centre))
            {
                problems.Add(TileError(grid, k, string.Format(CultureInfo.InvariantCulture, "Switcher with \"id:{0}\" does not exist", tile.Id)));
                ok = false;
                continue;
            }
            // The arm's place is worked out from its switcher's centre and its own direction, then
            // compared with the coordinate in the file. The two must agree, since the file states
            // the same fact twice.
            var expected = GridUtility.GetNeighborCoord(centre.I, centre.J, tile.R);
            if (expected != (tile.I, tile.J))
            {
                problems.Add(TileError(grid, k, $"An arm of switcher {tile.Id} in direction {tile.R} must stand on ({expected.I}, {expected.J}), the neighbour of its centre ({centre.I}, {centre.J})."));
                ok = false;
            }
            // The items map holds the centres of all switchers, so this catches an arm lying on
            // another switcher's centre.
            if (items.TryGetValue((tile.I, tile.J), out var item) && item.Kind == BlockGrid.LevelDataSwitcherName)
            {
                problems.Add(TileError(grid, k, "An arm on a switcher's centre; a switcher cannot carry another switcher."));
                ok = false;
            }
            var dirs = armDirections.TryGetValue(tile.Id, out var list) ? list : armDirections[tile.Id] = [];
            if (dirs.Contains(GridUtility.NormalizeDirection(tile.R)))
            {
                problems.Add(TileError(grid, k, $"Switcher {tile.Id} already has an arm in direction {tile.R}."));
                ok = false;
            }
            // The direction is recorded even when the arm was refused above, so its switcher does
            // not also get the "no arms" warning. Reducing it first makes two spellings of one
            // direction count as the same.
            dirs.Add(GridUtility.NormalizeDirection(tile.R));
        }
        // Both findings here are warnings and leave the result alone: such a switcher can still be
        // built.
        foreach (var (id, centre) in switchers)
        {
            int index = tiles.IndexOf(centre);
            if (!armDirections.TryGetValue(id, out var dirs) || dirs.Count == 0)
            {
                problems.Add(TileWarning(grid, index, $"Switcher {id} has no arms; tapping it does nothing."));
                continue;
            }
            // Two arms in directions 0 and 2 are an example: the piece turns by 360 / 2 = 180
            // degrees although the next arm is not opposite.
            if (!IsEvenlySpread(dirs))
                problems.Add(TileWarning(grid, index, $"The arms of switcher {id} ({string.Join(", ", dirs.Order())}) are not spread evenly; the turn moves contents to the next arm while the piece turns by {360 / dirs.Count} degrees."));
        }
        return ok;
    }

    /// <summary>
    /// Expects a non-empty list of directions already reduced to 0..5; the order does not matter,
    /// as a sorted copy is compared.
    /// </summary>
    static bool IsEvenlySpread(List<int> dirs)
    {
        int n = dirs.Count;
        if (n == 1) return true;
        // Four or five arms can never be even, because 6 is not divisible by 4 or 5.
        if (GridUtility.DirectionCount % n != 0) return false;
        var sorted = dirs.Order().ToList();
        int step = GridUtility.DirectionCount / n;
        // Directions 1, 3, 5 give a step of 6 / 3 = 2 and pass; 0, 1, 3 fail at the first gap of
        // 1. The gap from the last arm round to the first needs no test: when the others equal the
        // step, the remainder does too. A repeated direction gives a gap of 0 and fails.
        for (int k = 1; k < n; k++)
            if (sorted[k] - sorted[k - 1] != step) return false;
        return true;
    }

    /// <summary>
    /// What the supply check needs from a valid jam grid. Tile is the index in the grid's tile
    /// list, and each Path starts empty and is filled in place after the path search; the tuples
    /// are copied while looping, but the copies share the same list.
    /// </summary>
    sealed record JamSummary(List<(int Tile, List<ColorType> Passengers, List<(int I, int J)> Path)> Tunnels, Dictionary<(int, int), ColorType> PathBlocks);

    /// <summary>
    /// Returns null as soon as a stage has added an error, because each stage builds on the one
    /// before: tile kinds, then paths, then the blocks lying on the paths.
    /// </summary>
    static JamSummary? ValidateJamGrid(GridData grid, List<BoardProblem> problems)
    {
        var tiles = grid.Tiles!;
        var taken = new Dictionary<(int, int), int>();
        var kinds = new Dictionary<(int, int), string>();
        var blocks = new Dictionary<(int, int), ColorType>();
        var tunnels = new List<(int Tile, List<ColorType> Passengers, List<(int I, int J)> Path)>();
        bool ok = true;
        for (int k = 0; k < tiles.Count; k++)
        {
            var tile = tiles[k];
            string name = tile.Name ?? "";
            var at = (tile.I, tile.J);
            if (taken.TryGetValue(at, out int first))
            {
                problems.Add(TileError(grid, k, $"A second tile on one coordinate (tile {first} is already there); each jam-grid coordinate takes one tile."));
                ok = false;
                continue;
            }
            taken[at] = k;
            if (name == JamGrid.LevelDataWaterName || name == JamGrid.LevelDataExitName)
            {
                kinds[at] = name;
            }
            else if (name == JamGrid.LevelDataTunnelName)
            {
                kinds[at] = name;
                if (!CheckDirection(grid, k, problems)) ok = false;
                // A null queue has already been reported by CheckQueue. That tunnel is left out of
                // the list, but its tile keeps its kind.
                var passengers = CheckQueue(grid, k, problems);
                if (passengers is null) ok = false;
                else tunnels.Add((k, passengers, []));
            }
            else if (BlockGrid.TryGetColorTile(name, out var color))
            {
                CheckPrefix(grid, k, problems);
                // This label only has to differ from the tunnel and exit names: a block cell then
                // counts as part of a path but not as its end.
                kinds[at] = "Block";
                blocks[at] = color;
            }
            else
            {
                problems.Add(TileError(grid, k, "Invalid tile type: " + Printable.Cut(name)));
                ok = false;
            }
        }
        // Asks the tiles rather than the tunnels list, so a tunnel refused for its queue does not
        // also bring the "no tunnel" error.
        if (!tiles.Any(t => t?.Name == JamGrid.LevelDataTunnelName))
        {
            problems.Add(Error("The jam grid has no tunnel; the level would count as won before the first tap.", grid.Id));
            ok = false;
        }
        // Stops before the search, since a refused tile leaves its cell out of the map and could
        // make a path look broken.
        if (!ok) return null;

        // A coordinate without a tile is not walkable, and neither is another tunnel; water, exits
        // and blocks are.
        bool IsPath(int i, int j) => kinds.TryGetValue((i, j), out var kind) && kind != JamGrid.LevelDataTunnelName;
        bool IsExit(int i, int j) => kinds.TryGetValue((i, j), out var kind) && kind == JamGrid.LevelDataExitName;
        foreach (var tunnel in tunnels)
        {
            var tile = tiles[tunnel.Tile];
            var path = HexPathSearch.FindPathToExit(tile.I, tile.J, grid.DimI, grid.DimJ, IsPath, IsExit);
            if (path is null)
            {
                problems.Add(TileError(grid, tunnel.Tile, $"Could not find path to exit: ({tile.I}, {tile.J})"));
                ok = false;
            }
            else if (path.Count < 2)
            {
                problems.Add(TileError(grid, tunnel.Tile, "The path to the exit has length 1 (the exit is next to the tunnel); no passenger could ever move. It needs 2 or more cells."));
                ok = false;
            }
            else tunnel.Path.AddRange(path);
        }
        // Runs only when every tunnel has its path. A tunnel with an empty path would not count as
        // clearing anything, and blocks it could clear would be reported wrongly.
        if (ok) CheckPathBlocks(grid, tunnels, blocks, problems, ref ok);
        return ok ? new JamSummary(tunnels, blocks) : null;
    }

    /// <summary>
    /// A passenger steps over a path block only by chaining, only when the block has its own colour, and never onto
    /// the first path cell; a block that no passenger can ever step over closes every path through it for good.
    /// </summary>
    static void CheckPathBlocks(GridData grid, List<(int Tile, List<ColorType> Passengers, List<(int I, int J)> Path)> tunnels,
        Dictionary<(int, int), ColorType> blocks, List<BoardProblem> problems, ref bool ok)
    {
        // Paths may share cells; the set keeps one block from being reported once for each path
        // through it.
        var reported = new HashSet<(int, int)>();
        foreach (var tunnel in tunnels)
        {
            foreach (var cell in tunnel.Path)
            {
                if (!blocks.TryGetValue(cell, out var color) || reported.Contains(cell)) continue;
                // Any tunnel may do the clearing, not just the one whose path is being walked.
                // IndexOf gives -1 when the cell is off that tunnel's path and 0 when it is the
                // first cell, so requiring 1 or more rules out both.
                bool clearable = tunnels.Any(t => t.Passengers.Contains(color) && t.Path.IndexOf(cell) >= 1);
                if (clearable) continue;
                reported.Add(cell);
                // Each coordinate has one tile by now, so the first match is the block itself.
                int index = grid.Tiles!.FindIndex(t => t?.I == cell.I && t.J == cell.J);
                problems.Add(TileError(grid, index, $"The {color} block on this path cell can never be cleared: no {color} passenger walks over it (passengers step only over blocks of their own colour, and never onto the first cell of their path), so the path through it stays closed."));
                ok = false;
            }
        }
    }

    /// <summary>
    /// Reads one tunnel's queue into its passengers in order, or returns null after adding an
    /// error. Entries that are no colour are dropped with a warning, so a queue of three entries
    /// with an unreadable middle one gives two passengers.
    /// </summary>
    static List<ColorType>? CheckQueue(GridData grid, int k, List<BoardProblem> problems)
    {
        var tile = grid.Tiles![k];
        var entries = JamGrid.ParseColors(tile.Colors);
        var passengers = entries.Where(c => c is not null).Select(c => c!.Value).ToList();
        if (passengers.Count == 0)
        {
            problems.Add(TileError(grid, k, $"The queue \"{Printable.Cut(tile.Colors)}\" holds no passenger; write colour letters joined by \"-\" ({ColorTypeExtensions.Letters})."));
            return null;
        }
        if (passengers.Count > MaxPassengersPerTunnel)
        {
            problems.Add(TileError(grid, k, $"{passengers.Count} passengers; at most {MaxPassengersPerTunnel} per tunnel are accepted."));
            return null;
        }
        // The raw pieces are needed only to quote the file's own text. Using raw[e] for entries[e]
        // relies on ParseColors giving one entry for each separated piece.
        var raw = (tile.Colors ?? "").Split(JamGrid.LevelDataColorsSeparator);
        for (int e = 0; e < entries.Count; e++)
        {
            if (entries[e] is not null) continue;
            problems.Add(TileWarning(grid, k, e == 0
                ? $"The queue starts with \"{Printable.Cut(raw[e].ToString())}\", which is not a colour letter; the first passenger is {passengers[0].ToLetter()}."
                : $"Queue entry {e} \"{raw[e]}\" is not a colour letter and makes no passenger."));
        }
        return passengers;
    }

    /// <summary>
    /// Compares the blocks from the stacks with what the passengers can use, colour by colour.
    /// Below the least is an error, between least and most is silent, and above the most is a
    /// warning.
    /// </summary>
    static void ValidateSupply(int[] supply, JamSummary jam, List<BoardProblem> problems)
    {
        var most = new int[ColorTypeExtensions.Count];
        var pathBlocks = new int[ColorTypeExtensions.Count];
        var onPaths = new HashSet<(int, int)>();
        foreach (var tunnel in jam.Tunnels)
        {
            // Each passenger accounts for one block fewer than its path has cells, so three
            // passengers of one colour on a path of 4 cells add 3 * 3 = 9.
            foreach (var c in tunnel.Passengers) most[(int)c] += tunnel.Path.Count - 1;
            // Blocks already lying on a path lower the need. onPaths.Add must stay last in the
            // condition: a tunnel without that colour then does not use up the cell, and a cell
            // shared by several paths is counted once.
            foreach (var cell in tunnel.Path)
                if (jam.PathBlocks.TryGetValue(cell, out var color) && tunnel.Passengers.Contains(color) && onPaths.Add(cell))
                    pathBlocks[(int)color]++;
        }
        for (int c = 0; c < ColorTypeExtensions.Count; c++)
        {
            var color = (ColorType)c;
            // With a most of 9 and 2 path blocks, at least 7 are needed: a supply of 6 is refused,
            // 7 to 9 pass, and 10 warns of 1 left over. Math.Max keeps the need from going
            // negative when path blocks outnumber it.
            int least = Math.Max(0, most[c] - pathBlocks[c]);
            if (supply[c] < least)
                problems.Add(Error($"Not enough {color} blocks: the {color} passengers need at least {least}, the stacks give {supply[c]}."));
            else if (supply[c] > most[c])
                problems.Add(Warning($"{supply[c] - most[c]} {color} block(s) more than the {color} passengers can take; they will stay in slots."));
        }
    }

    // The game reduces any r to 0..5, so a value outside only looks wrong to whoever reads the file.
    static bool CheckDirection(GridData grid, int k, List<BoardProblem> problems)
    {
        // The tile keeps its raw value, so code that compares directions, such as the repeated-arm
        // test, has to normalize them itself.
        int r = grid.Tiles![k].R;
        if (r is < 0 or >= GridUtility.DirectionCount)
            problems.Add(TileWarning(grid, k, $"Direction r = {r} lies outside 0..5; it is read as {GridUtility.NormalizeDirection(r)}."));
        return true;
    }

    static void CheckPrefix(GridData grid, int k, List<BoardProblem> problems)
    {
        // Name must be non-null and, without the prefix, at least five characters long, as
        // name[5..] throws on a shorter one. Both callers come here only after TryGetColorTile has
        // accepted the name.
        var name = grid.Tiles![k].Name!;
        if (!name.StartsWith(BlockGrid.LevelDataBlockNamePrefix, StringComparison.Ordinal))
            problems.Add(TileWarning(grid, k, $"Colour tiles are written \"{BlockGrid.LevelDataBlockNamePrefix}\" and a letter; \"{Printable.Cut(name)}\" is read as {Printable.Cut(name[5..])}."));
    }

    static BoardProblem Error(string message, int? gridId = null) => new(BoardProblemSeverity.Error, message, gridId);

    static BoardProblem Warning(string message, int? gridId = null) => new(BoardProblemSeverity.Warning, message, gridId);

    /// <summary>
    /// Gives the index without name or coordinate, for a tile that is null and has neither.
    /// </summary>
    static BoardProblem Error(string message, int gridId, int tileIndex) => new(BoardProblemSeverity.Error, message, gridId, tileIndex);

    static BoardProblem TileError(GridData grid, int k, string message) => Tile(BoardProblemSeverity.Error, grid, k, message);

    static BoardProblem TileWarning(GridData grid, int k, string message) => Tile(BoardProblemSeverity.Warning, grid, k, message);

    static BoardProblem Tile(BoardProblemSeverity severity, GridData grid, int k, string message)
    {
        // An index outside the list, such as the -1 of a failed search, still yields a problem,
        // only without the tile's name and coordinate.
        var tile = k >= 0 && grid.Tiles is { } t && k < t.Count ? t[k] : null;
        return new BoardProblem(severity, message, grid.Id, k, tile?.Name, tile?.I, tile?.J);
    }
}
