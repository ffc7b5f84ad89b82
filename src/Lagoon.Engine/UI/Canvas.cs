using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// The root of an interface tree (or a nested part of one that sorts on its own). Root canvases fill the
/// window; their scaler turns the reference resolution into window pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    string sortingLayerName = SortingLayers.Default;
    int sortingLayerIndex;

    public RenderMode RenderMode { get; set; }

    /// <summary>Distance from the camera of a screen-space camera canvas (kept for game code that reads it).</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The camera of a screen-space camera canvas; the canvas still draws over the whole 3D pass.</summary>
    public Camera? WorldCamera { get; set; }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            var index = SortingLayers.IndexOf(value);
            if (index < 0)
            {
                Log.Error($"Canvas '{Name}': unknown sorting layer '{value}'; using \"{SortingLayers.Default}\". Layers: {string.Join(", ", SortingLayers.All)}.", this);
                index = 0;
                value = SortingLayers.Default;
            }
            sortingLayerName = value;
            sortingLayerIndex = index;
        }
    }

    public int SortingLayerIndex => sortingLayerIndex;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Window pixels per interface unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>No canvas above it. A switched-off canvas above still counts: it hides what is below.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var node = GameObject.Parent; node is not null; node = node.Parent)
            {
                var c = node.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Layer and order this canvas draws with: its own when it is a root or overrides, else its parent's.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Lays out every canvas now.</summary>
    public static void ForceUpdateCanvases() => UI.UpdateLayout();

    internal float ComputeScaleFactor(Vector2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(screen) : 1f;
    }

    internal Vector2 CanvasSize()
    {
        var screen = World.Platform.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return Vector2.Zero;
        return screen / ComputeScaleFactor(screen);
    }

    protected override void Awake()
    {
        UI.EnsureRect(GameObject);
        UI.StateOf(World).Attach(World);
    }

    protected override void OnEnable() => UI.StateOf(World).Canvases.Add(this);

    protected override void OnDisable() => UI.StateOf(World).Canvases.Remove(this);
}
