/*
 * Turns pointer input into calls on ITappable targets, through one controller per world that
 * targets reach by Instance. Update refreshes the swipe threshold, selects and taps on a press,
 * and ends the selection on a release. It does not detect drags or swipes itself: those methods
 * are called separately and work from the selection and pointer positions that Update stored.
 * Rotate and ToEuler rely on Direction running clockwise from 0 to 7.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

public static class DirectionExtension
{
    public static int ToEuler(this Direction direction) => (int)direction * 45;

    /// <summary>Turns by eighths; amounts below −8 − direction are outside its range.</summary>
    public static Direction Rotate(this Direction direction, int amount)
    {
        // UpLeft (7) turned by 2 gives 9, wrapped to UpRight (1); Up turned by −1 gives −1, raised
        // to UpLeft (7).
        var sum = (int)direction + amount;
        if (sum < 0) sum += 8;
        return (Direction)(sum % 8);
    }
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

    /// <summary>
    /// An instance already being destroyed counts as none, and Awake lets a new controller take its
    /// place.
    /// </summary>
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

    /// <summary>
    /// Scales with screen height: at 1344 pixels the threshold is 1344 / 2688 * 65 = 32.5 pixels.
    /// </summary>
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
                // May be null when the object hit has no ITappable; that clears the old selection
                // and Tap calls nothing.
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
        // Stored last, so OnDragSelectedMovable sees this frame's movement only if called before
        // this line; afterwards the difference is zero.
        _previousMousePos = pointer;
    }

    /// <summary>The pointer in screen pixels with y growing upward, as the swipe directions count it.</summary>
    Vector3 Pointer()
    {
        var p = World.Input.PointerPosition;
        return new Vector3(p.X, World.Platform.ScreenSize.Y - p.Y, 0);
    }

    /// <summary>
    /// True means the ray hit something on the mask, so callers must still expect a null
    /// hitTappable.
    /// </summary>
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
        // Looked up in the list, so a target that is not registered gets no tap.
        var target = _tappables.Find(t => ReferenceEquals(t, _selectedTappable));
        target?.OnTap();
    }

    public void Swipe(Direction direction)
    {
        var target = _tappables.Find(t => ReferenceEquals(t, _selectedTappable));
        target?.OnSwipe(direction);
        // With the selection gone, the coming release calls no OnUp; OnSwipeSelectedMovable keeps
        // the selection instead.
        _selectedTappable = null;
    }

    public void OnDragSelectedMovable() => _selectedTappable?.OnDrag(Pointer() - _previousMousePos);

    public bool OnSwipeSelectedMovable()
    {
        var d = Pointer() - _mouseDownPos;
        if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) <= _moveThreshold) return false;
        // The longer axis wins and a tie counts as horizontal: (40, −90) is Down, (50, 50) is
        // Right.
        var direction = MathF.Abs(d.X) < MathF.Abs(d.Y) ? d.Y > 0 ? Direction.Up : Direction.Down : d.X > 0 ? Direction.Right : Direction.Left;
        _selectedTappable?.OnSwipe(direction);
        return true;
    }

    public bool IsPointerOverUIObject() => EventSystem.IsPointerOverUI();
}

/// <summary>A tap target that says what it got in the log; registers itself on its first frame.</summary>
public sealed class TestInputTargetObject : Behaviour, ITappable
{
    /// <summary>
    /// The controller claims Instance in Awake, so it can be found by Start; without a live one
    /// nothing is registered.
    /// </summary>
    protected override void Start() => InputControllerBase.Instance?.AddTappable(this);

    protected override void OnDestroy() => InputControllerBase.Instance?.RemoveTappable(this);

    public void OnTap() => Log.Info("OnTapHandler: " + GameObject.Name);

    public void OnSwipe(Direction direction) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnSwipeHandler: {0} {1}", GameObject.Name, direction));
}
