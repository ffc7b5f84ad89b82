using Lagoon.Game.Puzzle;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.LevelTool.Generation;

/// <summary>
/// Builds candidate boards that are solvable by construction (the solver still has the last word). Passengers are
/// served in a drawn order; stacks are placed in the reverse of that order, each with a clear way off the board
/// past the stacks already placed, so later placements block earlier ones and the intended order always works.
/// Free stacks whose colour is wanted late are the traps that cost slots.
/// </summary>
public static class BoardGenerator
{
    /// <summary>Blocks of one stack; a passenger on a path of L cells needs L - 1.</summary>
    const int StackSize = 3;
    const int ShortPath = 4;
    const int LongPath = 7;
    const int PathBlockPath = 5;
    const int PathBlockIndex = 2;
    const float ProvisionalTime = 900f;

    sealed class TunnelPlan
    {
        public int Length;
        public readonly List<(ColorType Color, int Need)> Queue = new();
        public ColorType? PathBlock;
    }

    public sealed record Board(LevelData Data, int Stacks, int Tunnels, int Passengers, int Colors);

    public static Board? Generate(LevelPlan plan, Random rng)
    {
        var palette = Palette(plan, rng);
        var tunnels = PlanTunnels(plan, palette, rng);
        var order = ServeOrder(tunnels, rng);
        if (order.Count == 0) return null;

        var grid = new BlockLayout(plan.DimI, plan.DimJ);
        if (plan.Switcher && !grid.PlaceSwitcher(rng)) return null;
        for (var s = 0; s < plan.Stops; s++) grid.PlaceStop(rng);
        // Placement runs backwards: the stack served last goes down first.
        for (var k = order.Count - 1; k >= 0; k--)
        {
            var first = k == order.Count - 1;
            if (first && plan.Switcher && grid.PlaceOnArmFacingCentre(order[k], rng)) continue;
            if (!grid.PlaceStack(order[k], plan.BlockChance, rng)) return null;
        }

        var data = new LevelData
        {
            Grids = [grid.ToGridData(), JamGrid(tunnels)],
            LevelProperties = new LevelProperties { Time = ProvisionalTime },
        };
        var passengers = tunnels.Sum(t => t.Queue.Count);
        var colors = tunnels.SelectMany(t => t.Queue).Select(p => p.Color).Distinct().Count();
        return new Board(data, order.Count, tunnels.Count, passengers, colors);
    }

    static List<ColorType> Palette(LevelPlan plan, Random rng)
    {
        var all = Enum.GetValues<ColorType>().ToList();
        if (plan.RealIndex == 1) return [ColorType.Red];
        Shuffle(all, rng);
        return all.Take(Math.Clamp(plan.Colors, 1, all.Count)).ToList();
    }

    static List<TunnelPlan> PlanTunnels(LevelPlan plan, List<ColorType> palette, Random rng)
    {
        var tunnels = new List<TunnelPlan>();
        var count = Math.Max(1, plan.Tunnels);
        for (var t = 0; t < count; t++)
            tunnels.Add(new TunnelPlan { Length = rng.NextDouble() < plan.LongPathChance ? LongPath : ShortPath });
        var passengers = plan.Passengers;
        if (plan.PathBlock)
        {
            // One passenger walks over a block already lying on its path: it needs one block less, so one stack.
            var color = palette[rng.Next(palette.Count)];
            var lane = new TunnelPlan { Length = PathBlockPath, PathBlock = color };
            lane.Queue.Add((color, PathBlockPath - 1 - 1));
            tunnels.Add(lane);
            passengers--;
        }
        var open = tunnels.Where(t => t.PathBlock is null).ToList();
        // Every colour of the palette appears; the rest are drawn.
        var colors = new List<ColorType>(palette);
        while (colors.Count < passengers) colors.Add(palette[rng.Next(palette.Count)]);
        Shuffle(colors, rng);
        for (var p = 0; p < Math.Max(passengers, open.Count); p++)
        {
            var tunnel = p < open.Count ? open[p] : open[rng.Next(open.Count)];
            var color = colors[p % colors.Count];
            tunnel.Queue.Add((color, tunnel.Length - 1));
        }
        return tunnels;
    }

    /// <summary>The colour of each stack in the order the intended solution taps them.</summary>
    static List<ColorType> ServeOrder(List<TunnelPlan> tunnels, Random rng)
    {
        var queues = tunnels.Select(t => new Queue<(ColorType Color, int Need)>(t.Queue)).ToList();
        var order = new List<ColorType>();
        while (true)
        {
            var live = queues.Where(q => q.Count > 0).ToList();
            if (live.Count == 0) return order;
            var q = live[rng.Next(live.Count)];
            var (color, need) = q.Dequeue();
            order.Add(color);
            if (need - StackSize > 0)
            {
                // Still hungry: put it back at the front.
                var rest = q.ToList();
                q.Clear();
                q.Enqueue((color, need - StackSize));
                foreach (var x in rest) q.Enqueue(x);
            }
        }
    }

    static GridData JamGrid(List<TunnelPlan> tunnels)
    {
        var tiles = new List<TileData>();
        var width = tunnels.Max(t => t.Length) + 1;
        for (var t = 0; t < tunnels.Count; t++)
        {
            var plan = tunnels[t];
            var j = 2 * t;
            tiles.Add(new TileData { Name = "Tunnel", I = 0, J = j, R = 0, Colors = string.Join("-", plan.Queue.Select(p => p.Color.ToLetter())) });
            for (var i = 1; i < plan.Length; i++)
            {
                var name = plan.PathBlock is { } c && i - 1 == PathBlockIndex ? "Tile_" + c.ToLetter() : "Water";
                tiles.Add(new TileData { Name = name, I = i, J = j });
            }
            tiles.Add(new TileData { Name = "Exit", I = plan.Length, J = j });
        }
        return new GridData { Id = GridData.JamGridId, DimI = width, DimJ = 2 * tunnels.Count - 1, Tiles = tiles };
    }

    static void Shuffle<T>(List<T> list, Random rng)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var k = rng.Next(i + 1);
            (list[i], list[k]) = (list[k], list[i]);
        }
    }

    /// <summary>The block grid being laid out: stacks with their ways out, stops, one switcher.</summary>
    sealed class BlockLayout(int dimI, int dimJ)
    {
        readonly Dictionary<(int I, int J), (ColorType Color, int R)> stacks = new();
        readonly Dictionary<(int I, int J), List<(int I, int J)>> ways = new();
        readonly HashSet<(int I, int J)> stops = new();
        (int I, int J)? centre;
        readonly List<((int I, int J) Cell, int R)> arms = new();

        bool Inside((int I, int J) c) => c.I >= 0 && c.I < dimI && c.J >= 0 && c.J < dimJ;

        bool Free((int I, int J) c) => !stacks.ContainsKey(c) && !stops.Contains(c) && c != centre;

        /// <summary>The cells a stack at c crosses along r until it leaves the board; null when something filled is in the way.</summary>
        List<(int I, int J)>? WayOut((int I, int J) c, int r)
        {
            var way = new List<(int I, int J)>();
            var at = c;
            while (true)
            {
                var next = GridUtility.GetNeighborCoord(at.I, at.J, r);
                if (!Inside(next)) return way;
                if (stacks.ContainsKey(next) || next == centre) return null;
                way.Add(next);
                at = next;
            }
        }

        public bool PlaceSwitcher(Random rng)
        {
            if (dimI < 3 || dimJ < 3) return false;
            var c = (I: rng.Next(1, dimI - 1), J: rng.Next(1, dimJ - 1));
            var dirs = Enumerable.Range(0, 6).OrderBy(_ => rng.Next()).Take(rng.Next(2, 4)).OrderBy(r => r).ToList();
            centre = c;
            foreach (var r in dirs)
            {
                var cell = GridUtility.GetNeighborCoord(c.I, c.J, r);
                if (!Inside(cell)) return false;
                arms.Add((cell, r));
            }
            return true;
        }

        public void PlaceStop(Random rng)
        {
            for (var tries = 0; tries < 50; tries++)
            {
                var c = (rng.Next(dimI), rng.Next(dimJ));
                if (!Free(c) || arms.Any(a => a.Cell == c)) continue;
                // A stop never sits where it would stop a stack for good: it only adds a tap.
                stops.Add(c);
                return;
            }
        }

        /// <summary>The stack served last waits on an arm facing the centre: only a turn of the switcher lets it out.</summary>
        public bool PlaceOnArmFacingCentre(ColorType color, Random rng)
        {
            if (centre is null || arms.Count < 2) return false;
            var arm = arms[rng.Next(arms.Count)];
            if (!Free(arm.Cell)) return false;
            stacks[arm.Cell] = (color, GridUtility.GetOppositeDirection(arm.R));
            ways[arm.Cell] = [];
            return true;
        }

        public bool PlaceStack(ColorType color, double blockChance, Random rng)
        {
            var blocking = new List<((int I, int J) Cell, int R)>();
            var open = new List<((int I, int J) Cell, int R)>();
            for (var j = 0; j < dimJ; j++)
            for (var i = 0; i < dimI; i++)
            {
                var c = (i, j);
                if (!Free(c)) continue;
                var covers = ways.Values.Any(w => w.Contains(c));
                for (var r = 0; r < 6; r++)
                {
                    var way = WayOut(c, r);
                    if (way is null) continue;
                    (covers ? blocking : open).Add((c, r));
                }
            }
            var pool = blocking.Count > 0 && (open.Count == 0 || rng.NextDouble() < blockChance) ? blocking : open;
            if (pool.Count == 0) return false;
            var (cell, dir) = pool[rng.Next(pool.Count)];
            stacks[cell] = (color, dir);
            ways[cell] = WayOut(cell, dir)!;
            return true;
        }

        public GridData ToGridData()
        {
            var tiles = new List<TileData>();
            for (var j = 0; j < dimJ; j++)
            for (var i = 0; i < dimI; i++)
            {
                var c = (i, j);
                if (c == centre) tiles.Add(new TileData { Name = "Switcher", I = i, J = j, R = 0, Id = 1 });
                else if (stops.Contains(c)) tiles.Add(new TileData { Name = "Stop", I = i, J = j });
                else if (stacks.TryGetValue(c, out var s)) tiles.Add(new TileData { Name = "Tile_" + s.Color.ToLetter(), I = i, J = j, R = s.R });
                else tiles.Add(new TileData { Name = "Ground", I = i, J = j });
            }
            foreach (var (cell, r) in arms) tiles.Add(new TileData { Name = "Switcher_Arm", I = cell.I, J = cell.J, R = r, Id = 1 });
            return new GridData { Id = GridData.BlockGridId, DimI = dimI, DimJ = dimJ, Tiles = tiles };
        }
    }
}
