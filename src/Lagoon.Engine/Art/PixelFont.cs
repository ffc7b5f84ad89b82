/*
 * Builds a vector outline for a character from a 5 x 7 bitmap written as strings. When the type is
 * initialised, the bitmaps are unpacked twice: into lists of lit cells, which Glyph walks, and
 * into grids, which it asks about neighbours. Glyph makes a rectangle of each lit cell, adds
 * slanted lines for free diagonals, joins the parts in a UnionShape and inflates the result. Has
 * and Glyph both look characters up through Map, so they agree on which ones exist.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A small blocky font of our own (5 x 7 cells: digits, capitals and a little punctuation) for labels drawn
/// into atlas art, such as "x2" or "+5". Cells are merged into one rounded outline per glyph, so the text is
/// anti-aliased at any size without seams between cells. Lower case is drawn as capitals, except 'x'.
/// </summary>
public static class PixelFont
{
    public const int Columns = 5;
    public const int Rows = 7;

    /// <summary>
    /// Each glyph needs Rows strings of Columns characters, with '#' for a lit cell. BitsOf indexes
    /// by those constants, so a shorter row would throw during type initialisation and leave the
    /// class unusable. A key must be a character that Map can return, or it is never found. The '?'
    /// entry has to stay, because Glyph falls back to it.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["###..", "#..#.", "#...#", "#...#", "#...#", "#..#.", "###.."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['x'] = [".....", ".....", "#...#", ".#.#.", "..#..", ".#.#.", "#...#"],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['%'] = ["##...", "##..#", "...#.", "..#..", ".#...", "#..##", "...##"],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        [','] = [".....", ".....", ".....", ".....", ".##..", "..#..", ".#..."],
        [':'] = [".....", ".##..", ".##..", ".....", ".##..", ".##..", "....."],
        ['/'] = [".....", "....#", "...#.", "..#..", ".#...", "#....", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// Static initialisers run in textual order, so Cells and Bits must both stay below Glyphs;
    /// above it they would read null. A blank such as ' ' gets an empty array, which is how Glyph
    /// recognises it.
    /// </summary>
    static readonly Dictionary<char, Vector2[]> Cells = Glyphs.ToDictionary(g => g.Key, g => CellsOf(g.Value));

    /// <summary>Whether the character has a glyph of its own (others draw as '?').</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(Map(c));

    /// <summary>Size of a line of text <paramref name="height"/> pixels tall: six cells per character, less the last gap.</summary>
    public static Vector2 Measure(string text, float height)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cell = height / Rows;
        // "x2" at height 14 has cells of 2 pixels and spans 2 * 6 - 1 = 11 of them, so it is 22
        // wide. Empty text is handled apart because the formula would give it a width of minus one
        // cell.
        return text.Length == 0 ? new Vector2(0, height) : new Vector2(cell * (text.Length * (Columns + 1) - 1), height);
    }

    /// <summary>The outline of one character with its top-left corner at <paramref name="topLeft"/>; null for a blank.</summary>
    public static Shape? Glyph(char c, Vector2 topLeft, float height)
    {
        if (!(height > 0) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "Text needs a positive height.");
        var cells = Cells.TryGetValue(Map(c), out var found) ? found : Cells['?'];
        if (cells.Length == 0) return null;
        var size = height / Rows;
        // Uses the same key and fallback as the cell list above, so that the neighbour tests refer
        // to the glyph being drawn.
        var on = Bits.TryGetValue(Map(c), out var bits) ? bits : Bits['?'];
        // Cells reach half-way into lit neighbours, so a stroke is one solid outline; free sides are pulled in
        // by the rounding and grown back with the whole outline, which rounds the outer corners only.
        var round = size * 0.22f;
        var parts = new List<Shape>(cells.Length * 2);
        foreach (var cell in cells)
        {
            int x = (int)cell.X, y = (int)cell.Y;
            // These are offsets from the cell's own edges, with y growing downwards. At size 10,
            // round is 2.2: a lone cell becomes 10 - 2.2 - 2.2 = 5.6 wide, and inflating by 2.2 on
            // both sides restores 10. With a lit cell on the right the width is 10 - 2.2 + 5 =
            // 12.8, which ends at that neighbour's centre, where the neighbour's own rectangle
            // overlaps it.
            var left = Lit(on, x - 1, y) ? -size * 0.5f : round;
            var right = Lit(on, x + 1, y) ? size * 0.5f : -round;
            var top = Lit(on, x, y - 1) ? -size * 0.5f : round;
            var bottom = Lit(on, x, y + 1) ? size * 0.5f : -round;
            var p = topLeft + cell * size;
            parts.Add(Shape.Rect(p.X + left, p.Y + top, size - left + right, size - top + bottom));
            // A diagonal step with nothing beside it becomes a slanted stroke rather than two touching corners.
            for (var dy = -1; dy <= 1; dy += 2)
            {
                // Looks only to the right, up and down, so each diagonal pair is found once, from
                // its left cell. If either cell beside the step is lit, the two are already joined
                // through it and need no line.
                if (Lit(on, x + 1, y + dy) && !Lit(on, x + 1, y) && !Lit(on, x, y + dy))
                {
                    var a = p + new Vector2(size / 2);
                    // Runs from centre to centre. The width leaves out 2 * round for the same
                    // reason as in the rectangles: at size 10 it is 5.6, and the final inflation
                    // brings it back to 10.
                    parts.Add(Shape.Line(a, a + new Vector2(size, dy * size), size - 2 * round));
                }
            }
        }
        return new UnionShape(parts.ToArray()).Inflate(round);
    }

    /// <summary>
    /// Positions outside the grid count as unlit, so sides on the glyph's border are treated as
    /// free. The range checks must come before the lookup, which is indexed row first.
    /// </summary>
    static bool Lit(bool[,] on, int x, int y) => x >= 0 && y >= 0 && x < Columns && y < Rows && on[y, x];

    /// <summary>
    /// Holds the same glyphs as Cells, but as grids, so a neighbour test is one array access
    /// instead of a search through a list.
    /// </summary>
    static readonly Dictionary<char, bool[,]> Bits = BitsOf();

    static Dictionary<char, bool[,]> BitsOf()
    {
        var result = new Dictionary<char, bool[,]>();
        foreach (var (c, rows) in Glyphs)
        {
            var on = new bool[Rows, Columns];
            for (var y = 0; y < Rows; y++)
                for (var x = 0; x < Columns; x++) on[y, x] = rows[y][x] == '#';
            result[c] = on;
        }
        return result;
    }

    /// <summary>
    /// 'x' keeps its own smaller glyph. The invariant culture matters: under Turkish rules 'i'
    /// would become a dotted capital, which has no glyph and would draw as '?'.
    /// </summary>
    static char Map(char c) => c == 'x' ? 'x' : char.ToUpperInvariant(c);

    /// <summary>
    /// Stores lit cells as (column, row), so that Glyph can scale them straight into pixel offsets.
    /// </summary>
    static Vector2[] CellsOf(string[] rows)
    {
        var list = new List<Vector2>();
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++)
                if (rows[y][x] == '#') list.Add(new Vector2(x, y));
        return list.ToArray();
    }

    /// <summary>
    /// Joins parts by taking the smallest signed distance, so a point inside any part is inside the
    /// whole and overlaps leave no seam. Each query visits all the parts, so its cost grows with
    /// their number.
    /// </summary>
    sealed class UnionShape(Shape[] parts) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = float.MaxValue;
            for (var i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i].Distance(p));
            return d;
        }

        public override (Vector2 Min, Vector2 Max) Bounds
        {
            get
            {
                // Needs at least one part. Glyph guarantees that by returning null for a blank
                // before it builds the union.
                var (min, max) = parts[0].Bounds;
                for (var i = 1; i < parts.Length; i++)
                {
                    var (a, b) = parts[i].Bounds;
                    min = Vector2.Min(min, a);
                    max = Vector2.Max(max, b);
                }
                return (min, max);
            }
        }
    }
}
