using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Something the 3D pass draws as one mesh with a world matrix.</summary>
public abstract class Renderer : Behaviour, ILiveItem
{
    public Material? Material { get; set; }

    /// <summary>Multiplied with the material's colour, for per-object highlights without a material per object.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Lower draws first, before distance or mesh order.</summary>
    public int SortingOrder { get; set; }

    int ILiveItem.LiveIndex { get; set; } = -1;

    /// <summary>Lighting used without a material.</summary>
    protected virtual float DefaultLighting => 1f;

    protected virtual bool DefaultTransparent => false;

    internal Color DrawColor => (Material?.Color ?? Color.White) * Tint;

    internal float DrawLighting
    {
        get
        {
            if (Material is not { } m) return DefaultLighting;
            return Math.Clamp(m.Lighting, 0f, 1f) * (1f - Math.Clamp(m.Emission, 0f, 1f));
        }
    }

    internal Surface DrawSurface => Material?.Surface ?? Surface.Solid;

    internal bool DrawOverInterface => Material?.OverInterface ?? false;

    internal bool IsTransparent => (Material?.Transparent ?? DefaultTransparent) || DrawColor.A < 1f;

    internal abstract bool TryGetDraw(out Mesh mesh, out Matrix4x4 world);

    protected sealed override void OnEnable()
    {
        Scene3DState.For(World).Renderers.Add(this);
        OnRendererEnable();
    }

    protected sealed override void OnDisable()
    {
        World.GetState<Scene3DState>().Renderers.Remove(this);
        OnRendererDisable();
    }

    protected virtual void OnRendererEnable() { }

    protected virtual void OnRendererDisable() { }
}
