/*
 * Places children in equal cells and reports the size such a grid would like. Shape turns the
 * child count and width into columns and rows; SetLayout aligns that block inside the padding and
 * places each child by index. GetPreferredSize gathers the children itself, while SetLayout works
 * on the Children list as it finds it.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridAxis StartAxis { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Ignored under Flexible; values below 1 count as 1, which keeps the divisions in Shape valid.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    void Shape(int n, float width, out int columns, out int rows)
    {
        var count = System.Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = count;
                rows = (n + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                columns = (n + rows - 1) / rows;
                break;
            default:
                var inner = width - Padding.Horizontal;
                // N columns need only N - 1 gaps, so one spacing is added before dividing: inner
                // 320, cells 100 and spacing 10 give 330 / 110 = 3. The 0.001 stops rounding from
                // losing a column that just fits.
                columns = System.Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (n + columns - 1) / columns;
                break;
        }
        // No more columns than children, so a short row is aligned by the cells it fills.
        columns = System.Math.Max(1, System.Math.Min(columns, System.Math.Max(1, n)));
        rows = System.Math.Max(1, rows);
    }

    protected override void SetLayout(Vector2 size)
    {
        var n = Children.Count;
        Shape(n, size.X, out var columns, out var rows);
        var blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // A block larger than the inner space makes this offset negative, so overflow is shared
        // out by the alignment too.
        var x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * Alignment(ChildAlignment, 0);
        var y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * Alignment(ChildAlignment, 1);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal)
            {
                col = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            Place(Children[i], 0, x0 + col * (CellSize.X + Spacing.X), CellSize.X, true);
            Place(Children[i], 1, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y, true);
        }
    }

    public override float GetPreferredSize(int axis)
    {
        GatherChildren();
        var n = Children.Count;
        if (axis == 0)
        {
            // Flexible ignores the current width here and asks for a near-square grid: 10 children
            // give 4 columns.
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => System.Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (n + System.Math.Max(1, ConstraintCount) - 1) / System.Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            columns = System.Math.Max(1, columns);
            return Padding.Horizontal + columns * CellSize.X + (columns - 1) * Spacing.X;
        }
        // Height depends on the current width, since under Flexible that decides how many rows are
        // needed.
        Shape(n, RectTransform.ComputeSize().X, out _, out var rows);
        return Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y;
    }
}
