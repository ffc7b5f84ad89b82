/*
 * Builds a LevelData from a single seeded Random, so one seed gives one board. Make lays out the
 * jam grid first and counts the blocks its passengers need per colour, then sizes and fills the
 * block grid to cover that need, and last may damage one tile. The order of the random draws is
 * part of the result: adding, removing or moving one changes the boards of existing seeds.
 */
using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Puzzle;

/// <summary>Random boards for property tests; shared with the level tool tests.</summary>
public static class RandomBoards
{
    const string Colors = "RBG";
    static readonly string[] Corruptions = ["Tile_r", "Tile_", "Switcher_Arm", "Exit", "Water", "Tunnel"];

    /// <summary>A mostly well-formed random board from a seed; one in five gets a random tile damaged.</summary>
    public static LevelData Make(int seed)
    {
        var rng = new Random(seed);
        var jam = new GridData { Id = 2, Tiles = [] };
        var need = new int[3];
        // One to three tunnels stand on columns 0, 2 and 4, which leaves an empty column between
        // neighbouring paths and gives DimJ = 2 * 3 - 1 = 5 for three.
        int tunnels = rng.Next(1, 4), width = 0;
        for (int t = 0; t < tunnels; t++)
        {
            int length = rng.Next(2, 6);
            var queue = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => Colors[rng.Next(3)]).ToList();
            jam.Tiles.Add(new TileData { Name = "Tunnel", I = 0, J = 2 * t, R = rng.Next(6), Colors = string.Join("-", queue) });
            for (int i = 1; i < length; i++)
            {
                // The cell next to the tunnel stays water; from the second cell on, one in five
                // becomes a block in the first passenger's colour.
                bool pathBlock = i >= 2 && rng.Next(5) == 0;
                jam.Tiles.Add(new TileData { Name = pathBlock ? "Tile_" + queue[0] : "Water", I = i, J = 2 * t });
                // A block already on the path lowers the need, which can dip below zero for a
                // while or for good, hence the Math.Max further down.
                if (pathBlock) need[Colors.IndexOf(queue[0])]--;
            }
            jam.Tiles.Add(new TileData { Name = "Exit", I = length, J = 2 * t });
            // Each passenger asks for one block per cell between tunnel and exit. With length 4
            // and the queue R-B, both red and blue rise by 3.
            foreach (var c in queue) need[Colors.IndexOf(c)] += length - 1;
            width = Math.Max(width, length + 1);
        }
        jam.DimI = width;
        jam.DimJ = 2 * tunnels - 1;

        var stacks = new List<char>();
        // Counts three blocks to a stack, rounded up, plus at most one spare: a need of 7 gives (7
        // + 2) / 3 = 3 stacks, sometimes 4.
        for (int c = 0; c < 3; c++)
            for (int n = 0; n < (Math.Max(0, need[c]) + 2) / 3 + rng.Next(2); n++) stacks.Add(Colors[c]);
        // The board gets at least eight cells more than stacks, rounded up to full rows. A
        // switcher with six arms uses seven, so free[0] exists for every stack. Five stacks at
        // dimI 3 give (5 + 8 + 2) / 3 = 5, or 15 cells.
        int dimI = rng.Next(2, 6), dimJ = Math.Max(rng.Next(2, 6), (stacks.Count + 8 + dimI - 1) / dimI);
        var block = new GridData { Id = 1, DimI = dimI, DimJ = dimJ, Tiles = [] };
        var free = Enumerable.Range(0, dimI * dimJ).Select(k => (I: k % dimI, J: k / dimI)).OrderBy(_ => rng.Next()).ToList();
        if (rng.Next(3) == 0)
        {
            // A switcher whose arms stand on its in-board neighbours.
            var centre = free[0];
            free.RemoveAt(0);
            block.Tiles.Add(new TileData { Name = "Switcher", I = centre.I, J = centre.J, Id = 1 });
            foreach (int r in new[] { 0, 2, 4 }.Concat(rng.Next(2) == 0 ? [1, 3, 5] : Array.Empty<int>()))
            {
                var (ai, aj) = GridUtility.GetNeighborCoord(centre.I, centre.J, r);
                if (ai < 0 || aj < 0 || ai >= dimI || aj >= dimJ) continue;
                block.Tiles.Add(new TileData { Name = "Switcher_Arm", I = ai, J = aj, R = r, Id = 1 });
                // The arm's cell leaves the free list, so no stack is put on it later. Tuples
                // compare by value, so the coordinates alone find the entry.
                free.Remove((ai, aj));
                block.Tiles.Add(new TileData { Name = rng.Next(3) == 0 ? "Stop" : "Ground", I = ai, J = aj });
            }
        }
        foreach (var c in stacks)
        {
            var at = free[0];
            free.RemoveAt(0);
            block.Tiles.Add(new TileData { Name = "Tile_" + c, I = at.I, J = at.J, R = rng.Next(6) });
            if (rng.Next(6) == 0) block.Tiles.Add(new TileData { Name = "Stop", I = at.I, J = at.J });
        }
        // Takes none, some or all of the leftover cells; those not taken get no tile.
        foreach (var at in free.Take(rng.Next(free.Count + 1)))
            block.Tiles.Add(new TileData { Name = rng.Next(4) == 0 ? "Stop" : "Ground", I = at.I, J = at.J });

        var data = new LevelData { Grids = [block, jam], LevelProperties = new LevelProperties { Time = rng.Next(-5, 120) } };
        if (rng.Next(5) == 0)
        {
            var grid = data.Grids[rng.Next(2)];
            // Neither list can be empty. A tunnel adds at least length - 1 to its first colour and
            // its path blocks take back at most length - 2, so at least one stack is placed.
            var tile = grid.Tiles![rng.Next(grid.Tiles.Count)];
            // Damage does not always make the board invalid: the new position can lie inside the
            // grid, and the new name can equal the old one.
            switch (rng.Next(3))
            {
                case 0: tile.Name = Corruptions[rng.Next(Corruptions.Length)]; break;
                case 1: tile.I = rng.Next(-1, grid.DimI + 2); tile.J = rng.Next(-1, grid.DimJ + 2); break;
                default: tile.R = rng.Next(-2, 9); tile.Colors = rng.Next(2) == 0 ? "X" : "R-Q"; break;
            }
        }
        return data;
    }
}
