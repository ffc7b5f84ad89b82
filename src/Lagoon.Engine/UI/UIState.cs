/*
 * Each layout pass walks the active root canvases from the top down, stores window matrices, clips
 * and group values on the rect transforms, then flattens the result into Entries, a back-to-front
 * list with paired clip pushes and pops. Build plays that list forward into the draw list, while
 * Raycast and RaycastAll read it backward, so what is painted last is hit first. Pass ties these
 * together: an element whose LaidOutPass differs was not reached by the latest pass and is neither
 * painted nor hit. Attach registers the object once, and Run then routes input or lays out by
 * frame phase.
 */
using System.Numerics;

namespace Lagoon.Engine;

internal enum RenderEntryKind : byte
{
    Graphic = 0,
    PushClip = 1,
    PopClip = 2,
    Particles = 3,
}

/// <summary>
/// Kind decides which field counts: Graphic, Clip for PushClip, or Particles. Graphic stays null
/// for the other kinds, which is how hit-testing passes over them.
/// </summary>
internal readonly struct RenderEntry(RenderEntryKind kind, Graphic? graphic, Rect clip, ParticleSystem? particles = null)
{
    public readonly RenderEntryKind Kind = kind;
    public readonly Graphic? Graphic = graphic;
    public readonly Rect Clip = clip;
    public readonly ParticleSystem? Particles = particles;
}

/// <summary>
/// The interface of one world: its canvases, the layout pass (PreRender), the paint order the pass leaves
/// behind, the draw-list builder that walks it and the input router (Input) that walks it backwards.
/// </summary>
internal sealed class UIState : IFrameSystem, IDrawListBuilder
{
    public readonly List<Canvas> Canvases = new();
    public readonly List<RenderEntry> Entries = new();
    public readonly InputRouter Router = new();
    /// <summary>
    /// Working copy of Canvases for one pass, because resize handlers run during the walk and may
    /// change the live list.
    /// </summary>
    readonly List<Canvas> roots = new();
    readonly List<SortItem> sortRoots = new();
    readonly List<ParticleSystem> particles = new();
    /// <summary>
    /// Kept as a field so that sorting does not create a new delegate on every pass.
    /// </summary>
    readonly Comparison<SortItem> compareRoots;
    /// <summary>
    /// Scratch lists for CompareHierarchy, empty between calls.
    /// </summary>
    readonly List<GameObject> ChainA = new();
    readonly List<GameObject> ChainB = new();
    bool attached;

    public UIState() => compareRoots = CompareRoots;

    /// <summary>Something changed that the next input routing should see laid out.</summary>
    public bool LayoutDirty;

    /// <summary>Counts layout passes; elements laid out in the latest pass carry its number.</summary>
    public int Pass;

    public Selectable? Selected;

    public event Action<Text>? TextChanged;

    public void Select(Selectable? selectable)
    {
        if (ReferenceEquals(Selected, selectable)) return;
        var old = Selected;
        // Changed before either callback runs, so both of them already read the new selection.
        Selected = selectable;
        if (old is not null)
        {
            try { old.Deselected(); }
            catch (Exception e) { Log.Exception(e, old); }
        }
        if (selectable is not null)
        {
            try { selectable.Selected(); }
            catch (Exception e) { Log.Exception(e, selectable); }
        }
    }

    public void RaiseTextChanged(Text text)
    {
        // Delegates are immutable, so a handler that subscribes or unsubscribes during the loop
        // affects only the next raise.
        var handlers = TextChanged;
        if (handlers is null) return;
        // One listener failing must not stop the others or the code that set the text.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Text>)d)(text);
            }
            catch (Exception e)
            {
                Log.Exception(e, text);
            }
        }
    }

    public int Order => UI.DrawOrder;

    public void Attach(World world)
    {
        if (attached) return;
        attached = true;
        world.AddSystem(this);
        world.AddDrawListBuilder(this);
    }

    public void Run(FramePhase phase)
    {
        var world = World.Current;
        if (phase == FramePhase.Input) Router.Route(world, this);
        else RunLayout(world);
    }

    // ----- layout

    public void RunLayout(World world)
    {
        var screen = world.Platform.ScreenSize;
        // A minimised window has no size: keep the last layout rather than dividing by zero.
        if (screen.X <= 0 || screen.Y <= 0) return;
        // Raised before the walk, which makes all earlier stamps stale. The first pass is 1,
        // leaving 0 to mean never laid out.
        Pass++;
        particles.Clear();
        roots.Clear();
        roots.AddRange(Canvases);
        // Turns y-up screen points into y-down window pixels: at height 600, y = 100 becomes -100
        // + 600 = 500.
        var flip = new Matrix3x2(1, 0, 0, -1, 0, screen.Y);
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            // Nested canvases are skipped here because LayoutTree reaches them through their root.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var rt = UI.EnsureRect(canvas.GameObject);
            var scale = canvas.ComputeScaleFactor(screen);
            canvas.ScaleFactor = scale;
            var lp = rt.LocalPosition;
            if (lp.X != screen.X * 0.5f || lp.Y != screen.Y * 0.5f) rt.LocalPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, lp.Z);
            var ls = rt.LocalScale;
            if (ls.X != scale || ls.Y != scale) rt.LocalScale = new Vector3(scale, scale, ls.Z);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // Read only after position, scale and pivot are set. On a 1920 wide screen at scale
            // 1.5 the root is 1280 units wide, running from -640 to 640; times 1.5 plus 960 gives
            // 0 to 1920.
            var m = Local2D(rt) * flip;
            LayoutTree(rt, screen / scale, m, default, false, 1f, true, true, canvas);
        }
        roots.Clear();
        // Needs all trees finished, since it compares LaidOutPass with Pass and reads the clips
        // they stored.
        BuildEntries();
        // The early return for a sizeless window does not get here, so the layout stays marked as
        // due.
        LayoutDirty = false;
    }

    /// <summary>
    /// Keeps the x and y axes and the translation (M41, M42) of the 4x4 matrix; depth plays no part
    /// in layout.
    /// </summary>
    static Matrix3x2 Local2D(Transform t)
    {
        var m = t.LocalMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>
    /// Lays out one element, then its children, which inherit the clip, group values and canvas
    /// worked out here. The matrix already includes this element's own transform, and the clip is
    /// in window pixels.
    /// </summary>
    void LayoutTree(RectTransform rt, Vector2 size, Matrix3x2 toWindow, Rect clip, bool clipped,
        float alpha, bool interactable, bool blocks, Canvas canvas)
    {
        var go = rt.GameObject;
        rt.ToWindow = toWindow;
        // Compared before LayoutRect is overwritten. The zero test makes the first layout notify
        // even if the size equals the initial one.
        var resized = rt.LaidOutPass == 0 || rt.LayoutRect.Size != size;
        // The pivot is the local origin: size 200x100 with pivot (0.5, 0) spans x from -100 to 100
        // and y from 0 to 100.
        rt.LayoutRect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        // Handlers see the new rectangle and matrix, but the clip, canvas and group values below
        // are not yet updated for this pass.
        if (resized) NotifyResized(go);
        rt.LaidOutPass = Pass;
        // The clip from ancestors only. An element's own mask goes into MaskClip further down, so
        // it cuts the children and not the element itself.
        rt.ClipRect = clip;
        rt.Clipped = clipped;
        var own = go.GetComponent<Canvas>();
        // An enabled nested canvas owns itself and what lies below it, at the inherited scale; a
        // disabled one leaves ownership with the canvas above.
        if (own is { Enabled: true } && own != canvas)
        {
            own.ScaleFactor = canvas.ScaleFactor;
            canvas = own;
        }
        rt.OwnerCanvas = canvas;

        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                interactable = group.Interactable;
                blocks = group.BlocksRaycasts;
            }
            else
            {
                // Alpha multiplies down the tree, so 0.5 inside 0.5 gives 0.25. A flag once false
                // stays false below, unless a group ignores its parents.
                alpha *= group.Alpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        rt.GroupAlpha = alpha;
        rt.GroupInteractable = interactable;
        rt.GroupBlocksRaycasts = blocks;

        var ps = go.GetComponent<ParticleSystem>();
        if (ps is { RenderSpace: ParticleRenderSpace.Interface } && ps.IsActiveAndEnabled)
        {
            particles.Add(ps);
            // Emit from the rectangle's centre, in the root canvas's units with y down (window pixels / scale).
            ps.EmitterPosition ??= EmitterAt(rt);
        }

        if (HasMask(go))
        {
            // The clip is the upright box around the mask, so a rotated mask clips to its bounds
            // and not to its outline. Intersecting means nested masks can only narrow it.
            var bounds = Bounds(rt.LayoutRect, toWindow);
            clip = clipped ? Rect.Intersect(clip, bounds) : bounds;
            clipped = true;
        }
        rt.MaskClip = clip;

        var layoutGroup = go.GetComponent<LayoutGroup>();
        // Comes before the loop that reads the children's anchors and sizes, so changes made to
        // them count in this same pass.
        if (layoutGroup is { Enabled: true }) layoutGroup.Arrange(rt, size);

        var pivot = rt.Pivot;
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (!child.ActiveInHierarchy || child.IsDestroying) continue;
            // A plain object under the interface (made with new GameObject) becomes a rect here.
            var crt = child.Transform as RectTransform ?? UI.EnsureRect(child);
            var fitter = child.GetComponent<ContentSizeFitter>();
            if (fitter is { Enabled: true }) fitter.Fit(crt, size);
            // The anchor span takes a share of the parent and SizeDelta adds to it: parent 400,
            // anchors 0 to 1 and delta -20 give 380. Equal anchors leave SizeDelta alone. The
            // fitter must run first, as it may change these inputs.
            var childSize = size * (crt.AnchorMax - crt.AnchorMin) + crt.SizeDelta;
            crt.ApplyLocalPosition(size, pivot);
            // The local matrix is read after ApplyLocalPosition, and goes on the left because row
            // vectors apply the child's transform first.
            LayoutTree(crt, childSize, Local2D(crt) * toWindow, clip, clipped, alpha, interactable, blocks, canvas);
        }
    }

    static void NotifyResized(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRectTransformDimensionsChangeHandler h || components[i].IsDestroying) continue;
            try
            {
                h.OnRectTransformDimensionsChange();
            }
            catch (Exception e)
            {
                Log.Exception(e, components[i]);
            }
        }
    }

    // Its own method, so the closure is made only when needed and not on every layout call.
    static Func<Vector3> EmitterAt(RectTransform rt) => () => InterfaceCentre(rt);

    /// <summary>
    /// Evaluated on each call, so it follows later layouts. Dividing by the root scale turns window
    /// pixel 1500 at scale 1.5 into 1000; Build multiplies the scale back in.
    /// </summary>
    static Vector3 InterfaceCentre(RectTransform rt)
    {
        var c = rt.LocalToWindow(rt.LayoutRect.Center);
        var scale = rt.OwnerCanvas?.RootCanvas.ScaleFactor ?? 1f;
        return new Vector3(c.X / scale, c.Y / scale, 0);
    }

    /// <summary>
    /// Used by both LayoutTree and Collect, so the clip that is pushed is the one computed under
    /// the same condition.
    /// </summary>
    static bool HasMask(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IClipper { ClipsChildren: true } and Behaviour { Enabled: true }) return true;
        return false;
    }

    /// <summary>
    /// All four corners are needed, since a flip or rotation can make any of them the smallest or
    /// largest.
    /// </summary>
    internal static Rect Bounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ----- paint order

    void BuildEntries()
    {
        Entries.Clear();
        sortRoots.Clear();
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled || c.RectTransform.LaidOutPass != Pass) continue;
            // A nested canvas sorts on its own only when it overrides sorting and no canvas above
            // it is disabled; otherwise Collect paints it within its root.
            if (!c.IsRootCanvas && (!c.OverrideSorting || !IsDrawn(c.GameObject.Parent))) continue;
            var sorting = c.SortingCanvas;
            sortRoots.Add(new SortItem(c, null, c.GameObject, sorting.SortingLayerIndex, sorting.SortingOrder));
        }
        for (var i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if (ps.GameObject.Transform is not RectTransform { } prt || prt.LaidOutPass != Pass || !IsDrawn(ps.GameObject)) continue;
            // A negative layer index is raised to 0, so such particles sort with the first layer.
            sortRoots.Add(new SortItem(null, ps, ps.GameObject, System.Math.Max(0, SortingLayers.IndexOf(ps.SortingLayerName)), ps.SortingOrder));
        }
        // List.Sort is not stable, so the hierarchy tie-break in CompareRoots is what keeps equal
        // layers and orders in a fixed sequence.
        sortRoots.Sort(compareRoots);
        for (var i = 0; i < sortRoots.Count; i++)
        {
            var item = sortRoots[i];
            var rt = (RectTransform)item.Owner.Transform;
            // Whatever sorts on its own still honours masks above it.
            if (rt.Clipped) Entries.Add(new RenderEntry(RenderEntryKind.PushClip, null, rt.ClipRect));
            if (item.Canvas is { } root) Collect(root.GameObject, root);
            else Entries.Add(new RenderEntry(RenderEntryKind.Particles, null, default, item.Particles));
            if (rt.Clipped) Entries.Add(new RenderEntry(RenderEntryKind.PopClip, null, default));
        }
    }

    /// <summary>Not under a switched-off canvas (a disabled nested canvas hides what is below it).</summary>
    static bool IsDrawn(GameObject? go)
    {
        for (var node = go; node is not null; node = node.Parent)
            if (node.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    /// <summary>
    /// Adds the object's own graphics, then its children, so children paint over their parent. The
    /// clip is pushed between the two, leaving the mask's own graphic uncut.
    /// </summary>
    void Collect(GameObject go, Canvas root)
    {
        if (!go.ActiveInHierarchy || go.IsDestroying) return;
        if (go.Transform is not RectTransform rt || rt.LaidOutPass != Pass) return;
        var canvas = go.GetComponent<Canvas>();
        // A disabled canvas hides its whole subtree, and one that overrides sorting has its own
        // place among the sorted roots and would be painted twice here.
        if (canvas is not null && canvas != root && (!canvas.Enabled || canvas.OverrideSorting)) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, IsDestroying: false } g)
                Entries.Add(new RenderEntry(RenderEntryKind.Graphic, g, default));
        var mask = HasMask(go);
        if (mask) Entries.Add(new RenderEntry(RenderEntryKind.PushClip, null, rt.MaskClip));
        for (var i = 0; i < go.ChildCount; i++) Collect(go.GetChild(i), root);
        // Uses the value tested before the children, so each push gets its pop.
        if (mask) Entries.Add(new RenderEntry(RenderEntryKind.PopClip, null, default));
    }

    /// <summary>
    /// Layer outranks order: layer 1 with order 0 paints after layer 0 with order 50.
    /// </summary>
    int CompareRoots(SortItem a, SortItem b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        return CompareHierarchy(a.Owner, b.Owner);
    }

    /// <summary>Depth-first order: roots by creation, then sibling index, an ancestor before its descendants.</summary>
    internal int CompareHierarchy(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        Chain(a, ChainA);
        Chain(b, ChainB);
        try
        {
            var rootOrder = ChainA[0].Serial.CompareTo(ChainB[0].Serial);
            if (rootOrder != 0) return rootOrder;
            var n = System.Math.Min(ChainA.Count, ChainB.Count);
            for (var i = 1; i < n; i++)
            {
                if (ChainA[i] == ChainB[i]) continue;
                // The first difference lies under a shared parent, so the sibling indices are
                // comparable.
                return ChainA[i].GetSiblingIndex().CompareTo(ChainB[i].GetSiblingIndex());
            }
            // One chain contains the other, so the shorter one is the ancestor and sorts first.
            return ChainA.Count.CompareTo(ChainB.Count);
        }
        finally
        {
            ChainA.Clear();
            ChainB.Clear();
        }
    }

    /// <summary>
    /// Fills the list from the root down to the object. It must be empty on entry, because the
    /// whole list is reversed.
    /// </summary>
    static void Chain(GameObject go, List<GameObject> chain)
    {
        for (var node = go; node is not null; node = node.Parent) chain.Add(node);
        chain.Reverse();
    }

    // ----- drawing

    public void Build(DrawList list)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            switch (e.Kind)
            {
                case RenderEntryKind.PushClip:
                    list.Add(DrawKind.PushClip).Clip = e.Clip.ToVector4();
                    break;
                case RenderEntryKind.PopClip:
                    list.Add(DrawKind.PopClip);
                    break;
                case RenderEntryKind.Particles:
                    var ps = e.Particles!;
                    // Checked again because the object may have been switched off since the layout
                    // that made the entry.
                    if (!ps.IsActiveAndEnabled) continue;
                    var scale = ((RectTransform)ps.Transform).OwnerCanvas?.RootCanvas.ScaleFactor ?? 1f;
                    try
                    {
                        // Marks where this system's quads begin, so the group fade touches only
                        // those.
                        var first = list.Count;
                        ps.WriteQuads(list, Matrix3x2.CreateScale(scale));
                        var groupAlpha = ((RectTransform)ps.Transform).GroupAlpha;
                        if (groupAlpha < 1)
                            for (var k = first; k < list.Count; k++) list[k].Color = list[k].Color.WithAlpha(list[k].Color.A * groupAlpha);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, ps);
                    }
                    break;
                default:
                    var g = e.Graphic!;
                    if (!g.IsActiveAndEnabled) continue;
                    var rt = g.RectTransform;
                    if (rt.LaidOutPass != Pass) continue;
                    if (rt.Clipped && (rt.ClipRect.Width <= 0 || rt.ClipRect.Height <= 0)) continue;
                    try
                    {
                        // Shadows are written first so that they lie beneath the graphic.
                        if (g.GetComponent<Shadow>() is { Enabled: true } shadow) DrawShadow(list, g, shadow, rt);
                        g.Populate(list, rt.GroupAlpha);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, g);
                    }
                    break;
            }
        }
    }

    /// <summary>The graphic's own commands again, shifted and recoloured, before the graphic itself.</summary>
    static void DrawShadow(DrawList list, Graphic g, Shadow shadow, RectTransform rt)
    {
        var m = rt.ToWindow;
        for (var copy = 0; copy < shadow.Copies; copy++)
        {
            var first = list.Count;
            g.Populate(list, rt.GroupAlpha);
            // Interface units to window pixels through the element's own axes, so shadows turn and scale with it.
            var o = shadow.Offset(copy);
            // Translation is left out because an offset is a direction. With M11 = 2 and M22 = -2,
            // offset (3, -3) becomes (6, 6), right and down in the window.
            var shift = new Vector2(o.X * m.M11 + o.Y * m.M21, o.X * m.M12 + o.Y * m.M22);
            for (var k = first; k < list.Count; k++)
            {
                ref var c = ref list[k];
                c.Transform2D.Translation += shift;
                // Using the graphic's alpha, an effect of 0.5 over a command of 0.4 gives 0.2;
                // otherwise only the group's fade applies.
                var alpha = shadow.EffectColor.A * (shadow.UseGraphicAlpha ? c.Color.A : rt.GroupAlpha);
                c.Color = shadow.EffectColor.WithAlpha(alpha);
            }
        }
    }

    // ----- hit-testing

    /// <summary>The front-most raycast target under a window point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (var i = Entries.Count - 1; i >= 0; i--)
            if (Hits(Entries[i].Graphic, point)) return Entries[i].Graphic;
        return null;
    }

    /// <summary>
    /// Fills the list front to back, replacing its contents. An object with two hit graphics
    /// appears twice.
    /// </summary>
    public int RaycastAll(Vector2 point, List<GameObject> results)
    {
        results.Clear();
        for (var i = Entries.Count - 1; i >= 0; i--)
            if (Hits(Entries[i].Graphic, point)) results.Add(Entries[i].Graphic!.GameObject);
        return results.Count;
    }

    bool Hits(Graphic? g, Vector2 point)
    {
        if (g is null || !g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        var rt = g.RectTransform;
        if (rt.LaidOutPass != Pass || !rt.GroupBlocksRaycasts) return false;
        if (rt.Clipped && !rt.ClipRect.Contains(point)) return false;
        // A matrix that cannot be inverted, such as one with zero scale, covers no area and is
        // never hit.
        if (!Matrix3x2.Invert(rt.ToWindow, out var inv)) return false;
        // The point is taken back into local space, so a rotated element is hit by its true
        // rectangle and not its window bounds.
        if (!rt.LayoutRect.Contains(Vector2.Transform(point, inv))) return false;
        return g.IsRaycastLocationValid(point);
    }
}
