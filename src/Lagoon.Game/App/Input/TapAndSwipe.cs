using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

/// <summary>Eight ways on the screen, clockwise from up.</summary>
public enum Direction
{
    Up = 0,
    UpRight = 1,
    Right = 2,
    DownRight = 3,
    Down = 4,
    DownLeft = 5,
    Left = 6,
    UpLeft = 7,
}

public static class DirectionExtension
{
    public static int ToEuler(this Direction direction) => (int)direction * 45;

    /// <summary>Turns by eighths; amounts below −8 − direction are outside its range.</summary>
    public static Direction Rotate(this Direction direction, int amount)
    {
        var sum = (int)direction + amount;
        if (sum < 0) sum += 8;
        return (Direction)(sum % 8);
    }
}

/// <summary>Something on the 3D board a tap controller can hit; every operation does nothing unless overridden.</summary>
public interface ITappable
{
    void OnTap() { }

    void OnUp(bool isInsideTappable) { }

    void OnSwipe(Direction direction) { }

    void OnDrag(Vector3 dragVector) { }
}

/// <summary>
/// Routes presses on 3D objects to registered tap targets: a press that is not over the interface casts a ray from
/// the main camera against the "InputMask" layer, and the registered target it hits gets the tap, then the release.
/// One live instance; a second destroys itself.
/// </summary>
public abstract class InputControllerBase : Behaviour
{
    public const string InputMaskLayer = "InputMask";
    public const float RayLength = 400;
    public const float ReferenceHeight = 2688;

    static float _moveThresholdFactor = 65;

    sealed class State
    {
        public InputControllerBase? Instance;
    }

    public static InputControllerBase? Instance => World.Current.GetState<State>().Instance is { IsDestroying: false } i ? i : null;

    public static float MoveThresholdFactor => _moveThresholdFactor;

    bool _isInputEnabled = true;
    ITappable? _selectedTappable;
    Vector3 _mouseDownPos, _previousMousePos;
    float _moveThreshold;
    readonly List<ITappable> _tappables = new();

    public ITappable? Selected => _selectedTappable;

    public float MoveThreshold => _moveThreshold;

    protected virtual int InputMask => LayerMask.GetMask(InputMaskLayer);

    protected override void Awake()
    {
        var s = World.GetState<State>();
        if (s.Instance is { IsDestroying: false } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s.Instance = this;
    }

    protected override void Start() => UpdateThreshold();

    void UpdateThreshold() => _moveThreshold = World.Platform.ScreenSize.Y / ReferenceHeight * _moveThresholdFactor;

    public bool IsInputEnabled() => _isInputEnabled;

    public void SetIsInputEnable(bool isEnable) => _isInputEnabled = isEnable;

    public void AddTappable(ITappable tappable)
    {
        if (!_tappables.Contains(tappable)) _tappables.Add(tappable);
    }

    public void RemoveTappable(ITappable tappable) => _tappables.Remove(tappable);

    protected virtual bool HasTapConstraint() => false;

    protected override void Update()
    {
        if (!_isInputEnabled || _tappables.Count == 0 || HasTapConstraint()) return;
        UpdateThreshold();
        var input = World.Input;
        var pointer = Pointer();
        if (input.WasPressed() && !IsPointerOverUIObject())
        {
            if (TryGetHitTappable(out var hit))
            {
                _selectedTappable = hit;
                Tap();
            }
            _mouseDownPos = pointer;
            _previousMousePos = pointer;
        }
        if (input.WasReleased())
        {
            _selectedTappable?.OnUp(true);
            _selectedTappable = null;
        }
        _previousMousePos = pointer;
    }

    /// <summary>The pointer in screen pixels with y growing upward, as the swipe directions count it.</summary>
    Vector3 Pointer()
    {
        var p = World.Input.PointerPosition;
        return new Vector3(p.X, World.Platform.ScreenSize.Y - p.Y, 0);
    }

    public virtual bool TryGetHitTappable(out ITappable? hitTappable)
    {
        hitTappable = null;
        if (Camera.Main is not { } camera) return false;
        var ray = camera.ScreenPointToRay(World.Input.PointerPosition);
        if (!Physics.Raycast(ray, out var hit, RayLength, InputMask)) return false;
        hitTappable = hit.GameObject?.GetComponent<ITappable>();
        return true;
    }

    public void Tap()
    {
        var target = _tappables.Find(t => ReferenceEquals(t, _selectedTappable));
        target?.OnTap();
    }

    public void Swipe(Direction direction)
    {
        var target = _tappables.Find(t => ReferenceEquals(t, _selectedTappable));
        target?.OnSwipe(direction);
        _selectedTappable = null;
    }

    public void OnDragSelectedMovable() => _selectedTappable?.OnDrag(Pointer() - _previousMousePos);

    public bool OnSwipeSelectedMovable()
    {
        var d = Pointer() - _mouseDownPos;
        if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) <= _moveThreshold) return false;
        var direction = MathF.Abs(d.X) < MathF.Abs(d.Y) ? d.Y > 0 ? Direction.Up : Direction.Down : d.X > 0 ? Direction.Right : Direction.Left;
        _selectedTappable?.OnSwipe(direction);
        return true;
    }

    public bool IsPointerOverUIObject() => EventSystem.IsPointerOverUI();
}

public sealed class TestInputController : InputControllerBase
{
    protected override bool HasTapConstraint() => false;
}

/// <summary>A tap target that says what it got in the log; registers itself on its first frame.</summary>
public sealed class TestInputTargetObject : Behaviour, ITappable
{
    protected override void Start() => InputControllerBase.Instance?.AddTappable(this);

    protected override void OnDestroy() => InputControllerBase.Instance?.RemoveTappable(this);

    public void OnTap() => Log.Info("OnTapHandler: " + GameObject.Name);

    public void OnSwipe(Direction direction) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnSwipeHandler: {0} {1}", GameObject.Name, direction));
}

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
