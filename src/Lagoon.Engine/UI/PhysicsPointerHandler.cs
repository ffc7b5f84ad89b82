using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// The 3D fallback for presses no interface element took: a ray from the main camera (or a set one) into
/// the colliders of a layer mask; the hit object and its parents get the same pointer handlers as the
/// interface (down, up, click, begin drag, drag, end drag). Install with
/// <c>EventSystem.WorldPointerHandler = new PhysicsPointerHandler()</c>; <see cref="Missed"/> hears presses that hit nothing.
/// </summary>
public sealed class PhysicsPointerHandler : IWorldPointerHandler
{
    GameObject? pressed;
    GameObject? clickTarget;
    GameObject? dragTarget;

    public int LayerMask { get; set; } = Physics.AllLayers;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The camera rays start from; the main camera when unset.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Called for a press that hit no collider.</summary>
    public event Action<PointerEventData>? Missed;

    GameObject? Cast(PointerEventData e)
    {
        var camera = Camera ?? Camera.Main;
        if (camera is null || !camera.IsActiveAndEnabled) return null;
        if (!Physics.Raycast(camera.ScreenPointToRay(e.Position), out var hit, MaxDistance, LayerMask) || hit.GameObject is null) return null;
        e.WorldPoint = hit.Point;
        e.WorldNormal = hit.Normal;
        return hit.GameObject;
    }

    public void OnPointerDown(PointerEventData e)
    {
        pressed = clickTarget = dragTarget = null;
        var hit = Cast(e);
        if (hit is null)
        {
            Missed?.Invoke(e);
            return;
        }
        var down = InputRouter.FindHandler<IPointerDownHandler>(hit, e);
        if (down is not null) InputRouter.Execute<IPointerDownHandler>(down, e, static (h, x) => h.OnPointerDown(x));
        clickTarget = InputRouter.FindHandler<IPointerClickHandler>(hit, e);
        pressed = down ?? clickTarget;
        dragTarget = InputRouter.FindHandler<IDragHandler>(hit, e);
    }

    public void OnPointerDrag(PointerEventData e)
    {
        if (dragTarget is null) return;
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= EventSystem.DragThreshold)
        {
            e.Dragging = true;
            InputRouter.Execute<IBeginDragHandler>(dragTarget, e, static (h, x) => h.OnBeginDrag(x));
        }
        if (e.Dragging) InputRouter.Execute<IDragHandler>(dragTarget, e, static (h, x) => h.OnDrag(x));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (pressed is not null) InputRouter.Execute<IPointerUpHandler>(pressed, e, static (h, x) => h.OnPointerUp(x));
        if (!e.Dragging && clickTarget is not null)
        {
            var hit = Cast(e);
            if (hit is not null && InputRouter.FindHandler<IPointerClickHandler>(hit, e) == clickTarget)
                InputRouter.Execute<IPointerClickHandler>(clickTarget, e, static (h, x) => h.OnPointerClick(x));
        }
        if (e.Dragging && dragTarget is not null) InputRouter.Execute<IEndDragHandler>(dragTarget, e, static (h, x) => h.OnEndDrag(x));
        pressed = clickTarget = dragTarget = null;
    }
}
