using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Small builders for the level's interface, laid out in reference units (1242 x 2688).</summary>
public static class LevelUi
{
    /// <summary>A rectangle anchored at the centre of its parent, at (x, y) from the centre, y up.</summary>
    public static RectTransform Rect(GameObject go, float x, float y, float w, float h)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    public static Image Box(string name, GameObject parent, float x, float y, float w, float h, Color color, bool raycast = true)
    {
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
        label.RaycastTarget = false;
        return label;
    }
}
