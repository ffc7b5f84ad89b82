/*
 * Keeps one warning canvas and one warning object per world and reuses them for each text.
 * ShowTextWarning rebuilds whichever is missing or destroyed, from its template or else from a
 * plain object, then hands the text to the OverlayWarning, which plays its clip and hides itself.
 * RegisterTemplates supplies the styled builders, so it has to run before the first warning for
 * that look to be used.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Screens;

/// <summary>A short text warning drawn above everything ("Ad not loaded yet").</summary>
public static class OverlayWarningHelper
{
    public const string CanvasTemplate = "OverlayWarningCanvas";
    public const string TextTemplate = "OverlayWarningText";
    public const int SortingOrder = 100;

    sealed class State
    {
        public Canvas? Canvas;
        public OverlayWarning? Warning;
    }

    public static Canvas? WarningCanvas => World.Current.GetState<State>().Canvas;

    /// <summary>True while a warning is on screen (its clip has not ended and its scene is still there).</summary>
    public static bool IsShowing => World.Current.GetState<State>().Warning is { IsDestroying: false, IsDestroyed: false } w && w.GameObject.ActiveInHierarchy;

    /// <summary>The text of the warning last shown.</summary>
    public static string ShownText => World.Current.GetState<State>().Warning?.Text ?? "";

    public static void ShowTextWarning(string text)
    {
        var s = World.Current.GetState<State>();
        var resources = World.Current.Resources;
        // The stored reference stays non-null after its object is destroyed, so a canvas lost with
        // its scene is detected by these flags and built again.
        if (s.Canvas is null || s.Canvas.IsDestroying || s.Canvas.IsDestroyed)
        {
            var go = resources.Instantiate(CanvasTemplate);
            s.Canvas = go?.GetComponent<Canvas>() ?? EngineUI.CreateCanvas(CanvasTemplate, SortingLayers.Collect);
            // Set here for both sources, because the fallback canvas is created without the order.
            s.Canvas.SortingOrder = SortingOrder;
            // The old warning lived under the lost canvas; forgetting it makes the next step build
            // one under the new canvas.
            s.Warning = null;
        }
        if (s.Warning is null || s.Warning.IsDestroying || s.Warning.IsDestroyed)
        {
            var go = resources.Instantiate(TextTemplate, s.Canvas.GameObject);
            s.Warning = go?.GetComponent<OverlayWarning>() ?? EngineUI.CreateObject<OverlayWarning>(TextTemplate, s.Canvas.GameObject);
        }
        s.Warning.ShowTextWarning(text);
    }

    public static void RegisterTemplates(ResourceStore resources)
    {
        resources.RegisterTemplate(CanvasTemplate, parent =>
            {
                var canvas = EngineUI.CreateCanvas(CanvasTemplate, SortingLayers.Collect, SortingOrder, 0.5f);
                if (parent is not null) canvas.GameObject.SetParent(parent, false);
                return canvas.GameObject;
            });
        resources.RegisterTemplate(TextTemplate, parent =>
            {
                var go = EngineUI.CreateObject(TextTemplate, parent);
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(900, 150);
                rt.AnchoredPosition = new Vector2(0, 260);
                var pill = go.AddComponent<Image>();
                pill.Sprite = UiArt.Get(UiArt.White);
                pill.Type = ImageType.Sliced;
                pill.PixelsPerUnitMultiplier = 0.25f;
                pill.Color = new Color(0.1f, 0.12f, 0.25f, 0.85f);
                // The pill takes no pointer hits, so buttons under the warning can still be
                // pressed.
                pill.RaycastTarget = false;
                // The clip fades the pill and its label together through this group; without it
                // the fade is skipped.
                go.AddComponent<CanvasGroup>();
                var label = ScreenKit.CreateLabel(go, "Text", "", 52, Color.White, TextAnchor.MiddleCenter);
                ((RectTransform)label.Transform).Stretch();
                go.AddComponent<OverlayWarning>()._warningText = label;
                // Starts hidden, since ShowTextWarning activates it once there is a text to show.
                go.SetActive(false);
                return go;
            });
    }
}
