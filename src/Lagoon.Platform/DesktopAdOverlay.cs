/*
 * Builds a full-screen ad card in code and runs its countdown until the ad can be closed. Build
 * creates the canvas and all child objects, hands the caller's two callbacks to the overlay and
 * ticks once with no time passed. Update then feeds real frame time into Tick, which lowers the
 * remaining seconds and at zero either closes the ad itself or swaps the countdown for the close
 * button. Both ways end in Close, which destroys the canvas object and tells the owner;
 * DesktopAdMediation uses that call to drop its reference and raise its hidden event.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Platform;

/// <summary>
/// A shown interstitial on the desktop: a full-screen card over the game with a countdown ring; when it runs out the
/// close button takes its place. It stands where a real ad would play, so a player sees the break in the game.
/// </summary>
public sealed class DesktopAdOverlay : Behaviour
{
    public const string CanvasName = "DesktopAdOverlay";
    public const string CloseButtonName = "CloseButton";
    public const int SortingOrder = 30000;

    /// <summary>Where the close button is, for a harness that presses it as a player would.</summary>
    public const string CloseButtonPath = CanvasName + "/" + CloseButtonName;

    static readonly Color Backdrop = new(0.02f, 0.05f, 0.14f, 0.93f);
    static readonly Color RingBack = new(0f, 0f, 0f, 0.45f);

    /// <summary>
    /// Called by Close alone, at most once per overlay because of the closed flag.
    /// </summary>
    Action? onClosed;
    float remaining;
    /// <summary>
    /// Starts at -1, which no countdown value can equal, so the first Tick writes the label.
    /// </summary>
    int shownSeconds = -1;
    bool autoClose, closed;
    /// <summary>
    /// Set by Build, like the two button properties. A component added without Build would hit null
    /// in Tick, so create overlays through Build.
    /// </summary>
    Text countdownText = null!;
    GameObject countdown = null!;

    public Button CloseButton { get; private set; } = null!;

    public Button LearnMoreButton { get; private set; } = null!;

    /// <summary>Seconds left before the ad may be closed.</summary>
    public float Remaining => remaining;

    /// <summary>
    /// Stays false for an auto-closing ad, since Tick closes that one before it would reveal the
    /// button.
    /// </summary>
    public bool IsClosable => CloseButton.GameObject.ActiveSelf;

    /// <summary>The seconds the countdown shows.</summary>
    public string CountdownLabel => countdownText.Content;

    internal static DesktopAdOverlay Build(int seconds, bool autoClose, Action onClosed, Action onClicked)
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.Collect, SortingOrder, 0.5f);
        // Only Close calls onClosed, so an overlay destroyed by a scene load would vanish without
        // its owner hearing of it.
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.GameObject;
        var overlay = root.AddComponent<DesktopAdOverlay>();
        overlay.onClosed = onClosed;
        overlay.autoClose = autoClose;
        // A countdown of 0 (or below) would close at once.
        overlay.remaining = Math.Max(1, seconds);

        var backdrop = EngineUI.CreateImage("Backdrop", root, Backdrop);
        backdrop.RectTransform.Stretch();

        var card = Sliced("Card", root, UiArt.Panel);
        // Sliced switches raycasts off; the card switches them on again to take the pointer hits
        // over its own area.
        card.RaycastTarget = true;
        card.RectTransform.SizeDelta = new Vector2(1060, 1640);
        card.RectTransform.AnchoredPosition = new Vector2(0, -40);

        var ribbon = Sliced("Ribbon", card.GameObject, UiArt.Ribbon);
        HangFromTop(ribbon.RectTransform, new Vector2(760, 190), 26);
        var title = ScreenKit.CreateLabel(ribbon.GameObject, "Title", "Advertisement", 72, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.RectTransform.OffsetMin = new Vector2(90, 50);
        title.RectTransform.OffsetMax = new Vector2(-90, -20);

        // The ad's own picture: a sky with the sun's glow and the game's mark, framed like the game's insets.
        var frame = Sliced("Creative", card.GameObject, UiArt.Inset);
        HangFromTop(frame.RectTransform, new Vector2(900, 820), -590);
        var sky = EngineUI.CreateImage("Sky", frame.GameObject, null, UiArt.Get(UiArt.Sky));
        sky.RaycastTarget = false;
        sky.RectTransform.Stretch();
        sky.RectTransform.OffsetMin = new Vector2(22, 22);
        sky.RectTransform.OffsetMax = new Vector2(-22, -22);
        var glow = EngineUI.CreateImage("Glow", frame.GameObject, new Color(1f, 0.93f, 0.6f, 0.85f), UiArt.Get(UiArt.Glow));
        glow.RaycastTarget = false;
        glow.RectTransform.SizeDelta = new Vector2(700, 700);
        var logo = EngineUI.CreateImage("Logo", frame.GameObject, null, StartupArt.Get(StartupArt.Logo));
        logo.RaycastTarget = false;
        logo.PreserveAspect = true;
        logo.RectTransform.SizeDelta = new Vector2(640, 460);
        logo.RectTransform.AnchoredPosition = new Vector2(0, 30);

        var headline = ScreenKit.CreateLabel(card.GameObject, "Headline", "Your ad here", 84, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        HangFromTop(headline.RectTransform, new Vector2(900, 120), -1090);
        var body = ScreenKit.CreateLabel(card.GameObject, "Body", "A break between levels: on a phone an advertiser's video plays here.", 46,
            ScreenKit.BodyColor, TextAnchor.UpperCenter, shadow: false, bold: false);
        HangFromTop(body.RectTransform, new Vector2(860, 150), -1230);

        overlay.LearnMoreButton = Button(card.GameObject, "LearnMoreButton", UiArt.ButtonGreen, "Learn More", new Vector2(560, 180), sliced: true);
        var lr = (RectTransform)overlay.LearnMoreButton.Transform;
        lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 0f);
        lr.AnchoredPosition = new Vector2(0, 150);
        // A click here neither closes the ad nor stops the countdown, and it can come before the
        // countdown ends. Each click calls onClicked again.
        overlay.LearnMoreButton.OnClick.AddListener(onClicked);

        // The corner above the card: the seconds left in a ring, then the close button.
        overlay.countdown = EngineUI.CreateObject("Countdown", root);
        var cr = overlay.countdown.RectTransform();
        cr.AnchorMin = cr.AnchorMax = new Vector2(1f, 1f);
        cr.SizeDelta = new Vector2(150, 150);
        cr.AnchoredPosition = new Vector2(-120, -190);
        var back = EngineUI.CreateImage("Back", overlay.countdown, RingBack, UiArt.Get(UiArt.Circle));
        back.RaycastTarget = false;
        back.RectTransform.Stretch();
        var ring = EngineUI.CreateImage("Ring", overlay.countdown, Color.White, UiArt.Get(UiArt.Ring));
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        overlay.countdownText = ScreenKit.CreateLabel(overlay.countdown, "Seconds", "", 64, Color.White, TextAnchor.MiddleCenter);
        overlay.countdownText.RectTransform.Stretch();

        // Same corner, size and position as the countdown above, so the button appears exactly
        // where the ring was. Move or resize both together.
        overlay.CloseButton = Button(root, CloseButtonName, UiArt.Close, null, new Vector2(150, 150), sliced: false);
        var xr = (RectTransform)overlay.CloseButton.Transform;
        xr.AnchorMin = xr.AnchorMax = new Vector2(1f, 1f);
        xr.AnchoredPosition = new Vector2(-120, -190);
        overlay.CloseButton.OnClick.AddListener(overlay.Close);
        overlay.CloseButton.GameObject.SetActive(false);
        // Puts the first number on the label before any frame runs. At least one second is left
        // here, so this tick cannot reach Close before the caller has received the overlay.
        overlay.Tick(0);
        return overlay;
    }

    static Image Sliced(string name, GameObject parent, string sprite)
    {
        var image = EngineUI.CreateObject(name, parent).AddComponent<Image>();
        image.Sprite = UiArt.Get(sprite);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Both anchors sit at the parent's top middle, so size is absolute and y counts from the top
    /// edge, negative going down. With a centred pivot, the 820-high picture at -590 covers -180 to
    /// -1000.
    /// </summary>
    static void HangFromTop(RectTransform rect, Vector2 size, float y)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(0, y);
    }

    // The SDK's own button: it answers taps while the game's buttons are blocked for the ad.
    static Button Button(GameObject parent, string name, string sprite, string? label, Vector2 size, bool sliced)
    {
        var image = EngineUI.CreateObject(name, parent).AddComponent<Image>();
        image.Sprite = UiArt.Get(sprite);
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            var text = ScreenKit.CreateLabel(image.GameObject, "Label", label, 66, Color.White, TextAnchor.MiddleCenter);
            text.RectTransform.Stretch();
            // The bottom inset is larger than the top one, which lifts the label above the middle:
            // a height of 180 gives 25.2 below and 10.8 above, so the text centre rises by 7.2.
            text.RectTransform.OffsetMin = new Vector2(20, size.Y * 0.14f);
            text.RectTransform.OffsetMax = new Vector2(-20, -size.Y * 0.06f);
        }
        return button;
    }

    /// <summary>
    /// Unscaled time keeps the countdown running while the game's time scale is zero.
    /// </summary>
    protected override void Update() => Tick(World.Time.UnscaledDeltaTime);

    void Tick(float delta)
    {
        if (closed) return;
        if (remaining > 0)
        {
            remaining = Math.Max(0, remaining - delta);
            // Rounding up shows a second until it is used up: 4.7 left reads 5, and 4.0 reads 4.
            // Zero is reached only when the countdown ends.
            var seconds = (int)Math.Ceiling(remaining);
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                countdownText.Content = seconds.ToString(CultureInfo.InvariantCulture);
            }
            // The tick that reaches zero falls through, so the ad closes or shows its button in
            // that same frame.
            if (remaining > 0) return;
        }
        if (autoClose)
        {
            Close();
            return;
        }
        // True for one tick only; afterwards the button is active and later ticks change nothing.
        if (!CloseButton.GameObject.ActiveSelf)
        {
            countdown.SetActive(false);
            CloseButton.GameObject.SetActive(true);
        }
    }

    /// <summary>The player closed the ad: the overlay goes and the SDK reports it hidden.</summary>
    public void Close()
    {
        if (closed) return;
        // Set before the callback, so a handler that calls Close again returns at once and the
        // owner gets a single report. Close does not look at the remaining time: a call from code
        // ends the ad even during the countdown.
        closed = true;
        GameObject.Destroy(GameObject);
        onClosed?.Invoke();
    }
}
