/*
 * Compares what the camera shows of a board with what a tap at the same pixel would hit. The
 * nested fixture does all the work once, in its constructor: it collects the meshes of each stack,
 * ray traces the board's screen rectangle into a map of nearest stacks, then raycasts the interior
 * pixels against the clickable layer and records the mismatches. The theory only looks up its own
 * stack in the recorded dictionaries, so the cells listed as cases must match the stacks the
 * edited board still has.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.Presentation;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>
/// Every pixel where a stack is drawn picks that stack: the board is ray traced against the drawn meshes (the
/// truth a player sees), and the same pixel is cast through the camera against the tap targets.
/// </summary>
public sealed class StackPickTests : IClassFixture<StackPickTests.Picture>
{
    // Full rows with a few stacks taken out (and their passengers), so front faces, side faces and tops all show.
    static string Board() => PuzzleFixtures.Text("columns.json")
        .Replace("\"R-B-G-Y\"", "\"B-G\"", StringComparison.Ordinal)
        .Replace("\"B-G-Y-R\"", "\"B-G-R\"", StringComparison.Ordinal)
        .Replace("""{"name": "Tile_R", "i": 1, "j": 3, "r": 2}""", """{"name": "Ground", "i": 1, "j": 3}""", StringComparison.Ordinal)
        .Replace("""{"name": "Tile_Y", "i": 2, "j": 1, "r": 2}""", """{"name": "Ground", "i": 2, "j": 1}""", StringComparison.Ordinal)
        .Replace("""{"name": "Tile_Y", "i": 3, "j": 0, "r": 1}""", """{"name": "Ground", "i": 3, "j": 0}""", StringComparison.Ordinal);

    /// <summary>
    /// The three skipped cells are the ones the board text turns into plain ground, which leaves 16
    /// - 3 = 13 cases. Changing those replacements means changing this list too.
    /// </summary>
    public static TheoryData<int, int> Stacks()
    {
        var data = new TheoryData<int, int>();
        for (var j = 0; j < 4; j++)
        for (var i = 0; i < 4; i++)
            if ((i, j) is not ((1, 3) or (2, 1) or (3, 0))) data.Add(i, j);
        return data;
    }

    /// <summary>For each stack: the pixel columns its silhouette shows in, and the pixels in them that picked something else.</summary>
    public sealed class Picture
    {
        public readonly Dictionary<(int I, int J), HashSet<int>> Columns = new();
        /// <summary>
        /// A cell gets an entry only at its first mismatch, so a missing key means that none was
        /// found. The list stops at five samples to keep the failure message short.
        /// </summary>
        public readonly Dictionary<(int I, int J), List<string>> Wrong = new();
        public readonly Dictionary<(int I, int J), int> Pixels = new();

        public Picture()
        {
            using var h = PlayHarness.Start(Board());
            h.Host.Step(10);
            Assert.NotNull(h.Board.Game);
            var cam = Camera.Main!;
            var board = h.Board;
            var stacks = new List<((int I, int J) Cell, List<(Mesh Mesh, Matrix4x4 World, Vector3 Centre, float Radius)> Parts)>();
            foreach (var cell in board.Game.BlockGrid.GroundCells)
            {
                // Cells without blocks are skipped, so a position in the stacks list is not a cell
                // number; the pixel map stores that position and the cell is read back from it.
                if (cell.Blocks is not { Count: > 0 } blocks) continue;
                var parts = new List<(Mesh, Matrix4x4, Vector3, float)>();
                foreach (var block in blocks)
                    foreach (var r in board.ViewOf(block)!.Root.GetComponentsInChildren<MeshRenderer>())
                    {
                        var world = r.Transform.LocalToWorldMatrix;
                        var (min, max) = r.Mesh!.Bounds;
                        // Two opposite corners of the mesh bounds give a bounding sphere: its
                        // centre is their midpoint and its radius half their distance. The small
                        // margin keeps rounding from rejecting a ray that grazes the mesh.
                        var a = Vector3.Transform(min, world);
                        var b = Vector3.Transform(max, world);
                        parts.Add((r.Mesh, world, (a + b) * 0.5f, Vector3.Distance(a, b) * 0.5f + 1e-3f));
                    }
                stacks.Add(((cell.I, cell.J), parts));
            }

            // The board's rectangle on screen, from its cells' corners at ground and at stack height.
            var size = cam.PixelSize;
            // The rectangle starts inside out, minimum at the far edge and maximum at zero, so the
            // first part already pulls in all four sides.
            float x0 = size.X, x1 = 0, y0 = size.Y, y1 = 0;
            foreach (var (_, parts) in stacks)
                foreach (var (_, _, centre, radius) in parts)
                {
                    var p = cam.WorldToScreenPoint(centre);
                    // Twice the radius over the depth, in screen heights: a radius of 0.5 at depth
                    // 10 on a 2000 pixel tall screen reaches 200 pixels to each side.
                    var reach = radius * 2f / p.Z * size.Y;
                    x0 = MathF.Min(x0, p.X - reach); x1 = MathF.Max(x1, p.X + reach);
                    y0 = MathF.Min(y0, p.Y - reach); y1 = MathF.Max(y1, p.Y + reach);
                }
            // Clamping keeps the rays on the screen. Right and bottom are inclusive, hence the + 1
            // in the width and height below.
            int left = (int)MathF.Max(0, x0), right = (int)MathF.Min(size.X - 1, x1), top = (int)MathF.Max(0, y0), bottom = (int)MathF.Min(size.Y - 1, y1);
            var w = right - left + 1;
            var hgt = bottom - top + 1;
            // One entry per pixel, row by row: the position of the nearest stack in the list, or
            // -1 where no stack is drawn.
            var truth = new int[w * hgt];
            for (var y = 0; y < hgt; y++)
            for (var x = 0; x < w; x++)
                truth[y * w + x] = Trace(cam.ScreenPointToRay(new Vector2(left + x + 0.5f, top + y + 0.5f)), stacks);

            var mask = LayerMask.GetMask(BoardPresenter.ClickableLayerName);
            // The two-pixel border is skipped because the check below reads a 5 by 5
            // neighbourhood, which would otherwise run out of the array or wrap into the next row.
            for (var y = 2; y < hgt - 2; y++)
            for (var x = 2; x < w - 2; x++)
            {
                var s = truth[y * w + x];
                if (s < 0) continue;
                // Edge pixels are shared with what lies behind; two pixels in, the stack alone is seen.
                var inside = true;
                for (var dy = -2; dy <= 2 && inside; dy++)
                for (var dx = -2; dx <= 2 && inside; dx++)
                    inside = truth[(y + dy) * w + x + dx] == s;
                if (!inside) continue;
                var cell = stacks[s].Cell;
                if (!Columns.TryGetValue(cell, out var columns)) Columns[cell] = columns = new HashSet<int>();
                // A set of screen columns, so a column counts once however many of its rows show
                // the stack.
                columns.Add(left + x);
                Pixels[cell] = Pixels.GetValueOrDefault(cell) + 1;
                var pixel = new Vector2(left + x + 0.5f, top + y + 0.5f);
                // A hit on an object without a Clickable counts as nothing, the same as a miss.
                var picked = Physics.Raycast(cam.ScreenPointToRay(pixel), out var hit, 100f, mask) && hit.GameObject?.GetComponent<Clickable>() is not null
                    ? hit.GameObject!.Name
                    : "nothing";
                // The comparison relies on each tap target being named after its cell, such as
                // "Cell 2,3".
                if (picked != $"Cell {cell.I},{cell.J}")
                {
                    if (!Wrong.TryGetValue(cell, out var wrong)) Wrong[cell] = wrong = new List<string>();
                    if (wrong.Count < 5) wrong.Add($"({pixel.X:0}, {pixel.Y:0}) picked {picked}");
                }
            }
        }

        /// <summary>
        /// Returns the position of the stack whose triangle lies nearest along the ray, or -1 on a
        /// miss. The sphere test spares most of the triangle work.
        /// </summary>
        static int Trace(Ray ray, List<((int I, int J) Cell, List<(Mesh Mesh, Matrix4x4 World, Vector3 Centre, float Radius)> Parts)> stacks)
        {
            var best = float.PositiveInfinity;
            var found = -1;
            for (var s = 0; s < stacks.Count; s++)
                foreach (var (mesh, world, centre, radius) in stacks[s].Parts)
                {
                    var toCentre = centre - ray.Origin;
                    var along = Vector3.Dot(toCentre, ray.Direction);
                    // By Pythagoras this is the squared distance from the sphere's centre to the
                    // ray's line, which needs a direction of unit length. With a squared length of
                    // 25 and along = 4 it is 9, so a radius of 2 (squared 4) skips the mesh.
                    if (toCentre.LengthSquared() - along * along > radius * radius) continue;
                    var v = mesh.Vertices;
                    var idx = mesh.Indices;
                    for (var t = 0; t + 2 < idx.Length; t += 3)
                    {
                        var d = Hit(ray, Vector3.Transform(v[idx[t]], world), Vector3.Transform(v[idx[t + 1]], world), Vector3.Transform(v[idx[t + 2]], world));
                        // A miss returns infinity, which is never below the starting value, so it
                        // cannot set a stack. On equal distances the earlier stack stays.
                        if (d < best)
                        {
                            best = d;
                            found = s;
                        }
                    }
                }
            return found;
        }

        // Möller–Trumbore, both sides; infinity on a miss.
        static float Hit(Ray ray, Vector3 a, Vector3 b, Vector3 c)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(ray.Direction, e2);
            var det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle; dividing by it
            // would blow up. Only its size is tested, not its sign, so back faces count as hits.
            if (MathF.Abs(det) < 1e-9f) return float.PositiveInfinity;
            var inv = 1f / det;
            var s = ray.Origin - a;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) return float.PositiveInfinity;
            var q = Vector3.Cross(s, e1);
            var vv = Vector3.Dot(ray.Direction, q) * inv;
            if (vv < 0 || u + vv > 1) return float.PositiveInfinity;
            var t = Vector3.Dot(e2, q) * inv;
            // An intersection behind the ray's origin is no hit.
            return t > 0 ? t : float.PositiveInfinity;
        }
    }

    readonly Picture _picture;

    public StackPickTests(Picture picture) => _picture = picture;

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Every_pixel_column_of_a_stacks_silhouette_picks_that_stack(int i, int j)
    {
        // Without a minimum of visible columns, a stack that never shows would pass for lack of
        // mismatches.
        Assert.True(_picture.Columns.TryGetValue((i, j), out var columns) && columns.Count >= 10,
            $"stack ({i}, {j}) shows in {columns?.Count ?? 0} pixel columns");
        // The message is built even when the check passes. The assertion above has shown that the
        // cell has columns, and its pixel count is filled in the same step, so this lookup finds
        // its key.
        Assert.True(!_picture.Wrong.TryGetValue((i, j), out var wrong),
            $"stack ({i}, {j}): {_picture.Pixels[(i, j)]} pixels in {columns!.Count} columns, some picked another: {string.Join("; ", wrong ?? [])}");
    }
}
