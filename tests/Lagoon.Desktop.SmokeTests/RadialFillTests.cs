/*
 * Checks two pieces of drawing arithmetic without opening a window. Radial fills are built as a
 * fan of points on a unit quad, and the fan's area is compared with the requested fill amount,
 * over a table of kinds, origins and directions. A second check looks at where a small sweep
 * starts and which way it goes, and the last at how a box scale affects 9-slice cuts.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The swept outline of radially filled quads and 9-slice borders scaled to the interface.</summary>
public sealed class RadialFillTests
{
    /// <summary>
    /// Builds the outline and sums the triangles that share its first point. The full unit quad as
    /// four corners gives 0.5 + 0.5 = 1. Fewer than three points give 0, as the loop does not run.
    /// </summary>
    static float FanArea(RadialFill kind, int origin, float amount, bool clockwise, out Vector2[] points)
    {
        var buffer = new Vector2[8];
        var n = RadialFillShape.Build(kind, origin, amount, clockwise, buffer);
        points = buffer[..n];
        var area = 0f;
        for (var i = 1; i < n - 1; i++)
        {
            var a = buffer[i] - buffer[0];
            var b = buffer[i + 1] - buffer[0];
            // The absolute value makes the area independent of winding, so both directions can be
            // compared with the same positive amount.
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }

    public static TheoryData<RadialFill, int, float, bool, float> Areas()
    {
        var data = new TheoryData<RadialFill, int, float, bool, float>();
        foreach (var kind in new[] { RadialFill.Radial90, RadialFill.Radial180, RadialFill.Radial360 })
            for (var origin = 0; origin < 4; origin++)
                foreach (var clockwise in new[] { true, false })
                    foreach (var amount in new[] { 0f, 0.5f, 1f })
                        data.Add(kind, origin, amount, clockwise, amount);
        // Quarter and three-quarter sweeps, then bad input: NaN must fill nothing, and 3 must be
        // held to a full quad.
        data.Add(RadialFill.Radial360, 2, 0.25f, true, 0.25f);
        data.Add(RadialFill.Radial360, 0, 0.75f, false, 0.75f);
        data.Add(RadialFill.Radial360, 1, float.NaN, true, 0f);
        data.Add(RadialFill.Radial360, 1, 3f, true, 1f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_swept_area_is_the_fill_amount_of_the_quad(RadialFill kind, int origin, float amount, bool clockwise, float expected)
    {
        Assert.Equal(expected, FanArea(kind, origin, amount, clockwise, out var points), 3);
        Assert.All(points, p => Assert.InRange(p.X, 0f, 1f));
    }

    [Theory]
    [InlineData(2, true, 1f)]   // from the top, clockwise on screen: towards the right
    [InlineData(2, false, -1f)] // from the top, counter-clockwise: towards the left
    public void A_small_sweep_leaves_its_origin_in_the_chosen_direction(int origin, bool clockwise, float side)
    {
        FanArea(RadialFill.Radial360, origin, 0.05f, clockwise, out var points);
        // The fan's shared corner is points[0], so the sweep's starting edge is at points[1]: the
        // middle of the top side, where y is 0.
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0f), points[1]) < 1e-5f, $"starts at {points[1]}");
        Assert.Equal(side, MathF.Sign(points[^1].X - 0.5f));
    }

    [Fact]
    public void Nine_slice_borders_scale_on_the_box_side_only()
    {
        float[] xs = new float[4], ys = new float[4], us = new float[4], vs = new float[4];
        // With a box scale of 2 the 10-pixel borders take 20 units of the box, cutting at 20 and
        // 200 - 20 = 180, while the texture cut stays at 10 / 64.
        NineSlice.Split(new Vector2(200, 100), new Vector4(10, 10, 10, 10), new Vector4(0, 0, 1, 1), new Vector2(64, 64), xs, ys, us, vs, boxScale: 2f);
        Assert.Equal([0f, 20f, 180f, 200f], xs);
        Assert.Equal(10 / 64f, us[1], 5);
    }
}
