/*
 * Route keeps one press record per pointer button and carries it from down to up. Press fixes the
 * targets of the gesture, Move and Release deliver to those stored targets, and Cancel ends a
 * gesture without a click. FindHandler chooses a receiver by walking up the parents, and Execute
 * calls the accepting components on it. Within one call a button is pressed, moved and released in
 * that order, so a down and up in the same frame still make a click.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Turns the frame's pointer input into interface events, front to back through the paint order the last
/// layout left; a press no interface element took goes to the world handler (the 3D board).
/// </summary>
internal sealed class InputRouter
{
    /// <summary>
    /// Reused from press to press: handlers receive the same Data object each time, and its fields
    /// change after the call returns.
    /// </summary>
    sealed class PressState
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        /// <summary>
        /// Set when the press hit no interface element; the rest of the gesture then goes to
        /// WorldHandler, even if the pointer later passes over the interface.
        /// </summary>
        public bool World;
        public GameObject? ClickTarget;
    }

    /// <summary>
    /// The index is the PointerButton value, so the length has to match the buttons polled in
    /// Route.
    /// </summary>
    readonly PressState[] presses = [new(), new(), new()];
    readonly PointerEventData scrollData = new();

    /// <summary>
    /// Distance from the press point, inclusive. Pressed at (100, 100) and moved to (106, 108), the
    /// pointer is exactly 10 away and the drag begins.
    /// </summary>
    public float DragThreshold = 10f;
    public bool Enabled = true;
    public IWorldPointerHandler? WorldHandler;

    public void Route(World world, UIState state)
    {
        var input = world.Input;
        if (!Enabled)
        {
            // Ends gestures in progress, so a pressed button gets its up and a drag its end
            // instead of staying held while routing is off.
            for (var b = 0; b < presses.Length; b++) Cancel(presses[b]);
            return;
        }
        // An edge is a scroll, press or release in this frame. It forces a layout before the
        // raycasts; a button merely held runs one only when the layout is dirty.
        var edge = input.Scroll != Vector2.Zero;
        for (var b = 0; b < presses.Length; b++)
            edge |= input.WasPressed((PointerButton)b) || input.WasReleased((PointerButton)b);
        if (!edge && !AnyActive()) return;
        // Hit-test what the objects look like now, not as of the last frame's draw.
        if (edge || state.LayoutDirty) state.RunLayout(world);

        var pos = input.PointerPosition;
        var height = world.Platform.ScreenSize.Y;
        scrollData.ScreenHeight = height;
        for (var b = 0; b < presses.Length; b++)
        {
            presses[b].Data.ScreenHeight = height;
            var button = (PointerButton)b;
            var p = presses[b];
            if (input.WasPressed(button)) Press(world, state, p, button, pos);
            if (p.Active && input.IsHeld(button)) Move(p, pos);
            if (input.WasReleased(button)) Release(state, p, pos);
        }

        if (input.Scroll != Vector2.Zero)
        {
            var hit = state.Raycast(pos);
            // A scroll over a non-interactable group is swallowed, as a press is, and a scroll
            // that hits nothing is not passed to the world handler.
            if (hit is not null && hit.RectTransform.GroupInteractable)
            {
                var d = scrollData;
                d.Position = pos;
                d.ScrollDelta = input.Scroll;
                d.Used = false;
                d.PointerCurrentRaycast = hit.GameObject;
                var target = FindHandler<IScrollHandler>(hit.GameObject, d);
                if (target is not null) Execute<IScrollHandler>(target, d, static (h, e) => h.OnScroll(e));
            }
        }
    }

    bool AnyActive()
    {
        for (var i = 0; i < presses.Length; i++)
            if (presses[i].Active) return true;
        return false;
    }

    void Press(World world, UIState state, PressState p, PointerButton button, Vector2 pos)
    {
        // Drops the targets of the last gesture; the early returns below rely on them being null.
        Reset(p);
        var d = p.Data;
        d.Button = button;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.Used = false;
        d.EligibleForClick = true;
        d.PressTime = (float)world.Time.UnscaledTime;
        p.Active = true;

        var hit = state.Raycast(pos);
        d.PointerCurrentRaycast = hit?.GameObject;
        // Pressing outside the selected object and its descendants clears the selection. This runs
        // before the down handler, so that handler can make a new selection that lasts.
        if (state.Selected is { } selected && (hit is null || !IsWithin(hit.GameObject, selected.GameObject)))
            state.Select(null);
        if (hit is null)
        {
            p.World = true;
            if (WorldHandler is { } handler) Guard(handler, d, static (h, e) => h.OnPointerDown(e));
            return;
        }
        var go = hit.GameObject;
        d.RawPointerPress = go;
        // A non-interactable group still blocks the press; it just delivers nothing.
        if (!hit.RectTransform.GroupInteractable) return;
        var down = FindHandler<IPointerDownHandler>(go, d);
        if (down is not null) Execute<IPointerDownHandler>(down, d, static (h, e) => h.OnPointerDown(e));
        p.ClickTarget = FindHandler<IPointerClickHandler>(go, d);
        // An object that handles clicks but not downs still becomes the pressed one, so it is
        // offered the up event.
        d.PointerPress = down ?? p.ClickTarget;
        // Searched separately from the press: in a list of buttons the button takes the press
        // while the list takes the drag.
        d.PointerDrag = FindHandler<IDragHandler>(go, d);
    }

    void Move(PressState p, Vector2 pos)
    {
        var d = p.Data;
        // Delta covers the step since the last routed position, not since the press; in the frame
        // of the press it is zero.
        d.Delta = pos - d.Position;
        d.Position = pos;
        if (p.World)
        {
            if (d.Delta != Vector2.Zero && WorldHandler is { } handler) Guard(handler, d, static (h, e) => h.OnPointerDrag(e));
            return;
        }
        if (!d.Dragging && d.PointerDrag is not null && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            // Dragging moved the press to another handler (a button inside a scroll list): the button lets go.
            if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
            {
                Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.EligibleForClick = false;
                // Cleared so that Release does not send a second up.
                d.PointerPress = null;
            }
        }
        // The frame that starts a drag also delivers its first OnDrag, provided the pointer moved.
        if (d.Dragging && d.Delta != Vector2.Zero && d.PointerDrag is not null)
            Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(UIState state, PressState p, Vector2 pos)
    {
        // Ignores an up whose press is no longer active, such as one cancelled while routing was
        // disabled.
        if (!p.Active) return;
        var d = p.Data;
        d.Delta = pos - d.Position;
        d.Position = pos;
        if (p.World)
        {
            if (WorldHandler is { } handler) Guard(handler, d, static (h, e) => h.OnPointerUp(e));
            Reset(p);
            return;
        }
        var hit = state.Raycast(pos);
        d.PointerCurrentRaycast = hit?.GameObject;
        if (d.PointerPress is not null) Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        // The click search is repeated from the object now under the pointer and must end at the
        // same target. Pressing a button's label and releasing on its icon clicks; releasing on a
        // neighbour does not.
        if (d.EligibleForClick && p.ClickTarget is not null && hit is not null && hit.RectTransform.GroupInteractable
            && FindHandler<IPointerClickHandler>(hit.GameObject, d) == p.ClickTarget)
        {
            d.ClickCount++;
            Execute<IPointerClickHandler>(p.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag is not null) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        Reset(p);
    }

    void Cancel(PressState p)
    {
        if (!p.Active) return;
        var d = p.Data;
        if (p.World)
        {
            // The world handler gets the same up call as for a real release, at the last known
            // position.
            if (WorldHandler is { } handler) Guard(handler, d, static (h, e) => h.OnPointerUp(e));
        }
        else
        {
            if (d.PointerPress is not null) Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            if (d.Dragging && d.PointerDrag is not null) Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }
        Reset(p);
    }

    /// <summary>
    /// Raises no events, so callers deliver the up and end-drag first, while the targets are still
    /// set.
    /// </summary>
    static void Reset(PressState p)
    {
        p.Active = false;
        p.World = false;
        p.ClickTarget = null;
        var d = p.Data;
        d.Dragging = false;
        d.PointerPress = d.PointerDrag = d.RawPointerPress = null;
    }

    static bool IsWithin(GameObject go, GameObject ancestor) => go == ancestor || go.IsChildOf(ancestor);

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled handler of the kind that accepts the event.</summary>
    internal static GameObject? FindHandler<T>(GameObject go, PointerEventData d) where T : class
    {
        for (GameObject? node = go; node is not null; node = node.Parent)
        {
            // A dying object is passed over, but its parents are still searched.
            if (node.IsDestroying) continue;
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (Accepts<T>(components[i], d)) return node;
        }
        return null;
    }

    /// <summary>
    /// Components that are not Behaviours have no enabled state to check. A filter that refuses the
    /// event lets the search go on to other components and then the parent.
    /// </summary>
    static bool Accepts<T>(Component c, PointerEventData d) where T : class =>
        c is T && !c.IsDestroying && (c is not Behaviour b || b.IsActiveAndEnabled) && (c is not IPointerEventFilter f || f.AcceptsPointer(d));

    /// <summary>
    /// Checks the object and its components again at call time, because a target stored at press
    /// may have been disabled or begun destruction since. The component count is read on each step,
    /// as a handler may change the list.
    /// </summary>
    internal static void Execute<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (go.IsDestroying || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Accepts<T>(c, d)) continue;
            // Caught per component, so one failing handler stops neither the others nor the Reset
            // that ends the gesture.
            try
            {
                call((T)(object)c, d);
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
    }

    static void Guard(IWorldPointerHandler handler, PointerEventData d, Action<IWorldPointerHandler, PointerEventData> call)
    {
        try
        {
            call(handler, d);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
