/*
 * Checks where the horizontal, vertical and grid layout groups put their children, and how a
 * ContentSizeFitter sizes an object to its content. Each test builds its own host and canvas, sets
 * the group's properties, lets layout run through Step or ForceRebuildLayout, and compares the
 * resulting rects with sums worked out by hand. Text at font size 20 measures 10 pixels per glyph
 * and 24 per line, and the fitter and wrapping numbers depend on that.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// A negative preference means not given. The LayoutElement is added as soon as one value is 0
    /// or more, so flexW: 0 counts as given, and the values left at -1 are written to it as well.
    /// </summary>
    static RectTransform Child(GameObject parent, string name, float w, float h, float preferredW = -1, float preferredH = -1, float flexW = -1)
    {
        var rt = Ui.Box(name, parent, 0, 0, w, h);
        if (preferredW >= 0 || preferredH >= 0 || flexW >= 0)
        {
            var le = rt.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = preferredW;
            le.PreferredHeight = preferredH;
            le.FlexibleWidth = flexW;
        }
        return rt;
    }

    /// <summary>
    /// The arrays hold x and width in turn. Inside the padding there are 420 - 20 = 400 pixels. Own
    /// sizes with two gaps need 50 + 100 + 30 + 10 = 190, leaving 210: centring starts at 10 + 105
    /// = 115 and right alignment at 10 + 210 = 220. Preferred sizes need 80 + 60 + 30 + 10 = 180,
    /// leaving 220: c takes it all for 250, or with expansion each child gets 73.33 more.
    /// </summary>
    public static TheoryData<string, bool, bool, TextAnchor, float[]> RowCases => new()
    {
        // what, control width, force expand width, alignment, expected x, width of each child (window pixels)
        { "own sizes, left", false, false, TextAnchor.UpperLeft, [10, 50, 65, 100, 170, 30] },
        { "own sizes, centred", false, false, TextAnchor.MiddleCenter, [115, 50, 170, 100, 275, 30] },
        { "own sizes, right", false, false, TextAnchor.UpperRight, [220, 50, 275, 100, 380, 30] },
        { "controlled: preferred sizes, the flexible one takes the rest", true, false, TextAnchor.UpperLeft, [10, 80, 95, 60, 160, 250] },
        { "controlled and expanded: extra space shared", true, true, TextAnchor.UpperLeft, [10, 153.33f, 168.33f, 133.33f, 306.67f, 103.33f] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Horizontal_group_places_children_with_padding_spacing_alignment_and_size_control(
        string what, bool control, bool expand, TextAnchor alignment, float[] expected)
    {
        _ = what;
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var row = Ui.Box("row", canvas, 0, 0, 420, 100).GameObject;
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 5;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = control;
        group.ChildForceExpandWidth = expand;
        // Own widths 50, 100, 30; preferred 80, 60 and (none: its own rect is not a preference) 30 via the element.
        var a = Child(row, "a", 50, 20, preferredW: 80);
        // A flexible width of 0 keeps b out of the spare space unless expansion is forced, in
        // which case it gets the same share as the others.
        var b = Child(row, "b", 100, 20, preferredW: 60, flexW: 0);
        var c = Child(row, "c", 30, 20, preferredW: 30, flexW: 1);
        host.Step();

        var rects = new[] { a, b, c }.Select(r => r.WindowBounds()).ToArray();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i * 2], rects[i].X, 1);
            Assert.Equal(expected[i * 2 + 1], rects[i].Width, 1);
        }
        // Cross axis: not controlled, so heights stay; top-aligned unless asked otherwise.
        var top = alignment == TextAnchor.MiddleCenter ? 40 : 5;
        // The padded height is 100 - 10 = 90, so a centred child of 20 starts at 5 + (90 - 20) / 2
        // = 40. Otherwise it starts at the top padding, 5.
        Assert.All(rects, r => Assert.Equal(top, r.Y, 1));
    }

    /// <summary>
    /// The fitter drives the height alone, so the column stays 200 wide and the body text has to
    /// wrap in that width.
    /// </summary>
    [Fact]
    public void Vertical_group_with_a_fitter_grows_with_wrapped_text_and_forced_rebuild_reports_at_once()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var column = Ui.Box("column", canvas, 0, 0, 200, 10).GameObject;
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.Spacing = 4;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var header = Engine.UI.CreateObject<Image>("header", column);
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var body = Engine.UI.CreateObject<Text>("body", column);
        body.FontSize = 20;
        body.Content = "short";
        var columnRt = (RectTransform)column.Transform;

        // No Step has run yet: the rebuild itself must leave the new height readable on the next
        // line.
        Engine.UI.ForceRebuildLayout(columnRt);
        Assert.Equal(10 + 50 + 4 + 24 + 10, columnRt.Rect.Height, 1);

        // Forty glyphs at 10 px wrap to two lines in 200: one more line of 24.
        body.Content = "aaaaaaaaa bbbbbbbbb ccccccccc ddddddddd";
        // Two nine-letter words and the space between them take 190 of the 200 pixels, and a third
        // word would need 290, so the text breaks after the second.
        Engine.UI.ForceRebuildLayout(columnRt);
        Assert.Equal(10 + 50 + 4 + 48 + 10, columnRt.Rect.Height, 1);
        Assert.Equal(200, body.RectTransform.Rect.Width, 1);
        // The body starts below the padding, header and gap: 10 + 50 + 4 = 64.
        Ui.Near(new Rect(0, 64, 200, 48), body.RectTransform.WindowBounds());

        // A child that ignores layout keeps its own place.
        var badge = Ui.Box("badge", column, 150, 0, 20, 20);
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        host.Step();
        Ui.Near(new Rect(150, 0, 20, 20), badge.WindowBounds());
    }

    /// <summary>
    /// Cells repeat every 110 pixels across and 60 down. In the flexible case three fit in 330,
    /// since 3 * 100 + 2 * 10 = 320. The vertical start axis fills a column of two before it moves
    /// right.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, new[] { 0f, 0, 110, 0, 220, 0, 0, 60, 110, 60 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, new[] { 0f, 0, 110, 0, 0, 60, 110, 60, 0, 120 })]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, new[] { 0f, 0, 0, 60, 110, 0, 110, 60, 220, 0 })]
    public void Grid_fills_cells_by_its_constraint_and_start_axis(GridConstraint constraint, int count, GridAxis axis, float[] expected)
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var grid = Ui.Box("grid", canvas, 0, 0, 330, 400).GameObject;
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        g.StartAxis = axis;
        // The boxes start at 1 x 1, so the 100 x 50 checked below can come just from the grid's
        // cell size.
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Box($"c{i}", grid, 0, 0, 1, 1)).ToArray();
        host.Step();
        for (var i = 0; i < 5; i++)
        {
            var r = cells[i].WindowBounds();
            Assert.Equal(new Vector2(expected[i * 2], expected[i * 2 + 1]), r.Position);
            Assert.Equal(new Vector2(100, 50), r.Size);
        }
    }

    /// <summary>
    /// The longer line, "world!!", has 7 glyphs, so the width is 70, and two lines of 24 make 48.
    /// The box starts at 10 x 10, which shows that both axes are replaced.
    /// </summary>
    [Fact]
    public void Content_size_fitter_sizes_a_label_to_its_text_both_ways()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var text = Ui.Box("label", canvas, 0, 0, 10, 10).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "hello\nworld!!";
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        host.Step();
        Assert.Equal(new Vector2(70, 48), text.RectTransform.Rect.Size);
        Assert.Equal(["hello", "world!!"], Lagoon.Engine.Testing.TestHostUiExtensions.DrawnLines(host));
    }
}
