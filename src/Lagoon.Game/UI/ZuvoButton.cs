using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.App.DebugTools;
using Blockers = Lagoon.Game.App.Input.InputBlockers;

namespace Lagoon.Game.UI;

/// <summary>
/// The game's one tap target: a press animation on pointer down and up, and on a click its sound, its
/// vibration and then its listeners. Global input blockers switch every button off at once.
/// </summary>
public partial class ZuvoButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string DebugCategory = "Input Blockers";

    readonly struct Listener(Action action, bool persistent)
    {
        public readonly Action Action = action;
        public readonly bool Persistent = persistent;
    }

    readonly List<Listener> listeners = new();
    Listener[] snapshot = [];
    bool listenersChanged;
    ButtonAnimations _animations = new();
    Animation? player;
    bool _isPressed;
    bool _interactable = true;
    bool awoken;

    public AudioType _audioType = AudioType.Button;
    public HapticType _hapticType = HapticType.Medium_Intensity;
    public bool _animated = true;

    public static IReadOnlyList<string> InputBlockers => Blockers.Sources;

    public static bool AnyBlocker => Blockers.Any;

    /// <summary>Duplicates stay: every add needs its own remove.</summary>
    public static void AddBlocker(string source) => Blockers.Add(source);

    /// <summary>Removes the last entry equal to the source; nothing when there is none.</summary>
    public static void RemoveBlocker(string source) => Blockers.Remove(source);

    public static void DebugInputBlockers() => Blockers.DebugInputBlockers();

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        DebugConsole.AddButton(DebugCategory, "Log Input Blockers", DebugInputBlockers);
    }

    /// <summary>Sound of a click.</summary>
    public AudioType AudioType
    {
        get => _audioType;
        set => _audioType = value;
    }

    public HapticType HapticType
    {
        get => _hapticType;
        set => _hapticType = value;
    }

    public bool Animated
    {
        get => _animated;
        set => _animated = value;
    }

    public bool IsPressed => _isPressed;

    /// <summary>The clips; setting them adds each to the button's animation player under its own name.</summary>
    public ButtonAnimations Animations
    {
        get => _animations;
        set
        {
            _animations = value ?? new ButtonAnimations();
            AddClips();
        }
    }

    /// <summary>The animation player on the button's object.</summary>
    public Animation AnimationPlayer => player ??= GetComponent<Animation>() ?? GameObject.AddComponent<Animation>();

    public bool Interactable
    {
        get => _interactable && !AnyBlocker;
        set
        {
            if (value != _interactable && _animated)
                Play(value ? _animations.Normal_Animation : _animations.Disabled_Animation);
            _interactable = value;
        }
    }

    public bool IsInteractable() => Interactable;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action) => Add(action, false);

    /// <summary>A listener wired by the template: it stays through <see cref="ClearListeners"/>.</summary>
    public void AddPersistentListener(Action action) => Add(action, true);

    void Add(Action action, bool persistent)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(new Listener(action, persistent));
        listenersChanged = true;
    }

    /// <summary>Removes one run-time registration of the action (the last one).</summary>
    public void RemoveListener(Action action)
    {
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            if (listeners[i].Persistent || listeners[i].Action != action) continue;
            listeners.RemoveAt(i);
            listenersChanged = true;
            return;
        }
    }

    public void ClearListeners()
    {
        listenersChanged |= listeners.RemoveAll(static l => !l.Persistent) > 0;
    }

    protected override void Awake()
    {
        awoken = true;
        player = AnimationPlayer;
        player.UseUnscaledTime = true;
        AddClips();
    }

    protected override void OnEnable()
    {
        if (_animated) Play(Interactable ? _animations.Normal_Animation : _animations.Disabled_Animation);
    }

    protected override void OnDisable() => _isPressed = false;

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!_isPressed) return;
        if (_animated) Play(_animations.Normal_Animation);
        _isPressed = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !Interactable) return;
        AnimationPlayer.Stop();
        if (_animated) Play(_animations.Pressed_Animation);
        _isPressed = true;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !Interactable) return;
        Click();
    }

    /// <summary>The click itself: sound, vibration, then every listener in order.</summary>
    protected void Click()
    {
        AudioManager.PlayAudio(_audioType, false);
        HapticManager.Play(_hapticType);
        if (listenersChanged)
        {
            snapshot = listeners.ToArray();
            listenersChanged = false;
        }
        var current = snapshot;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, this);
            }
        }
    }

    void AddClips()
    {
        if (!awoken) return;
        var p = AnimationPlayer;
        if (_animations.Normal_Animation is { } n) p.AddClip(n);
        if (_animations.Pressed_Animation is { } pr) p.AddClip(pr);
        if (_animations.Disabled_Animation is { } d) p.AddClip(d);
    }

    void Play(AnimationClip? clip)
    {
        if (clip is null) return;
        var p = AnimationPlayer;
        if (p.GetClip(clip.Name) is null) p.AddClip(clip);
        p.Play(clip.Name);
    }
}
