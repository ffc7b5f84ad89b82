/*
 * Drives a recycling list of 100 rows, each 100 high, through a viewport 500 high, and checks
 * which rows hold views, where jumps land and how reloads, resizes and drags move the content.
 * Each test builds a Fixture, which starts a host, puts the list on a canvas, gives it a Rows
 * source and steps one frame. The list asks Rows for the count, sizes and views; the tests then
 * read back active cells, scroll position and draw commands, stepping the host first where a frame
 * is needed.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

sealed class RowView : ListCell
{
    /// <summary>
    /// Filled by the factory in Rows.GetCellView as soon as the view is created, so it is set
    /// before the row is handed out.
    /// </summary>
    public Text Label = null!;
}

sealed class Rows : IRecyclingListSource
{
    /// <summary>
    /// The content is 100 × 100 = 10000 long, so the furthest scroll position is 10000 - 500 =
    /// 9500. Tests edit this list in place and then call ReloadData or ResizeCells to have it read
    /// again.
    /// </summary>
    public readonly List<float> Sizes = Enumerable.Repeat(100f, 100).ToList();
    /// <summary>
    /// Counts factory runs rather than requests, so it stays low while views are reused.
    /// </summary>
    public int Created;
    public int Requests;

    public int GetNumberOfCells(RecyclingList list) => Sizes.Count;

    public float GetCellViewSize(RecyclingList list, int dataIndex) => Sizes[dataIndex];

    public ListCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        Requests++;
        var view = list.GetCellView("row", () =>
        {
            Created++;
            var row = Engine.UI.CreateObject<RowView>("row");
            row.Label = Engine.UI.CreateObject<Text>("label", row.GameObject);
            row.Label.RectTransform.Stretch();
            return row;
        });
        // Set on each request, outside the factory, because a reused view still carries the text
        // of the row it showed before.
        view.Label.Content = $"row {dataIndex}";
        return view;
    }
}

public class RecyclingListTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists before Engine.UI
        /// is asked for a canvas.
        /// </summary>
        public readonly TestHost Host = Ui.Host();
        public readonly Rows Source = new();
        public readonly RecyclingList List;

        public Fixture()
        {
            var canvas = Ui.Canvas().GameObject;
            var view = Ui.Box("list", canvas, 0, 100, 400, 500).GameObject;
            view.AddComponent<Image>();
            List = view.AddComponent<RecyclingList>();
            List.Source = Source;
            List.ReloadData();
            Host.Step();
        }

        /// <summary>
        /// Sorted so that the tests don't depend on the order in which the list keeps its active
        /// cells.
        /// </summary>
        public int[] Shown() => List.ActiveCells.Select(c => c.DataIndex).Order().ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Only_rows_in_sight_have_views_and_scrolled_out_views_are_reused()
    {
        using var f = new Fixture();
        Assert.Equal([0, 1, 2, 3, 4], f.Shown());
        Assert.Equal(5, f.Source.Created);
        Assert.Contains("row 4", f.Host.DrawnTexts());
        Assert.DoesNotContain("row 5", f.Host.DrawnTexts());

        // The viewport now covers 250 to 750, with rows 2 and 7 half in sight. Six rows need
        // views, so one more is created and the rest are reused.
        f.List.ScrollPosition = 250;
        f.Host.Step();
        Assert.Equal([2, 3, 4, 5, 6, 7], f.Shown());
        Assert.Equal(6, f.Source.Created);

        // Steps of 350 alternate between row edges (five rows) and row middles (six rows); the
        // limit of 7 leaves room for one spare view.
        for (var p = 300; p <= 9000; p += 350)
        {
            f.List.ScrollPosition = p;
            f.Host.Step();
        }
        Assert.True(f.Source.Created <= 7, $"{f.Source.Created} views made for 100 rows");
        // Clipped to the viewport: rows partly in sight are drawn inside a clip of the list's rectangle.
        var clip = f.Host.LastDrawList.Commands.ToArray().First(c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new Vector4(0, 100, 400, 500), clip.Clip);
    }

    /// <summary>
    /// The target is index × 100 + cell offset × 100 - view offset × 500, clamped to 0..9500. Row
    /// 10 with both offsets at 1 puts its bottom edge on the viewport's bottom: 1000 + 100 - 500 =
    /// 600. Row 99 would give 9900 and stops at 9500.
    /// </summary>
    public static TheoryData<int, float, float, float, int> Jumps => new()
    {
        // index, view offset, cell offset, expected scroll position, first row shown
        { 50, 0, 0, 5000, 50 },
        { 50, 0.5f, 0.5f, 5000 + 50 - 250, 48 },
        { 10, 1, 1, 1100 - 500, 6 },
        { 99, 0, 0, 9500, 95 },
        { -5, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Jump_to_index_places_the_row_by_view_and_cell_offsets_clamped_to_the_ends(int index, float viewOffset, float cellOffset, float position, int first)
    {
        using var f = new Fixture();
        var done = 0;
        f.List.JumpToDataIndex(index, viewOffset, cellOffset, jumpComplete: () => done++);
        f.Host.Step();
        Assert.Equal(position, f.List.ScrollPosition, 2);
        Assert.Equal(first, f.Shown()[0]);
        Assert.Equal(1, done);
        var shown = f.List.GetCellViewAtDataIndex(System.Math.Clamp(index, 0, 99));
        Assert.NotNull(shown);
        // At most six rows are in sight, so a row 20 further down has no view.
        Assert.Null(f.List.GetCellViewAtDataIndex(first + 20));
    }

    [Fact]
    public void Animated_jump_eases_over_its_duration_and_completes_once()
    {
        using var f = new Fixture();
        var done = 0;
        // Row 20 starts at 2000, so a linear ease stands at 1000 after half of its 0.5 seconds.
        f.List.JumpToDataIndex(20, ease: UIEasing.Linear, tweenTime: 0.5f, jumpComplete: () => done++);
        f.Host.Advance(0.25f);
        Assert.Equal(1000, f.List.ScrollPosition, 0);
        Assert.Equal(0, done);
        f.Host.Advance(0.3f);
        Assert.Equal(2000, f.List.ScrollPosition, 2);
        Assert.Equal(1, done);
        f.Host.Step(5);
        Assert.Equal(1, done);
        Assert.Contains("row 20", f.Host.DrawnTexts());
    }

    [Fact]
    public void Spacing_counts_in_jumps_when_asked_and_a_jump_cut_short_still_completes()
    {
        using var f = new Fixture();
        f.List.Spacing = 10;
        f.List.ReloadData();
        // With spacing 10 a row starts every 110 units, so row 3 starts at 330. Counting the
        // spacing moves the target back by half a gap, to 325.
        f.List.JumpToDataIndex(3, useSpacing: false);
        Assert.Equal(330, f.List.ScrollPosition, 2);
        f.List.JumpToDataIndex(3, useSpacing: true);
        Assert.Equal(325, f.List.ScrollPosition, 2);
        // A cell offset of 1 adds the row and one gap: 325 + 100 + 10 = 435.
        f.List.JumpToDataIndex(3, cellOffset: 1, useSpacing: true);
        Assert.Equal(435, f.List.ScrollPosition, 2);

        var log = new List<string>();
        f.List.JumpToDataIndex(40, tweenTime: 1, jumpComplete: () => log.Add("first"));
        f.Host.Step(3);
        // Replacing a running jump calls the first callback within this call, before another frame
        // is stepped.
        f.List.JumpToDataIndex(10, tweenTime: 0.1f, jumpComplete: () => log.Add("second"));
        Assert.Equal(["first"], log);
        f.Host.Advance(0.2f);
        Assert.Equal(["first", "second"], log);
        Assert.Equal(1095, f.List.ScrollPosition, 2);
    }

    [Fact]
    public void Reload_keeps_the_offset_clamped_to_the_new_length_and_size_changes_animate()
    {
        using var f = new Fixture();
        f.List.ScrollPosition = 5000;
        // Sixty rows are 6000 long and allow scrolling to 5500, so 5000 survives. The later cut to
        // ten rows allows 1000 - 500 = 500, and the offset is pulled back to that.
        f.Source.Sizes.RemoveRange(60, 40);
        f.List.ReloadData();
        f.Host.Step();
        Assert.Equal(5000, f.List.ScrollPosition);
        Assert.Equal([50, 51, 52, 53, 54], f.Shown());

        f.Source.Sizes.RemoveRange(10, 50);
        f.List.ReloadData();
        f.Host.Step();
        Assert.Equal(500, f.List.ScrollPosition);
        Assert.Equal([5, 6, 7, 8, 9], f.Shown());

        f.List.ReloadData(keepOffset: false);
        f.Source.Sizes[0] = 300;
        // Row 0 grows from 100 to 300, so halfway it is 200 high and row 1 starts at 200. The
        // final length is 300 + 9 × 100 = 1200.
        f.List.ResizeCells(0.5f, UIEasing.Linear);
        f.Host.Advance(0.25f);
        Assert.Equal(200, f.List.GetCellViewAtDataIndex(0)!.RectTransform.Rect.Height, 0);
        Assert.Equal(200, -f.List.GetCellViewAtDataIndex(1)!.RectTransform.AnchoredPosition.Y, 0);
        f.Host.Advance(0.3f);
        Assert.Equal(1200, f.List.ContentHeight, 2);
        Assert.Equal([0, 1, 2], f.Shown());
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_a_row_button_under_the_finger_does_not_click()
    {
        using var f = new Fixture();
        var clicks = new List<string>();
        f.Host.Step();
        var first = (RowView)f.List.GetCellViewAtDataIndex(0)!;
        first.GameObject.AddComponent<Image>();
        first.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("row"));
        // Without inertia the list stops where the drag leaves it, so the 200 units of finger
        // travel can be compared with the scroll position.
        f.List.ScrollRect.Inertia = false;
        // A tap without travel still clicks the row's button.
        f.Host.Tap(new Vector2(200, 150));
        Assert.Equal(["row"], clicks);
        clicks.Clear();

        f.Host.Drag(new Vector2(200, 500), new Vector2(200, 300), steps: 4);
        f.Host.Step();
        Assert.Equal(200, f.List.ScrollPosition, 1);
        Assert.Equal([2, 3, 4, 5, 6], f.Shown());
        Assert.Empty(clicks);

        // Pulled past the top, it springs back.
        f.Host.Drag(new Vector2(200, 150), new Vector2(200, 550), steps: 4);
        Assert.True(f.List.ScrollPosition < 0);
        f.Host.Advance(1f);
        Assert.Equal(0, f.List.ScrollPosition, 1);
    }
}
