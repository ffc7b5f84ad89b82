/*
 * Measures interface elements and writes their anchors, positions and sizes. Arrange collects a
 * group's children and hands over to SetLayout, which computes lengths and writes them through
 * Place. Wanted sizes come from LayoutUtility, which asks a LayoutElement first and then the
 * object's ILayoutElement components; groups are such components themselves, so measuring a nested
 * group measures its children in turn. ContentSizeFitter works the other way, setting an element's
 * own size from what its content reports.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Sizes a component asks of the layout (axis 0 horizontal, 1 vertical); negative means no opinion.</summary>
public interface ILayoutElement
{
    float GetMinSize(int axis);
    float GetPreferredSize(int axis);
    float GetFlexibleSize(int axis);
}

/// <summary>Overrides the sizes an element reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Read by GatherChildren, and only while this component is enabled.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// A negative value leaves the answer to the object's other components, while 0 is a real
    /// answer that replaces theirs.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>
    /// This class is not an ILayoutElement, so Largest passes it over; LayoutUtility reads it
    /// through these accessors instead.
    /// </summary>
    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

/// <summary>Layout on demand, in the words game code uses for it.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the interface out now, settling sizes that depend on children's new widths.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => UI.ForceRebuildLayout(rect);
}

/// <summary>
/// A non-negative value on an enabled LayoutElement wins outright, even when it is smaller than
/// what the other components report; without one, the largest report counts.
/// </summary>
public static class LayoutUtility
{
    static LayoutElement? Override(RectTransform rt) => rt.GameObject.GetComponent<LayoutElement>() is { Enabled: true } le ? le : null;

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = Override(rt);
        if (le is not null && le.Min(axis) >= 0) return le.Min(axis);
        return Largest(rt, axis, 0f, static (e, a) => e.GetMinSize(a));
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var min = GetMinSize(rt, axis);
        var le = Override(rt);
        // Preferred is not allowed below the minimum: with a minimum of 80, an override of 50
        // yields 80.
        if (le is not null && le.Preferred(axis) >= 0) return MathF.Max(min, le.Preferred(axis));
        return Largest(rt, axis, min, static (e, a) => e.GetPreferredSize(a));
    }

    /// <summary>
    /// A share of leftover space relative to the siblings' shares, not a length.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = Override(rt);
        if (le is not null && le.Flexible(axis) >= 0) return le.Flexible(axis);
        return Largest(rt, axis, 0f, static (e, a) => e.GetFlexibleSize(a));
    }

    /// <summary>The largest of <paramref name="floor"/> and what the object's enabled layout elements report.</summary>
    static float Largest(RectTransform rt, int axis, float floor, Func<ILayoutElement, int, float> size)
    {
        // Starting at the floor absorbs the negative "no opinion" answers: over a floor of 0,
        // reports of -1 and 30 give 30, and -1 alone gives 0.
        var result = floor;
        var components = rt.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e and Behaviour { Enabled: true }) result = MathF.Max(result, size(e, axis));
        return result;
    }
}

/// <summary>Places its active children; the layout pass calls it before laying out the children.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    /// <summary>
    /// Refilled by GatherChildren for both measuring and arranging. Each group owns its list, so
    /// measuring a nested group in the middle of SetLayout leaves the parent's loop undisturbed.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Transform as RectTransform ?? UI.EnsureRect(GameObject);

    protected override void Awake() => UI.EnsureRect(GameObject);

    protected void GatherChildren()
    {
        Children.Clear();
        var go = GameObject;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            // Children left out here take no space and keep their current position and size.
            if (!child.ActiveInHierarchy || child.IsDestroying) continue;
            if (child.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            Children.Add(child.Transform as RectTransform ?? UI.EnsureRect(child));
        }
    }

    internal void Arrange(RectTransform self, Vector2 size)
    {
        GatherChildren();
        // Skipped without children, so SetLayout may count on at least one, for example when it
        // multiplies the spacing by n - 1.
        if (Children.Count > 0) SetLayout(size);
    }

    protected abstract void SetLayout(Vector2 size);

    public virtual float GetMinSize(int axis) => -1;

    public abstract float GetPreferredSize(int axis);

    public virtual float GetFlexibleSize(int axis) => -1;

    protected float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    /// <summary>
    /// Used as the fraction of free space to leave before the content, from the left or the top: 0
    /// starts at the edge, 0.5 centres, 1 ends at the far edge.
    /// </summary>
    protected static float Alignment(TextAnchor a, int axis) => axis == 0 ? AnchorMath.Horizontal(a) : AnchorMath.VerticalFromTop(a);

    /// <summary>Current size of a child on an axis, given the parent's size.</summary>
    protected static float CurrentSize(RectTransform child, Vector2 parentSize, int axis) =>
        axis == 0 ? parentSize.X * (child.AnchorMax.X - child.AnchorMin.X) + child.SizeDelta.X
                  : parentSize.Y * (child.AnchorMax.Y - child.AnchorMin.Y) + child.SizeDelta.Y;

    /// <summary>Pins a child to the top-left on an axis at a distance from that edge; sets its size when controlled.</summary>
    protected static void Place(RectTransform child, int axis, float position, float size, bool setSize)
    {
        // Each branch changes only its own axis, so a child is placed with one call per axis, in
        // either order.
        if (axis == 0)
        {
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            if (setSize) child.SizeDelta = new Vector2(size, child.SizeDelta.Y);
            // The position given is the left edge, but AnchoredPosition locates the pivot: edge
            // 20, width 100 and pivot 0.5 give 70.
            child.AnchoredPosition = new Vector2(position + size * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1);
            if (setSize) child.SizeDelta = new Vector2(child.SizeDelta.X, size);
            // Y grows upward from an anchor at the top, hence the minus signs: top edge 20, height
            // 100 and pivot 0.5 give -70.
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -position - size * (1 - child.Pivot.Y));
        }
    }

    /// <summary>Lays the group out now (and the rest of the interface with it).</summary>
    public void ForceRebuild() => UI.ForceRebuildLayout(RectTransform);
}

/// <summary>A row or a column of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The axis the children line up along, 0 or 1; the cross axis is 1 minus it.
    /// </summary>
    protected abstract int MainAxis { get; }

    public float Spacing { get; set; }

    /// <summary>
    /// When on, the width comes from LayoutUtility; when off, from the child's present anchors and
    /// SizeDelta.
    /// </summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    void Sizes(RectTransform child, Vector2 parentSize, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Minimum and preferred are equal here, so a child whose size is not controlled does
            // not shrink when space is short.
            min = pref = CurrentSize(child, parentSize, axis);
            flex = 0;
        }
        // Force-expand guarantees at least one share: flexible sizes of 0 and 3 count as 1 and 3.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    // Each child's sizes along the main axis, asked once per pass (asking walks its components, or measures text).
    readonly List<(float Min, float Pref, float Flex)> mainSizes = new();
    /// <summary>
    /// Kept apart from the placing loop because the start position depends on the sum of the
    /// lengths.
    /// </summary>
    readonly List<float> mainLengths = new();

    protected override void SetLayout(Vector2 size)
    {
        var main = MainAxis;
        var cross = 1 - main;
        var n = Children.Count;

        mainSizes.Clear();
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (var i = 0; i < n; i++)
        {
            Sizes(Children[i], size, main, out var min, out var pref, out var flex);
            mainSizes.Add((min, pref, flex));
            totalMin += min;
            totalPref += pref;
            totalFlex += flex;
        }
        var gaps = Spacing * (n - 1);
        var inner = (main == 0 ? size.X : size.Y) - PaddingOf(main);
        // How far children get from minimum to preferred. Two children of 50 to 100 with a gap of
        // 10 in 160 give (160 - 10 - 100) / 100 = 0.5, so 75 each. Below the total minimum it
        // stays 0 and the children overflow; when minimum and preferred totals are equal it is 1,
        // avoiding a division by zero.
        var t = inner >= totalPref + gaps ? 1f : totalPref > totalMin ? System.Math.Clamp((inner - gaps - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        // Space beyond the preferred sizes, split by flexible share. In 300, two children of 100
        // with a gap of 10 leave 90; shares of 1 and 2 make them 130 and 160.
        var extra = MathF.Max(0, inner - gaps - totalPref);
        var used = gaps;
        mainLengths.Clear();
        for (var i = 0; i < n; i++)
        {
            var (min, pref, flex) = mainSizes[i];
            var length = MathUtil.LerpUnclamped(min, pref, t) + (totalFlex > 0 ? extra * flex / totalFlex : 0);
            mainLengths.Add(length);
            used += length;
        }
        // Alignment matters only if space is left over, which flexible children use up. The clamp
        // to 0 makes an overflowing line start at the padding and run out at its end.
        var pos = PaddingStart(main) + MathF.Max(0, inner - used) * Alignment(ChildAlignment, main);

        var crossInner = (cross == 0 ? size.X : size.Y) - PaddingOf(cross);
        for (var i = 0; i < n; i++)
        {
            var child = Children[i];
            var s = mainLengths[i];
            // Uncontrolled children keep their size, pinned as a size so stretched anchors do not change it next frame.
            Place(child, main, pos, s, true);
            pos += s + Spacing;

            // Asked after the main axis is written: in a row, the child already has its new width
            // when its height is measured.
            Sizes(child, size, cross, out var cmin, out var cpref, out var cflex);
            // A flexible child fills the cross axis but not below its minimum. Otherwise it gets
            // its preferred size, limited by the space: for 20 to 50, a space of 80 gives 50 and a
            // space of 10 gives 20. The inner Max keeps the upper bound from falling under the
            // lower one, on which Clamp would throw.
            var cs = Controls(cross) ? (cflex > 0 ? MathF.Max(crossInner, cmin) : System.Math.Clamp(crossInner, cmin, MathF.Max(cmin, cpref))) : cpref;
            // Not clamped, unlike the main axis: a child of 100 centred in 80 gets an offset of
            // -10 and overhangs both sides.
            var offset = (crossInner - cs) * Alignment(ChildAlignment, cross);
            Place(child, cross, PaddingStart(cross) + offset, cs, true);
        }
    }

    /// <summary>
    /// Sums along the main axis and takes the largest across it. Children of 30 and 50 with spacing
    /// 10 and padding 5 on every side measure 100 along and 60 across.
    /// </summary>
    float Measure(int axis, bool preferred)
    {
        GatherChildren();
        var size = RectTransform.ComputeSize();
        var total = 0f;
        for (var i = 0; i < Children.Count; i++)
        {
            Sizes(Children[i], size, axis, out var min, out var pref, out _);
            var v = preferred ? pref : min;
            total = axis == MainAxis ? total + v : MathF.Max(total, v);
        }
        // The count check keeps an empty group from subtracting a gap.
        if (axis == MainAxis && Children.Count > 1) total += Spacing * (Children.Count - 1);
        return total + PaddingOf(axis);
    }

    public override float GetMinSize(int axis) => Measure(axis, preferred: false);

    /// <summary>
    /// Flexible size stays at the base's "no opinion", so a nested row grows only when something
    /// else, such as a LayoutElement or the parent's force-expand, gives it a share.
    /// </summary>
    public override float GetPreferredSize(int axis) => Measure(axis, preferred: true);
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridAxis StartAxis { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Read only for the two fixed constraints, and treated as at least 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    void Shape(int n, float width, out int columns, out int rows)
    {
        var count = System.Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = count;
                // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                columns = (n + rows - 1) / rows;
                break;
            default:
                var inner = width - Padding.Horizontal;
                // One spacing is added because a row has one gap fewer than it has cells: inner
                // width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001
                // keeps rounding from losing a column that just fits.
                columns = System.Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (n + columns - 1) / columns;
                break;
        }
        // No more columns than children, so the block being aligned has no empty columns: 2
        // children under a fixed count of 5 give 2.
        columns = System.Math.Max(1, System.Math.Min(columns, System.Math.Max(1, n)));
        rows = System.Math.Max(1, rows);
    }

    protected override void SetLayout(Vector2 size)
    {
        var n = Children.Count;
        Shape(n, size.X, out var columns, out var rows);
        var blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * Alignment(ChildAlignment, 0);
        var y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * Alignment(ChildAlignment, 1);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            // With 3 columns, index 5 lands in column 2, row 1; filled downward with 3 rows, it
            // lands in row 2, column 1.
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
            // The cell size replaces the child's own on both axes; sizes set on a LayoutElement
            // are not consulted.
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
            // Worked out from the number of children, not the current width, since the width is
            // what is being asked. Without a constraint it aims at a square: 7 children give 3
            // columns.
            var columns = Constraint switch
            {
                GridConstraint.FixedColumnCount => System.Math.Max(1, ConstraintCount),
                GridConstraint.FixedRowCount => (n + System.Math.Max(1, ConstraintCount) - 1) / System.Math.Max(1, ConstraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            columns = System.Math.Max(1, columns);
            return Padding.Horizontal + columns * CellSize.X + (columns - 1) * Spacing.X;
        }
        // The height depends on how many columns fit the current width, so the width has to be
        // settled before this is asked.
        Shape(n, RectTransform.ComputeSize().X, out _, out var rows);
        return Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y;
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own element to what its content asks for (a column of rows, a label).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    protected override void Awake() => UI.EnsureRect(GameObject);

    internal void Fit(RectTransform self, Vector2 parentSize)
    {
        // Width goes first, so that the height is measured with the new width already written.
        FitAxis(self, parentSize, 0, HorizontalFit);
        FitAxis(self, parentSize, 1, VerticalFit);
    }

    static void FitAxis(RectTransform self, Vector2 parentSize, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(self, axis) : LayoutUtility.GetPreferredSize(self, axis);
        var d = self.SizeDelta;
        // SizeDelta holds only what the anchors do not already span: for a size of 120 in a parent
        // of 400 with anchors 0.25 to 0.5, the span is 100 and the delta 20.
        if (axis == 0) d.X = size - parentSize.X * (self.AnchorMax.X - self.AnchorMin.X);
        else d.Y = size - parentSize.Y * (self.AnchorMax.Y - self.AnchorMin.Y);
        self.SizeDelta = d;
    }
}
