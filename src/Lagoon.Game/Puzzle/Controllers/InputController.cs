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
