/*
 * Checks the drawing code by measurement, comparing what lands on a PixelCanvas with areas,
 * colours and positions worked out by geometry. Summed alpha serves as the measure of area, for
 * fills, strokes and shadows alike, which is why those tests paint on an empty canvas. Tolerances
 * allow for soft edges and for channels stored as bytes. Gradients are sampled directly from the
 * paint, without a canvas.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.Art;

public class DrawingTests
{
    /// <summary>
    /// Alpha is every fourth byte, starting at index 3. A fully covered pixel adds 1 and a
    /// half-covered one about 0.5, so for opaque paint the sum is the painted area in pixels.
    /// </summary>
    static double AlphaSum(PixelCanvas c)
    {
        double sum = 0;
        for (var i = 3; i < c.Pixels.Length; i += 4) sum += c.Pixels[i] / 255.0;
        return sum;
    }

    static double PolygonArea(Vector2[] p)
    {
        double a = 0;
        // Shoelace formula: j trails i by one and starts at the last point, which closes the
        // outline. For (10,10), (90,10), (10,90) the terms are -800, -800 and 8000, giving 6400 /
        // 2 = 3200. Abs makes the direction of the points irrelevant.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i, i++) a += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return Math.Abs(a) / 2;
    }

    static Vector2[] StarPoints(Vector2 c, float outer, float inner, int n) =>
        Enumerable.Range(0, n * 2).Select(i =>
        {
            // The 2n points are spaced pi / n apart, 36 degrees for five tips. Even ones lie on
            // the outer radius, odd ones on the inner, and the first is straight above the centre
            // at smaller y.
            var a = MathF.PI * i / n;
            var r = i % 2 == 0 ? outer : inner;
            return c + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }).ToArray();

    /// <summary>
    /// Expected areas come from geometry. Rounded corners of radius r remove (4 - pi) * r * r. The
    /// radius of 50 is capped at 10, half the shorter side, leaving a 40x20 middle and one full
    /// circle. Lines and open arcs have round ends, which add one circle of half the thickness; a
    /// full arc has none. Inflating adds the perimeter times 5 and a quarter circle at each corner.
    /// Shapes are passed as functions, so each is built when its case runs.
    /// </summary>
    public static TheoryData<string, Func<Shape>, double> Areas => new()
    {
        { "circle", () => Shape.Circle(new Vector2(50.3f, 49.7f), 31.4f), Math.PI * 31.4 * 31.4 },
        { "small circle", () => Shape.Circle(new Vector2(20.5f, 20.5f), 3.2f), Math.PI * 3.2 * 3.2 },
        { "rect off grid", () => Shape.Rect(10.25f, 12.5f, 40.5f, 30.75f), 40.5 * 30.75 },
        { "rounded rect", () => Shape.RoundedRect(10, 10, 60, 40, 12), 60 * 40 - (4 - Math.PI) * 144 },
        { "radius capped", () => Shape.RoundedRect(10, 10, 60, 20, 50), 40 * 20 + Math.PI * 100 },
        { "ring", () => Shape.Ring(new Vector2(50, 50), 40, 25), Math.PI * (1600 - 625) },
        { "ellipse", () => Shape.Ellipse(new Vector2(50, 50), new Vector2(40, 20)), Math.PI * 800 },
        { "hexagon", () => Shape.Hexagon(new Vector2(50, 50), 40), 3 * Math.Sqrt(3) / 2 * 1600 },
        { "star", () => Shape.Star(new Vector2(50, 50), 45, 18, 5), PolygonArea(StarPoints(new Vector2(50, 50), 45, 18, 5)) },
        { "clockwise triangle", () => Shape.Polygon(new(10, 10), new(90, 10), new(10, 90)), 3200 },
        { "anticlockwise triangle", () => Shape.Polygon(new(10, 10), new(10, 90), new(90, 10)), 3200 },
        { "line", () => Shape.Line(new Vector2(20, 20), new Vector2(80, 60), 6), Math.Sqrt(3600 + 1600) * 6 + Math.PI * 9 },
        { "full arc", () => Shape.Arc(new Vector2(50, 50), 30, 8, 0, 360), Math.PI * (34 * 34 - 26 * 26) },
        { "half arc", () => Shape.Arc(new Vector2(50, 50), 30, 8, 0, 180), Math.PI * (34 * 34 - 26 * 26) / 2 + Math.PI * 16 },
        { "subtract", () => Shape.Circle(new Vector2(50, 50), 40).Subtract(Shape.Circle(new Vector2(50, 50), 20)), Math.PI * 1200 },
        { "inflated rect", () => Shape.Rect(30, 30, 40, 20).Inflate(5), 40 * 20 + 2 * 5 * (40 + 20) + Math.PI * 25 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Anti_aliased_coverage_adds_up_to_the_shape_area(string name, Func<Shape> shape, double area)
    {
        var canvas = new PixelCanvas(100, 100);
        canvas.Fill(shape(), Color.White);
        var covered = AlphaSum(canvas);
        // One percent is allowed, but at least 1.5 pixels, which governs areas under 150. The
        // small circle covers about 32, where one percent would be only 0.32.
        Assert.True(Math.Abs(covered - area) < Math.Max(area * 0.01, 1.5), $"{name}: covered {covered:F1}, area {area:F1}");
    }

    [Fact]
    public void Edges_are_soft_and_insides_and_outsides_are_exact()
    {
        var canvas = new PixelCanvas(40, 40);
        canvas.Fill(Shape.Circle(new Vector2(20, 20), 10.5f), Color.White);
        Assert.Equal(1f, canvas.GetPixel(20, 20).A);
        Assert.Equal(0f, canvas.GetPixel(20, 32).A);
        // The pixel whose centre lies on the outline is half covered.
        Assert.InRange(canvas.GetPixel(30, 19).A, 0.4f, 0.6f);
        // The outline is about 2 * pi * 10.5 = 66 pixels long, so an edge roughly one pixel wide
        // stays within the range. A hard edge would give too few partial pixels and a blurry one
        // too many.
        var partial = 0;
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 40; x++)
                if (canvas.GetPixel(x, y).A is > 0.05f and < 0.95f) partial++;
        Assert.InRange(partial, 40, 120);
    }

    [Theory]
    [InlineData(StrokeAlign.Center, 30 - 2, 30 + 2)]
    [InlineData(StrokeAlign.Inside, 30 - 4, 30)]
    [InlineData(StrokeAlign.Outside, 30, 30 + 4)]
    public void Strokes_lie_where_they_are_aligned(StrokeAlign align, float inner, float outer)
    {
        var canvas = new PixelCanvas(100, 100);
        canvas.Stroke(Shape.Circle(new Vector2(50, 50), 30), 4, Color.White, align);
        // The stroke is a ring between the two radii. Centred, it runs from 28 to 32 and covers pi
        // * (1024 - 784), about 754 pixels.
        Assert.Equal(Math.PI * (outer * outer - inner * inner), AlphaSum(canvas), Math.PI * (outer * outer - inner * inner) * 0.01);
        Assert.Equal(0f, canvas.GetPixel(50, 50).A);
    }

    [Fact]
    public void Gradients_run_between_their_stops_and_hold_beyond_them()
    {
        // The position along the gradient is (x - 10) / 100, and y plays no part. So x = 60 is
        // 0.5, the red stop, and x = 85 is 0.75, halfway from red to white.
        var linear = Paint.Linear(new Vector2(10, 0), new Vector2(110, 0), new GradientStop(0, Color.Black), new GradientStop(0.5f, Color.Red), new GradientStop(1, Color.White));
        Assert.Equal(Color.Black, linear.At(new Vector2(0, 5)));
        Assert.Equal(Color.Red, linear.At(new Vector2(60, 99)));
        Assert.Equal(new Color(1, 0.5f, 0.5f), linear.At(new Vector2(85, 0)));
        Assert.Equal(Color.White, linear.At(new Vector2(500, 0)));

        var radial = Paint.Radial(new Vector2(50, 50), 20, Color.White, Color.Clear);
        Assert.Equal(Color.White, radial.At(new Vector2(50, 50)));
        // Distance 10 of radius 20 is halfway, so alpha is 0.5; beyond the radius the last colour
        // holds.
        Assert.Equal(0.5f, radial.At(new Vector2(60, 50)).A, 3);
        Assert.Equal(Color.Clear, radial.At(new Vector2(50, 90)));
    }

    [Fact]
    public void Translucent_paint_blends_over_what_is_there()
    {
        var canvas = new PixelCanvas(4, 4);
        canvas.Fill(Shape.Rect(0, 0, 4, 4), Color.Blue);
        canvas.Fill(Shape.Rect(0, 0, 4, 4), new Color(1, 0, 0, 0.25f));
        var p = canvas.GetPixel(1, 1);
        // A quarter of red over opaque blue leaves 0.25 red and 0.75 blue, still opaque. Rounding
        // hides the byte steps, since 0.25 is stored as about 64 / 255.
        Assert.Equal(new Color(0.25f, 0, 0.75f, 1), p with { R = MathF.Round(p.R, 2), B = MathF.Round(p.B, 2) });

        var clear = new PixelCanvas(4, 4);
        // Opacity multiplies the paint's own alpha: 0.5 * 0.5 = 0.25. The colour read back is
        // still full red, not darkened by its low alpha.
        clear.Fill(Shape.Rect(0, 0, 4, 4), new Color(1, 0, 0, 0.5f), opacity: 0.5f);
        Assert.Equal(new Color(1, 0, 0), clear.GetPixel(2, 2) with { A = 1 });
        Assert.Equal(0.25f, clear.GetPixel(2, 2).A, 2);
    }

    [Fact]
    public void A_drop_shadow_is_offset_soft_and_keeps_its_weight()
    {
        var canvas = new PixelCanvas(120, 120);
        var box = Shape.Rect(30, 30, 40, 40);
        // The shadow of the box spans 40 to 80 on both axes, so 40 pixels remain on each side and
        // no blurred coverage is lost off the canvas.
        canvas.Shadow(box, new Vector2(10, 10), 8, new Color(0, 0, 0, 0.5f));
        // Blurring moves coverage about but keeps its total.
        Assert.Equal(40 * 40 * 0.5, AlphaSum(canvas), 40 * 40 * 0.5 * 0.02);
        Assert.InRange(canvas.GetPixel(60, 60).A, 0.48f, 0.51f);
        // Soft: the shadow fades out over several pixels past its edge, never abruptly.
        var row = Enumerable.Range(70, 20).Select(x => canvas.GetPixel(x, 60).A).ToArray();
        for (var i = 1; i < row.Length; i++) Assert.True(row[i] <= row[i - 1] + 1e-3f);
        Assert.InRange(row.Count(a => a is > 0.02f and < 0.48f), 6, 20);
        // This pixel is inside the box but well outside its moved shadow, so zero also shows that
        // Shadow does not paint the shape itself.
        Assert.Equal(0f, canvas.GetPixel(30, 30).A);
    }

    [Fact]
    public void Blur_does_not_darken_the_edges_of_a_shape_on_transparency()
    {
        var canvas = new PixelCanvas(60, 60);
        canvas.Fill(Shape.Circle(new Vector2(30, 30), 15), Color.White);
        canvas.Blur(6);
        for (var x = 0; x < 60; x++)
        {
            var p = canvas.GetPixel(x, 30);
            // Colour must be weighted by alpha while blurring; a plain average would mix in the
            // black of transparent pixels and lower R. Nearly transparent pixels are skipped.
            if (p.A > 0.01f) Assert.True(p.R > 0.98f, $"pixel {x} turned grey: {p}");
        }
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as radius &lt;= 0 are false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Bad_sizes_are_refused_by_name(float radius)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => Shape.Circle(Vector2.Zero, radius));
        Assert.Equal("radius", e.ParamName);
    }
}
