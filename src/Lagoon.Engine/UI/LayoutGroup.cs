using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Layout on demand, in the words game code uses for it.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the interface out now, settling sizes that depend on children's new widths.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => UI.ForceRebuildLayout(rect);
}

/// <summary>Places its active children; the layout pass calls it before laying out the children.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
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
            if (!child.ActiveInHierarchy || child.IsDestroying) continue;
            if (child.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            Children.Add(child.Transform as RectTransform ?? UI.EnsureRect(child));
        }
    }

    internal void Arrange(RectTransform self, Vector2 size)
    {
        GatherChildren();
        if (Children.Count > 0) SetLayout(size);
    }

    protected abstract void SetLayout(Vector2 size);

    public virtual float GetMinSize(int axis) => -1;

    public abstract float GetPreferredSize(int axis);

    public virtual float GetFlexibleSize(int axis) => -1;

    protected float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    protected static float Alignment(TextAnchor a, int axis) => axis == 0 ? AnchorMath.Horizontal(a) : AnchorMath.VerticalFromTop(a);

    /// <summary>Current size of a child on an axis, given the parent's size.</summary>
    protected static float CurrentSize(RectTransform child, Vector2 parentSize, int axis) =>
        axis == 0 ? parentSize.X * (child.AnchorMax.X - child.AnchorMin.X) + child.SizeDelta.X
                  : parentSize.Y * (child.AnchorMax.Y - child.AnchorMin.Y) + child.SizeDelta.Y;

    /// <summary>Pins a child to the top-left on an axis at a distance from that edge; sets its size when controlled.</summary>
    protected static void Place(RectTransform child, int axis, float position, float size, bool setSize)
    {
        if (axis == 0)
        {
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
            if (setSize) child.SizeDelta = new Vector2(size, child.SizeDelta.Y);
            child.AnchoredPosition = new Vector2(position + size * child.Pivot.X, child.AnchoredPosition.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1);
            if (setSize) child.SizeDelta = new Vector2(child.SizeDelta.X, size);
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -position - size * (1 - child.Pivot.Y));
        }
    }

    /// <summary>Lays the group out now (and the rest of the interface with it).</summary>
    public void ForceRebuild() => UI.ForceRebuildLayout(RectTransform);
}
