using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// The placement of an interface element: a rectangle relative to its parent's rectangle, given by
/// anchors (fractions of the parent), a pivot (fraction of itself), the pivot's offset from the anchors
/// and the size beyond the anchors. Interface space has its y axis pointing up, as in screen space;
/// window pixels (input, draw list) point down and are converted at the canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    // The local position the anchors last produced: a different one means code moved the transform itself.
    Vector2 appliedLocal;
    Transform? appliedParent;

    // Written by the layout pass; read by drawing and hit-testing until the next pass.
    internal Matrix3x2 ToWindow = Matrix3x2.Identity;
    internal Rect LayoutRect;
    internal Rect ClipRect;
    internal Rect MaskClip;
    internal bool Clipped;
    internal float GroupAlpha = 1f;
    internal bool GroupInteractable = true;
    internal bool GroupBlocksRaycasts = true;
    internal int LaidOutPass;
    internal Canvas? OwnerCanvas;
    internal UIState? State;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Changed(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Changed(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Changed(); } }
    }

    /// <summary>Offset of the pivot from the point the anchors give for it.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromLocal(); return anchoredPosition; }
        set { SyncFromLocal(); if (anchoredPosition != value) { anchoredPosition = value; Changed(); } }
    }

    /// <summary>
    /// Folds a move made through the plain transform (Position, LocalPosition, a tween, a reparent that
    /// keeps the world place) into the anchored position, so the layout keeps it instead of undoing it.
    /// </summary>
    void SyncFromLocal()
    {
        if (RootCanvasHere() is not null) return;
        var lp = LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == appliedLocal) return;
        var parent = Parent;
        if (parent == appliedParent) anchoredPosition += now - appliedLocal;
        else if (parent is RectTransform p)
        {
            // Moved under a new parent keeping its place: measure from the new parent's anchors.
            anchoredPosition = now - AnchorPoint(p.ComputeSize(), p.Pivot);
        }
        else anchoredPosition = now;
        appliedLocal = now;
        appliedParent = parent;
    }

    /// <summary>Size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Changed(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            SyncFromLocal();
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            SyncFromLocal();
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Changed();
        }
    }

    /// <summary>Z rotation in degrees.</summary>
    public float RotationZ
    {
        get
        {
            var q = LocalRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>The rectangle in local space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretches to the parent's whole rectangle.</summary>
    public void Stretch()
    {
        SyncFromLocal();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>Sets the size along an axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var d = sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    internal Vector2 ComputeSize()
    {
        var canvas = RootCanvasHere();
        if (canvas is not null) return canvas.CanvasSize();
        return ParentSize() * (anchorMax - anchorMin) + sizeDelta;
    }

    Canvas? RootCanvasHere()
    {
        var c = GameObject.GetComponent<Canvas>();
        return c is not null && c.IsRootCanvas ? c : null;
    }

    internal Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    internal Vector2 PivotInParent(Vector2 parentSize, Vector2 parentPivot) => AnchorPoint(parentSize, parentPivot) + anchoredPosition;

    /// <summary>The point the anchors give for the pivot, in the parent's local space.</summary>
    Vector2 AnchorPoint(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Keeps the transform's local position in step with the anchors (the layout pass does this for the whole tree).</summary>
    internal void ApplyLocalPosition(Vector2 parentSize, Vector2 parentPivot)
    {
        SyncFromLocal();
        var p = PivotInParent(parentSize, parentPivot);
        var lp = LocalPosition;
        appliedLocal = p;
        appliedParent = Parent;
        if (lp.X != p.X || lp.Y != p.Y) LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    void Changed()
    {
        if (State is not null) State.LayoutDirty = true;
        if (RootCanvasHere() is not null) return;
        if (Parent is RectTransform p) ApplyLocalPosition(p.ComputeSize(), p.Pivot);
        else if (Parent is null)
        {
            var lp = LocalPosition;
            appliedLocal = anchoredPosition;
            appliedParent = null;
            if (lp.X != anchoredPosition.X || lp.Y != anchoredPosition.Y) LocalPosition = new Vector3(anchoredPosition, lp.Z);
        }
    }

    // ----- conversions

    /// <summary>Local space (interface units, y up) to window pixels (y down), as of the last layout.</summary>
    public Matrix3x2 LocalToWindowMatrix => ToWindow;

    /// <summary>The rectangle as the last layout left it (what was drawn and hit-tested).</summary>
    public Rect LaidOutRect => LayoutRect;

    /// <summary>A local point (interface units, y up) to window pixels (y down), as of the last layout.</summary>
    public Vector2 LocalToWindow(Vector2 local) => Vector2.Transform(local, ToWindow);

    /// <summary>A window pixel to local space; false when the element is degenerate (zero scale).</summary>
    public bool WindowToLocal(Vector2 window, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToWindow, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(window, inv);
        return true;
    }

    /// <summary>A screen point (pixels, y up, origin bottom-left) to local space.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local) =>
        WindowToLocal(new Vector2(screen.X, World.Platform.ScreenSize.Y - screen.Y), out local);

    /// <summary>A local point to a screen point (pixels, y up, origin bottom-left).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = LocalToWindow(local);
        return new Vector2(w.X, World.Platform.ScreenSize.Y - w.Y);
    }

    public bool ContainsWindowPoint(Vector2 window) => WindowToLocal(window, out var l) && Rect.Contains(l);

    /// <summary>The centre of the rectangle in window pixels.</summary>
    public Vector2 WindowCenter => LocalToWindow(Rect.Center);

    /// <summary>Corners in window pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWindowCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = LocalToWindow(new Vector2(r.XMin, r.YMin));
        corners[1] = LocalToWindow(new Vector2(r.XMin, r.YMax));
        corners[2] = LocalToWindow(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToWindow(new Vector2(r.XMax, r.YMin));
    }

    /// <summary>Corners in world space (screen pixels with y up for a root canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The axis-aligned bounds of the rectangle in window pixels.</summary>
    public Rect WindowBounds() => UIState.Bounds(Rect, ToWindow);

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            appliedLocal = r.appliedLocal;
            appliedParent = r.appliedParent;
            sizeDelta = r.sizeDelta;
        }
    }
}
