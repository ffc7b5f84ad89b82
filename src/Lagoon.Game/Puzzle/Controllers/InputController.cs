using Lagoon.Engine;
using Lagoon.Game.Puzzle.Presentation;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>
/// Turns a press and a release over the same board piece into one click. Presses over the interface never
/// reach the board; a release over the interface neither clicks nor clears the selection.
/// </summary>
public sealed class InputController : Behaviour
{
    public const float MaxDistance = 100f;

    Camera? _cam;
    int _clickableMask;
    Clickable? _selected;

    public Clickable? Selected => _selected;

    protected override void Start()
    {
        _cam = Camera.Main;
        _clickableMask = LayerMask.GetMask(BoardPresenter.ClickableLayerName);
    }

    public static bool IsPointerOverUIObject() => EventSystem.IsPointerOverUI();

    protected override void Update()
    {
        var input = World.Input;
        if (input.WasPressed())
        {
            if (IsPointerOverUIObject()) return;
            if (Cast(out var hit)) _selected = hit;
            return;
        }
        if (!input.WasReleased() || IsPointerOverUIObject() || _selected is null) return;
        if (Cast(out var released) && ReferenceEquals(released, _selected)) _selected.Click();
        _selected = null;
    }

    bool Cast(out Clickable? clickable)
    {
        clickable = null;
        _cam ??= Camera.Main;
        if (_cam is null) return false;
        if (!Physics.Raycast(_cam.ScreenPointToRay(World.Input.PointerPosition), out var hit, MaxDistance, _clickableMask) || hit.GameObject is null)
            return false;
        clickable = hit.GameObject.GetComponent<Clickable>();
        return true;
    }
}

/// <summary>Fits the vertical field of view so the board keeps the width it has on a 1242 x 2688 screen.</summary>
public sealed class CameraFOV : Behaviour
{
    public const float ReferenceAspect = 0.46205357f;

    public float TargetedVerticalFOV { get; set; } = 60f;

    public float MinVerticalFOV { get; set; } = 36.88f;

    protected override void Start()
    {
        if (Camera.Main is { } cam) UpdateFOV(cam);
    }

    public void UpdateFOV(Camera cam) => cam.FieldOfView = Compute(TargetedVerticalFOV, MinVerticalFOV, cam.Aspect);

    public static float Compute(float targetVertical, float minVertical, float aspect)
    {
        var h = Camera.VerticalToHorizontalFieldOfView(targetVertical, ReferenceAspect);
        var v = Camera.HorizontalToVerticalFieldOfView(h, aspect);
        return MathF.Max(v, minVertical);
    }
}
