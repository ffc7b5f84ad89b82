using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Services.Backend;

/// <summary>
/// A dimmed, input-swallowing layer with a turning ring, shown while a backend request that asked for it runs. Its
/// time is unscaled: a paused game still shows it turning.
/// </summary>
public sealed class WaitScreen : Behaviour
{
    public const string CanvasName = "WaitScreen";
    public const string Message = "Please wait…";
    public const int SortingOrder = 90;
    public const float DegreesPerSecond = 240f;

    public RectTransform? Spinner { get; set; }

    public bool IsShown => GameObject.ActiveSelf;

    public void ShowScreen() => GameObject.SetActive(true);

    public void HideScreen() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Spinner is null) return;
        Spinner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * World.Time.UnscaledDeltaTime * MathUtil.Deg2Rad);
    }

    /// <summary>The template: its own canvas above the screens, below the overlay warnings.</summary>
    internal static GameObject Build(GameObject? parent)
    {
        var canvas = EngineUI.CreateCanvas(CanvasName, SortingLayers.Collect, SortingOrder, 0.5f);
        if (parent is not null) canvas.GameObject.SetParent(parent, false);
        var root = canvas.GameObject;
        var backdrop = EngineUI.CreateImage("Backdrop", root, new Color(0.03f, 0.06f, 0.16f, 0.6f), UiArt.Get(UiArt.White));
        backdrop.RectTransform.Stretch();
        // Taps on the game below wait with the request.
        backdrop.RaycastTarget = true;
        var ring = EngineUI.CreateImage("Spinner", root, Color.White, UiArt.Get(UiArt.Ring));
        ring.RaycastTarget = false;
        ring.RectTransform.SizeDelta = new Vector2(220, 220);
        ring.RectTransform.AnchoredPosition = new Vector2(0, 80);
        var label = EngineUI.CreateText("Label", root, Message, 64, Color.White);
        label.RaycastTarget = false;
        label.RectTransform.SizeDelta = new Vector2(0, 120);
        label.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        label.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        label.RectTransform.AnchoredPosition = new Vector2(0, -120);
        var screen = root.AddComponent<WaitScreen>();
        screen.Spinner = ring.RectTransform;
        root.SetActive(false);
        return root;
    }
}
