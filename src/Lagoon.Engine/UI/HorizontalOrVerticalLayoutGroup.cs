/*
 * Lays children out one after another along MainAxis and aligns each separately on the other axis.
 * Sizes supplies the minimum, preferred and flexible size for both SetLayout and Measure.
 * SetLayout first totals these, then settles each length, then places the children, because no
 * length is known until the totals are. Measure answers size queries from the same figures.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>A row or a column of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Must be 0 (x) or 1 (y), as the cross axis is computed as 1 - MainAxis.
    /// </summary>
    protected abstract int MainAxis { get; }

    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so it can't be
    /// squeezed. Force-expand raises flex to at least 1, giving the child a share of spare space.
    /// </summary>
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
            min = pref = CurrentSize(child, parentSize, axis);
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    // Each child's sizes along the main axis, asked once per pass (asking walks its components, or measures text).
    readonly List<(float Min, float Pref, float Flex)> mainSizes = new();
    /// <summary>
    /// Final main-axis lengths, index for index with mainSizes; both lists are refilled on each
    /// SetLayout.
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
        // How far children grow from minimum (0) to preferred (1): inner 160, gaps 10, minimum 100
        // and preferred 200 give 0.5. Equal totals give 1, avoiding a division by zero.
        var t = inner >= totalPref + gaps ? 1f : totalPref > totalMin ? System.Math.Clamp((inner - gaps - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        var extra = MathF.Max(0, inner - gaps - totalPref);
        var used = gaps;
        mainLengths.Clear();
        for (var i = 0; i < n; i++)
        {
            var (min, pref, flex) = mainSizes[i];
            // Spare space is split by flex: 60 spare between flex 1 and 2 adds 20 and 40.
            var length = MathUtil.LerpUnclamped(min, pref, t) + (totalFlex > 0 ? extra * flex / totalFlex : 0);
            mainLengths.Add(length);
            used += length;
        }
        // Overflowing children start at the padding instead of moving back past it.
        var pos = PaddingStart(main) + MathF.Max(0, inner - used) * Alignment(ChildAlignment, main);

        var crossInner = (cross == 0 ? size.X : size.Y) - PaddingOf(cross);
        for (var i = 0; i < n; i++)
        {
            var child = Children[i];
            var s = mainLengths[i];
            // Uncontrolled children keep their size, pinned as a size so stretched anchors do not change it next frame.
            Place(child, main, pos, s, true);
            pos += s + Spacing;

            Sizes(child, size, cross, out var cmin, out var cpref, out var cflex);
            // With flex a controlled child fills the cross space; otherwise it stops at its
            // preferred size. Neither goes below the minimum, even if that overflows.
            var cs = Controls(cross) ? (cflex > 0 ? MathF.Max(crossInner, cmin) : System.Math.Clamp(crossInner, cmin, MathF.Max(cmin, cpref))) : cpref;
            var offset = (crossInner - cs) * Alignment(ChildAlignment, cross);
            Place(child, cross, PaddingStart(cross) + offset, cs, true);
        }
    }

    /// <summary>
    /// Sums children along the main axis but takes the largest across it: widths 40 and 60 with
    /// spacing 10 make a row 110 wide, plus padding. An empty group measures just its padding.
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
        if (axis == MainAxis && Children.Count > 1) total += Spacing * (Children.Count - 1);
        return total + PaddingOf(axis);
    }

    public override float GetMinSize(int axis) => Measure(axis, preferred: false);

    public override float GetPreferredSize(int axis) => Measure(axis, preferred: true);
}
