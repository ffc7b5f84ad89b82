using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

/// <summary>
/// A tutorial panel on a screen: shown until the player presses anywhere, or, with a target button, until that
/// button is clicked. Closing hides the panel and runs the callback it was opened with, once.
/// </summary>
public sealed class UITutorial : Behaviour
{
    bool _isTutorialActive;
    Action? _onTutorialClosed;
    ZuvoButton? _targetButton;
    Action? _close;
    int _enabledFrame = -1;

    public bool IsTutorialActive => _isTutorialActive;

    public ZuvoButton? TargetButton => _targetButton;

    public void EnableTutorial(Action? onClosed, ZuvoButton? targetButton)
    {
        // Opened again while open: the old button lets go, so one click cannot close it twice.
        Unhook();
        _isTutorialActive = true;
        _enabledFrame = World.Time.FrameCount;
        GameObject.SetActive(true);
        _onTutorialClosed = onClosed;
        if (targetButton is null) return;
        _targetButton = targetButton;
        targetButton.AddListener(_close ??= DisableTutorial);
    }

    public void DisableTutorial()
    {
        Unhook();
        _isTutorialActive = false;
        GameObject.SetActive(false);
        var closed = _onTutorialClosed;
        _onTutorialClosed = null;
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (!_isTutorialActive || _targetButton is not null) return;
        // The press that opened the panel (a pointer-down handler in this frame) must not close it at once.
        if (World.Time.FrameCount == _enabledFrame) return;
        if (World.Input.WasPressed(PointerButton.Left)) DisableTutorial();
    }

    protected override void OnDestroy() => Unhook();

    void Unhook()
    {
        if (_targetButton is { } b && _close is not null && !b.IsDestroyed) b.RemoveListener(_close);
        _targetButton = null;
    }
}
