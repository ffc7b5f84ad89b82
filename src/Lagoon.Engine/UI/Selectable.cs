namespace Lagoon.Engine;

public enum SelectableTransition
{
    None = 0,
    /// <summary>Tints the target graphic by state: normal, pressed, disabled.</summary>
    ColorTint = 1,
}

/// <summary>An element the player works: an interactable switch that also honours the canvas groups above it.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by the press state, if any.</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform => Transform as RectTransform ?? UI.EnsureRect(GameObject);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; private set; }

    public bool IsSelected => ReferenceEquals(UI.StateOf(World).Selected, this);

    protected override void Awake()
    {
        UI.EnsureRect(GameObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var node = GameObject; node is not null; node = node.Parent)
        {
            var g = node.GetComponent<CanvasGroup>();
            if (g is not { Enabled: true }) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public void Select() => UI.StateOf(World).Select(this);

    internal void SetPressed(bool pressed) => IsPressed = pressed;

    /// <summary>Took keyboard focus.</summary>
    protected internal virtual void Selected() { }

    /// <summary>Lost keyboard focus.</summary>
    protected internal virtual void Deselected() { }

    protected override void LateUpdate()
    {
        if (Transition != SelectableTransition.ColorTint) return;
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not { } g) return;
        // The layout already folded the canvas groups above into GroupInteractable.
        var interactable = Interactable && RectTransform.GroupInteractable;
        g.Tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        if (Transition == SelectableTransition.ColorTint && TargetGraphic is { } g) g.Tint = NormalColor;
        var state = UI.StateOf(World);
        if (ReferenceEquals(state.Selected, this)) state.Select(null);
    }
}
