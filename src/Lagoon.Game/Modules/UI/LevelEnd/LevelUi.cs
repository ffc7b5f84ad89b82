/*
 * Builds centred boxes, labels and buttons, and dimmed full-screen canvases. Box and Label each
 * create an object and pass it to Rect for placing; Button puts a Label on top of a Box. Nothing
 * is cached, so each builder call makes a new object and returns it to the caller.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Modules.UI.LevelEnd;

/// <summary>Small builders for the level's interface, laid out in reference units (1242 x 2688).</summary>
public static class LevelUi
{
    public static readonly Color Panel = new(0.99f, 0.96f, 0.88f);
    public static readonly Color Title = new(0.20f, 0.26f, 0.42f);
    public static readonly Color Green = new(0.30f, 0.74f, 0.32f);
    public static readonly Color Orange = new(0.98f, 0.58f, 0.20f);

    /// <summary>A rectangle anchored at the centre of its parent, at (x, y) from the centre, y up.</summary>
    public static RectTransform Rect(GameObject go, float x, float y, float w, float h)
    {
        // The cast throws when the object's transform is not a RectTransform, so pass interface
        // objects only.
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    public static Image Box(string name, GameObject parent, float x, float y, float w, float h, Color color, bool raycast = true)
    {
        // The full name is needed: inside this namespace a bare UI means Lagoon.Game.Modules.UI,
        // not the engine class.
        var image = Lagoon.Engine.UI.CreateObject<Image>(name, parent);
        Rect(image.GameObject, x, y, w, h);
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(string name, GameObject parent, string text, float x, float y, float w, float h, float size, Color color)
    {
        var label = Lagoon.Engine.UI.CreateObject<Text>(name, parent);
        Rect(label.GameObject, x, y, w, h);
        label.Content = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        // Text takes no raycasts, so a tap on a button's caption is left to the box under it.
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, GameObject parent, string text, float x, float y, float w, float h, Color color, Action onClick)
    {
        var image = Box(name, parent, x, y, w, h, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        // The caption fills the whole box and its size follows the height: h = 220 gives 220 *
        // 0.42 = 92.4.
        Label("Label", image.GameObject, text, 0, 0, w, h, h * 0.42f, Color.White);
        return button;
    }

    /// <summary>A full-screen screen canvas with a dimmed backdrop that swallows taps.</summary>
    public static GameObject Screen(string name, int order)
    {
        var canvas = Lagoon.Engine.UI.CreateCanvas(name, SortingLayers.Screens, order, 0.5f);
        var dim = Lagoon.Engine.UI.CreateObject<Image>("Dim", canvas.GameObject);
        dim.RectTransform.Stretch();
        dim.Color = new Color(0, 0, 0, 0.55f);
        // Content added to the returned canvas becomes a sibling of Dim, not its child.
        return canvas.GameObject;
    }
}
