/*
 * Checks the built-in pixel font through its measured size and the pixels it draws. A character is
 * five cells wide and seven high with one empty cell between characters, so the text height
 * divided by 7 gives the cell size.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.Art;

public class PixelFontTests
{
    /// <summary>
    /// The width is (6n - 1) cells: "x2" at height 14 has cells of 2, so 11 * 2 = 22. Empty text
    /// measures 0, not minus one cell.
    /// </summary>
    [Theory]
    [InlineData("", 14f, 0f)]
    [InlineData("1", 14f, 10f)]
    [InlineData("x2", 14f, 22f)]
    [InlineData("LEVEL 12", 7f, 47f)]
    public void Text_is_six_cells_a_character_without_the_last_gap(string text, float height, float width) =>
        Assert.Equal(new Vector2(width, height), PixelFont.Measure(text, height));

    [Theory]
    [InlineData("-", 3)]
    [InlineData("H", 3)]
    [InlineData("E", 0)]
    public void Strokes_are_solid_across_cell_boundaries(string text, int row)
    {
        var canvas = new PixelCanvas(60, 80);
        canvas.DrawText(text, new Vector2(5, 5), 70, Color.White);
        // Height 70 makes each cell 10 pixels, so this is the middle of the given row, below the
        // offset of 5.
        var y = 5 + row * 10 + 5;
        var lit = Enumerable.Range(0, 60).Where(x => canvas.GetPixel(x, y).A > 0.5f).ToArray();
        // A full-width row: every pixel from the first to the last lit one is fully covered.
        Assert.Equal(Enumerable.Range(lit[0], lit[^1] - lit[0] + 1), lit);
        Assert.All(lit.Skip(1).SkipLast(1), x => Assert.Equal(1f, canvas.GetPixel(x, y).A));
        Assert.InRange(lit.Length, 48, 52);
    }

    [Fact]
    public void Unknown_characters_draw_as_a_question_mark_and_blanks_draw_nothing()
    {
        static byte[] Draw(string s)
        {
            var c = new PixelCanvas(40, 30);
            c.DrawText(s, new Vector2(2, 2), 21, Color.White);
            return c.Pixels;
        }
        // Raw bytes are compared, so a fallback must match exactly. Lower-case "a" shares the
        // capital's shape while "x" has its own.
        Assert.Equal(Draw("?"), Draw("\u00e9"));
        Assert.Equal(Draw("A"), Draw("a"));
        Assert.NotEqual(Draw("x"), Draw("X"));
        Assert.All(Draw(" "), b => Assert.Equal(0, b));
        Assert.False(PixelFont.Has('\u00e9'));
        Assert.True(PixelFont.Has('7'));
    }
}
