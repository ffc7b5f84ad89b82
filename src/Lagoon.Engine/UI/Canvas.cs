using System.Numerics;

namespace Lagoon.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in window pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera at a plane distance; drawn over the 3D pass like an overlay.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>The interface's sorting layers, back to front.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string UI = "UI";
    public const string Screens = "Screens";
    public const string Collect = "Collect";

    static readonly string[] Names = [Default, UI, Screens, Collect];

    public static IReadOnlyList<string> All => Names;

    /// <summary>Position of a layer back to front; -1 when the name is unknown.</summary>
    public static int IndexOf(string? name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }
}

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

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas so the reference resolution maps onto the window, matching width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>The portrait reference in units; the camera's fallback and the window's letterbox use it too.</summary>
    public const int ReferenceWidth = 1242, ReferenceHeight = 2688;

    public static readonly Vector2 PortraitReference = new(ReferenceWidth, ReferenceHeight);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = PortraitReference;

    /// <summary>0 matches the width, 1 the height; between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

/// <summary>Fades and gates a whole subtree: alpha multiplies down, interactable and blocks-raycasts combine with parents' unless ignored.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = System.Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    protected override void Awake() => UI.EnsureRect(GameObject);
}
