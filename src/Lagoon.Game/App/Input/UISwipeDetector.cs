using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

/// <summary>
/// Swipes over an interface element. The event named is the opposite of the finger's way on both axes: a drag to the
/// left raises <see cref="OnSwipeRight"/>, a drag downward <see cref="OnSwipeUp"/>, as the paged screens that listen
/// expect; a drag as far across as along counts as vertical.
/// </summary>
public sealed class UISwipeDetector : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public event Action? OnSwipeLeft;
    public event Action? OnSwipeRight;
    public event Action? OnSwipeUp;
    public event Action? OnSwipeDown;

    public bool shouldPointerDownBeforeSwipe = true;
    public float swipeThresholdFactor = 10;
    public Vector2 startTouchPosition, endTouchPosition, swipeDelta;
    public bool isSwiped;
    public float swipeThreshold;

    protected override void Start() => swipeThreshold = World.Platform.ScreenSize.X / swipeThresholdFactor;

    public void OnPointerDown(PointerEventData e)
    {
        isSwiped = false;
        startTouchPosition = Up(e.Position);
    }

    public void OnDrag(PointerEventData e) => Release(e);

    public void OnPointerUp(PointerEventData e) => Release(e);

    void Release(PointerEventData e)
    {
        endTouchPosition = Up(e.Position);
        Detect();
    }

    /// <summary>Screen pixels with y growing upward, as the names count.</summary>
    Vector2 Up(Vector2 window) => new(window.X, World.Platform.ScreenSize.Y - window.Y);

    void Detect()
    {
        if (isSwiped && shouldPointerDownBeforeSwipe) return;
        swipeDelta = endTouchPosition - startTouchPosition;
        if (swipeDelta.Length() <= swipeThreshold) return;
        Action? raised = MathF.Abs(swipeDelta.X) > MathF.Abs(swipeDelta.Y)
            ? swipeDelta.X < 0 ? OnSwipeRight : OnSwipeLeft
            : swipeDelta.Y < 0 ? OnSwipeUp : OnSwipeDown;
        GameEvents.EventRaiser.Raise(raised);
        isSwiped = true;
    }
}
