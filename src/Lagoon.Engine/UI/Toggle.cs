namespace Lagoon.Engine;

/// <summary>An on/off switch flipped by a click; its graphic (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Toggles in one group are exclusive: turning one on turns the others off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnOthersOff(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (value == isOn)
        {
            Show();
            return;
        }
        if (!value && group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        isOn = value;
        Show();
        if (value) group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    void Show()
    {
        if (Graphic is { } g) g.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) IsOn = !isOn;
    }

    protected override void Start() => Show();

    protected override void OnDestroy() => group?.Remove(this);
}
