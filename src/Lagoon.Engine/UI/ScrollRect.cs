/*
 * Scrolls by writing the content's anchored position, with SetContentPosition as the one place
 * that moves it and raises OnValueChanged. A drag records its starting points in OnBeginDrag, and
 * OnDrag works out each new position from them. LateUpdate measures velocity during the drag, then
 * after release lets the content glide or springs it back. Dragging, the wheel and LateUpdate all
 * take their edge correction from CalculateOffset, which applies the movement type.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Moves a content rectangle inside a viewport by dragging and the wheel, with inertia and elastic edges.</summary>
public class ScrollRect : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in the view's local space; contentStart is the anchored position at the same
    /// moment. Both are valid only while dragging is set.
    /// </summary>
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 velocity;
    /// <summary>
    /// Anchored position at the end of the last LateUpdate, from which the drag velocity is
    /// measured.
    /// </summary>
    Vector2 previousPosition;
    /// <summary>
    /// The spring's speed on each axis, carried from frame to frame for SmoothDamp.
    /// </summary>
    Vector2 springSpeed;
    bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window onto the content; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Interface units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>
    /// In units per second. A value set while no drag is running makes the content glide from the
    /// next LateUpdate if Inertia is on.
    /// </summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Called with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    protected override void Awake() => UI.EnsureRect(GameObject);

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        springSpeed = Vector2.Zero;
    }

    // ----- bounds in viewport space

    Rect ContentBounds()
    {
        // Callers must have checked Content for null.
        var content = Content!;
        var view = ViewRect;
        var r = content.Rect;
        // Content placement relative to the viewport, from the transforms (content is usually a direct child).
        var m = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        // Two opposite corners are enough for moves and scales; the min and max below put them
        // back in order if a negative scale swaps them.
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move to sit inside the view, with <paramref name="delta"/> applied first.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewRect.Rect;
        var c = ContentBounds();
        var min = c.Min + delta;
        var max = c.Max + delta;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, view.XMin, view.XMax, pivot.X);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax, pivot.Y);
        return offset;
    }

    /// <summary>
    /// Signed correction for one axis, 0 when the content covers the view. With a view of 0 to 100,
    /// content at 20 to 220 gives -20, and content at -130 to 70 gives 30.
    /// </summary>
    static float AxisOffset(float min, float max, float viewMin, float viewMax, float pivot)
    {
        var extra = (viewMax - viewMin) - (max - min);
        // The bounds are widened to the view's size before the edge tests. With a view of 0 to
        // 100, a 40-unit content at 60 to 100 with pivot 1 becomes 0 to 100, so it needs no
        // correction.
        if (extra > 0)
        {
            // Smaller than the view: it rests where its pivot puts it (a top pivot keeps a short list at the top).
            min -= extra * pivot;
            max += extra * (1 - pivot);
        }
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    /// <summary>
    /// Turns an overshoot into the smaller stretch that is shown, which approaches but never
    /// reaches the view size. An overshoot of 100 in a view of 200 shows about 43.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Scroll position from 0 to 1 on each axis (vertical 1 is the top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = ViewRect.Rect;
            var c = ContentBounds();
            return new Vector2(Normalized(c.XMin, c.Width, view.XMin, view.Width), Normalized(c.YMin, c.Height, view.YMin, view.Height));
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.Rect;
            var c = ContentBounds();
            var p = Content.AnchoredPosition;
            // Normalized solved for the content's lower edge. With a view of 0 to 100 and content
            // 300 long, value 1 puts that edge at -200, so the far edges meet.
            if (Horizontal || !Vertical) p.X += (view.XMin - (c.Width - view.Width) * System.Math.Clamp(value.X, 0, 1)) - c.XMin;
            if (Vertical) p.Y += (view.YMin - (c.Height - view.Height) * System.Math.Clamp(value.Y, 0, 1)) - c.YMin;
            SetContentPosition(p);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        // The other axis is read and written back through the same setter, which clamps it to 0 to
        // 1.
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        var range = contentSize - viewSize;
        // Content that fits has no scroll range to divide by, so the answer is just one end or the
        // other.
        if (range <= 0.001f) return contentMin > viewMin + 0.001f ? 1 : 0;
        // Not clamped: content pulled past an edge reports a value below 0 or above 1.
        return (viewMin - contentMin) / range;
    }

    protected void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        // A locked axis keeps its current position, so callers may pass a full vector without
        // checking.
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        // Without this test LateUpdate could raise the event on frames where nothing moved.
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ----- pointer

    public void OnPointerDown(PointerEventData e)
    {
        // A press catches content that is still gliding, even if no drag follows.
        if (e.Button == PointerButton.Left) StopMovement();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content is null || !IsActiveAndEnabled) return;
        // From the press, not from where the threshold was crossed, so the content stays under the finger.
        if (!ViewRect.WindowToLocal(e.PressPosition, out pointerStart)) return;
        // Reached only when the press point could be converted; otherwise dragging stays false and
        // OnDrag ignores the gesture.
        contentStart = Content.AnchoredPosition;
        dragging = true;
        StopMovement();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        if (!ViewRect.WindowToLocal(e.Position, out var local)) return;
        // Measured from the start of the drag rather than added up per event, so the rubber
        // shortening below does not accumulate.
        var position = contentStart + (local - pointerStart);
        // CalculateOffset starts from the content's present bounds, so it is given the step from
        // the present position, not from contentStart.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // The position now sits at the edge, which is where Clamped leaves it; Elastic lets it go
        // past again by the rubber amount.
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left as last measured, so LateUpdate carries the content on from there.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var delta = e.ScrollDelta * ScrollSensitivity;
        // Wheel up shows what is above: the content moves down.
        var position = Content.AnchoredPosition + new Vector2(-delta.X, -delta.Y);
        // A view that scrolls only vertically also accepts a purely sideways wheel: a delta of (1,
        // 0) at sensitivity 40 moves the content by -40 on Y.
        if (Vertical && !Horizontal && delta.Y == 0) position = Content.AnchoredPosition + new Vector2(0, -delta.X);
        // Only Clamped is corrected here; in Elastic mode the wheel may overshoot and LateUpdate
        // springs the content back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var dt = World.Time.UnscaledDeltaTime;
        // The velocity measurement below divides by dt.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var spring = axis == 0 ? springSpeed.X : springSpeed.Y;
                // Outside the bounds the spring takes over this axis and replaces its velocity;
                // the other axis can still glide.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref spring, MathF.Max(Elasticity, 0.01f), dt);
                    if (MathF.Abs(spring) < 1) spring = 0;
                    v = spring;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, about
                    // 37% of the speed is left after half a second and 13.5% after one.
                    v *= MathF.Pow(System.Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    // Decay alone would never reach zero, so speeds under one unit per second are
                    // cut off.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; springSpeed.X = spring; }
                else { position.Y = p; velocity.Y = v; springSpeed.Y = spring; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            var measured = (Content.AnchoredPosition - previousPosition) / dt;
            // Blends over several frames so one jerky frame does not decide the throw: a 0.02 s
            // frame counts for 20%, one of 0.1 s or more replaces the old value.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1, dt * 10));
        }
        // Updated after all movement, and on idle frames too, so the next drag measures from a
        // recent position.
        previousPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Damped spring step that eases current towards target and keeps its speed in the ref
    /// argument. smoothTime must be above zero, which the caller ensures with a floor of 0.01.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e to the power of -x, which stays between 0 and 1 however
        // long the frame is.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there and stops instead of swinging back.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = 0;
        }
        return result;
    }
}
