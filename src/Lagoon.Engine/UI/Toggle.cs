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

/// <summary>Makes its toggles exclusive.</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    internal void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Remove(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in toggles)
            if (other != t && other.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on)
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].IsOn) toggles[i].IsOn = false;
    }

    public Toggle? FirstActive()
    {
        foreach (var t in toggles)
            if (t.IsOn) return t;
        return null;
    }
}
