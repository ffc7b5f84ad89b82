namespace Lagoon.Game.Puzzle.JamGame;

/// <summary>The jam grid's path search over plain coordinates, shared with validation.</summary>
public static class HexPathSearch
{
    /// <summary>
    /// Path from (si, sj), not included, to the first exit discovered. The start's ring is checked in direction
    /// order and an exit there wins at once; then breadth first with directions 0..5.
    /// </summary>
    public static List<(int I, int J)>? FindPathToExit(int si, int sj, int dimI, int dimJ, Func<int, int, bool> isPath, Func<int, int, bool> isExit)
    {
        if (dimI <= 0 || dimJ <= 0) return null;
        var visited = new bool[dimI, dimJ];
        var predecessor = new (int I, int J)?[dimI, dimJ];
        var queue = new Queue<(int I, int J)>();
        (int I, int J)? found = null;
        for (int r = 0; r < GridUtility.DirectionCount && found is null; r++)
        {
            var (ni, nj) = GridUtility.GetNeighborCoord(si, sj, r);
            if (!Accept(ni, nj)) continue;
            visited[ni, nj] = true;
            queue.Enqueue((ni, nj));
            if (isExit(ni, nj)) return [(ni, nj)];
        }
        while (found is null && queue.Count > 0)
        {
            var q = queue.Dequeue();
            for (int r = 0; r < GridUtility.DirectionCount; r++)
            {
                var (ni, nj) = GridUtility.GetNeighborCoord(q.I, q.J, r);
                if (!Accept(ni, nj)) continue;
                visited[ni, nj] = true;
                predecessor[ni, nj] = q;
                queue.Enqueue((ni, nj));
                if (isExit(ni, nj))
                {
                    found = (ni, nj);
                    break;
                }
            }
        }
        if (found is not { } end) return null;
        var path = new List<(int I, int J)>();
        for ((int I, int J)? c = end; c is { } cur; c = predecessor[cur.I, cur.J]) path.Add(cur);
        path.Reverse();
        return path;

        bool Accept(int i, int j) =>
            (uint)i < (uint)dimI && (uint)j < (uint)dimJ && !visited[i, j] && !(i == si && j == sj) && isPath(i, j);
    }
}
