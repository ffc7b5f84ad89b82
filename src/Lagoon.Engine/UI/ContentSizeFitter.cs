/*
 * Writes an element's SizeDelta from its content's minimum or preferred size, horizontal axis
 * first, then vertical; an Unconstrained axis keeps the delta it had.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Sizes its own element to what its content asks for (a column of rows, a label).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    protected override void Awake() => UI.EnsureRect(GameObject);

    internal void Fit(RectTransform self, Vector2 parentSize)
    {
        FitAxis(self, parentSize, 0, HorizontalFit);
        FitAxis(self, parentSize, 1, VerticalFit);
    }

    static void FitAxis(RectTransform self, Vector2 parentSize, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(self, axis) : LayoutUtility.GetPreferredSize(self, axis);
        var d = self.SizeDelta;
        // SizeDelta is relative to the span between the anchors, so that span is subtracted:
        // content 300 in a parent 1000 wide with anchors 0 to 0.2 gives 300 - 200 = 100.
        if (axis == 0) d.X = size - parentSize.X * (self.AnchorMax.X - self.AnchorMin.X);
        else d.Y = size - parentSize.Y * (self.AnchorMax.Y - self.AnchorMin.Y);
        self.SizeDelta = d;
    }
}
