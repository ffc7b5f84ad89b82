using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Entry points of the interface kit: making interface objects and running the layout on demand.</summary>
public static class UI
{
    /// <summary>Draw-list order of the interface pass: after the 3D board and anything else drawn below it.</summary>
    public const int DrawOrder = 1000;

    /// <summary>A new object placed by a <see cref="RectTransform"/> from the start.</summary>
    public static GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent, static () => new RectTransform());
        var rt = (RectTransform)go.Transform;
        rt.State = StateOf(go.World);
        rt.State.LayoutDirty = true;
        return go;
    }

    /// <summary>A new interface object with a component, for the common one-liner.</summary>
    public static T CreateObject<T>(string name, GameObject? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>A root canvas with a scaler from the portrait reference resolution.</summary>
    public static Canvas CreateCanvas(string name, string sortingLayer = SortingLayers.Default, int sortingOrder = 0, float matchWidthOrHeight = 0f)
    {
        var go = CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingLayerName = sortingLayer;
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An image filling its parent unless placed otherwise.</summary>
    public static Image CreateImage(string name, GameObject parent, Color? color = null, Sprite? sprite = null)
    {
        var image = CreateObject<Image>(name, parent);
        if (color is { } c) image.Color = c;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label stretched over its parent, centred.</summary>
    public static Text CreateText(string name, GameObject parent, string content, float fontSize = 36f, Color? color = null)
    {
        var text = CreateObject<Text>(name, parent);
        text.RectTransform.Stretch();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        if (color is { } c) text.Color = c;
        text.Content = content;
        return text;
    }

    /// <summary>A button: an image of the given size with a centred label child named "Label" (none when the label is null).</summary>
    public static Button CreateButton(string name, GameObject parent, Vector2 size, string? label = null, Color? color = null, Action? onClick = null)
    {
        var image = CreateObject<Image>(name, parent);
        image.RectTransform.SizeDelta = size;
        if (color is { } c) image.Color = c;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null) CreateText("Label", image.GameObject, label, MathF.Max(8f, size.Y * 0.4f), Color.Black);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Runs layout now, so sizes and screen positions read right after a change are current.</summary>
    public static void UpdateLayout()
    {
        var world = World.Current;
        StateOf(world).RunLayout(world);
    }

    /// <summary>Rebuilds layout groups and size fitters at once (the whole interface: it is cheap arithmetic).</summary>
    public static void ForceRebuildLayout(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = rect.World;
        var state = StateOf(world);
        // Twice, so sizes that depend on children's new widths settle.
        state.RunLayout(world);
        state.RunLayout(world);
    }

    /// <summary>Fired whenever any label's text changes.</summary>
    public static event Action<Text>? TextChanged
    {
        add => StateOf(World.Current).TextChanged += value;
        remove => StateOf(World.Current).TextChanged -= value;
    }

    /// <summary>A window pixel (y down) as a screen point (y up, origin bottom-left), the space root canvases live in.</summary>
    public static Vector2 WindowToScreen(Vector2 window)
    {
        var h = World.Current.Platform.ScreenSize.Y;
        return new Vector2(window.X, h - window.Y);
    }

    public static Vector2 ScreenToWindow(Vector2 screen) => WindowToScreen(screen);

    internal static UIState StateOf(World world) => world.GetState<UIState>();

    /// <summary>Gives the object a rect transform if it has a plain one (components that only make sense on the interface call this).</summary>
    internal static RectTransform EnsureRect(GameObject go)
    {
        if (go.Transform is RectTransform r)
        {
            r.State ??= StateOf(go.World);
            return r;
        }
        var rect = new RectTransform();
        go.ReplaceTransform(rect);
        rect.State = StateOf(go.World);
        rect.State.LayoutDirty = true;
        return rect;
    }
}

/// <summary>Interface helpers on objects.</summary>
public static class InterfaceObjectExtensions
{
    /// <summary>The object's rect transform, given one if it had a plain transform.</summary>
    public static RectTransform RectTransform(this GameObject go) => UI.EnsureRect(go);
}
