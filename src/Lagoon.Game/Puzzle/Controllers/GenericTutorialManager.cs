using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Puzzle.Controllers;

/// <summary>
/// The pointing hand and its line of text, on an overlay canvas 2688 units tall. One per level scene: a second
/// one made while the first lives removes itself.
/// </summary>
public sealed class GenericTutorialManager : Behaviour
{
    public const string ObjectName = "TutorialOverlay";
    public const string IdleState = "GenericTutorialIdle";
    public const string TapState = "GenericTutorialTap";
    public const string SwipeLeftState = "GenericTutorialSwipeLeft";
    public const string SwipeRightState = "GenericTutorialSwipeRight";
    public const string SwipeUpState = "GenericTutorialSwipeUp";
    public const string SwipeDownState = "GenericTutorialSwipeDown";

    /// <summary>Height of the overlay canvas in its own units.</summary>
    public const float CanvasHeight = CanvasScaler.ReferenceHeight;

    sealed class State
    {
        public GenericTutorialManager? Instance;
    }

    public Canvas canvas = null!;
    public RectTransform hand = null!;
    public Image handVisual = null!;
    public List<GameObject> disableObjects = new();
    public Animator animator = null!;
    public Camera? camera;
    public Text tutorialText = null!;

    /// <summary>The live overlay of the current world, if any.</summary>
    public static GenericTutorialManager? Instance
    {
        get
        {
            var s = World.Current.GetState<State>();
            if (s.Instance is { } m && (m.IsDestroying || m.IsDestroyed)) s.Instance = null;
            return s.Instance;
        }
    }

    public RectTransform Hand => hand;
    public Image HandVisual => handVisual;
    public Text TutorialText => tutorialText;
    public Animator Animator => animator;

    public bool IsHandShown => handVisual.GameObject.ActiveSelf;

    Vector3 _target;

    protected override void Awake()
    {
        var s = World.GetState<State>();
        if (s.Instance is { IsDestroying: false, IsDestroyed: false } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s.Instance = this;
        for (var i = 0; i < disableObjects.Count; i++) disableObjects[i]?.SetActive(false);
        handVisual?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var s = World.GetState<State>();
        if (s.Instance == this) s.Instance = null;
    }

    public void EnableHand(Vector3 pos, GridTutorialActionType actionType)
    {
        for (var i = 0; i < disableObjects.Count; i++) disableObjects[i]?.SetActive(true);
        handVisual.GameObject.SetActive(true);
        UpdateHand(pos, actionType);
    }

    /// <summary>Puts the fingertip on the world point as the board's camera sees it, then plays the gesture.</summary>
    public void UpdateHand(Vector3 pos, GridTutorialActionType actionType)
    {
        _target = pos;
        Place();
        PlayAnimation(actionType);
    }

    public void DisableHand()
    {
        for (var i = 0; i < disableObjects.Count; i++) disableObjects[i]?.SetActive(false);
        handVisual.GameObject.SetActive(false);
        animator.Play(IdleState);
    }

    public void SetTutorialText(string text) => tutorialText.Content = text ?? "";

    public void PlayAnimation(GridTutorialActionType actionType)
    {
        if (StateName(actionType) is { } state) animator.Play(state);
    }

    /// <summary>The animator state of a gesture; none for a value outside the list.</summary>
    public static string? StateName(GridTutorialActionType actionType) => actionType switch
    {
        GridTutorialActionType.Tap => TapState,
        GridTutorialActionType.LeftSwipe => SwipeLeftState,
        GridTutorialActionType.RightSwipe => SwipeRightState,
        GridTutorialActionType.UpSwipe => SwipeUpState,
        GridTutorialActionType.DownSwipe => SwipeDownState,
        _ => null,
    };

    /// <summary>A viewport point (0..1 from the lower left) on the overlay canvas: 2688 units tall, as wide as the screen's aspect makes it.</summary>
    public static Vector2 HandPosition(float vx, float vy, Vector2 screen) => new(vx * CanvasHeight / (screen.Y / screen.X), vy * CanvasHeight);

    // A resized window or a camera that settles its field of view after the hand appeared moves the cell on
    // screen; the hand follows it without restarting its gesture.
    protected override void LateUpdate()
    {
        if (handVisual.GameObject.ActiveSelf) Place();
    }

    void Place()
    {
        var cam = camera is { IsDestroying: false, IsDestroyed: false } ? camera : Camera.Main;
        var screen = World.Platform.ScreenSize;
        if (cam is null || !(screen.X >= 1f) || !(screen.Y >= 1f)) return;
        var p = cam.WorldToScreenPoint(_target);
        var size = cam.PixelSize;
        hand.AnchoredPosition = HandPosition(p.X / size.X, 1f - p.Y / size.Y, screen);
    }

    // ----- the scene's overlay

    /// <summary>Builds the overlay with its hand, gesture animator and hint panel; the camera is the one that sees the board.</summary>
    public static GenericTutorialManager Create(Camera? boardCamera = null)
    {
        // Matching the height makes the canvas exactly 2688 units tall whatever the window.
        var overlay = EngineUI.CreateCanvas(ObjectName, SortingLayers.UI, 50, 1f);
        var root = overlay.GameObject;

        var handGo = EngineUI.CreateObject("Hand", root);
        var handRect = (RectTransform)handGo.Transform;
        handRect.AnchorMin = handRect.AnchorMax = Vector2.Zero;
        handRect.Pivot = new Vector2(0.5f, 0.5f);
        handRect.SizeDelta = new Vector2(8, 8);

        var ripple = EngineUI.CreateObject<Image>("Ripple", handGo);
        ripple.Sprite = UiArt.Get(UiArt.Ring);
        ripple.Color = Color.White.WithAlpha(0);
        ripple.RaycastTarget = false;
        ripple.RectTransform.SizeDelta = new Vector2(150, 150);

        var visual = EngineUI.CreateObject<Image>("HandVisual", handGo);
        visual.Sprite = UiArt.Get(UiArt.Hand);
        visual.RaycastTarget = false;
        var visualRect = visual.RectTransform;
        visualRect.SizeDelta = new Vector2(visual.Sprite.Width, visual.Sprite.Height) * 0.85f;
        // The fingertip is the pivot, so the hand hangs below the cell it points at and turns about that point.
        visualRect.Pivot = UiArt.HandFingertip;

        var panel = EngineUI.CreateObject<Image>("TextPanel", root);
        panel.Sprite = UiArt.Get(UiArt.White);
        panel.Type = ImageType.Sliced;
        panel.PixelsPerUnitMultiplier = 0.3f;
        panel.Color = new Color(0.10f, 0.16f, 0.30f, 0.88f);
        panel.RaycastTarget = false;
        var panelRect = panel.RectTransform;
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0.5f);
        panelRect.SizeDelta = new Vector2(1000, 200);
        panelRect.AnchoredPosition = new Vector2(0, -1130);
        var text = EngineUI.CreateObject<Text>("TutorialText", panel.GameObject);
        var textRect = text.RectTransform;
        textRect.Stretch();
        textRect.OffsetMin = new Vector2(30, 0);
        textRect.OffsetMax = new Vector2(-30, 0);
        text.FontSize = 52;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = true;
        text.RaycastTarget = false;

        var animator = handGo.AddComponent<Animator>();
        TutorialGestures.AddStates(animator);

        // The scene values are in place before the component wakes, as a template would have them.
        var manager = new GenericTutorialManager
        {
            canvas = overlay,
            hand = handRect,
            handVisual = visual,
            disableObjects = [panel.GameObject, ripple.GameObject],
            animator = animator,
            camera = boardCamera,
            tutorialText = text,
        };
        root.AddComponent(manager);
        return Instance ?? manager;
    }
}
