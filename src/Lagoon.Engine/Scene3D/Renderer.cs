using System.Numerics;

namespace Lagoon.Engine;

/// <summary>What a surface is, for a renderer that shades some kinds specially; any other draws it as <see cref="Solid"/>.</summary>
public enum Surface
{
    /// <summary>Lit, with a soft rim on its silhouette.</summary>
    Solid = 0,
    /// <summary>Moving ripples and glints over the colour.</summary>
    Water = 1,
    /// <summary>Surf that breathes over time; its vertex alpha says where it fades.</summary>
    Foam = 2,
}

/// <summary>
/// How a mesh looks: a colour (times the mesh's vertex colours), how much it takes the directional light,
/// and how much of it glows regardless of light. Shared by many renderers; change it and they all change.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, float lighting = 1f)
    {
        Color = color;
        Lighting = lighting;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    /// <summary>0 draws the flat colour, 1 fully lit.</summary>
    public float Lighting { get; set; } = 1f;

    /// <summary>0..1: the share of the colour shown whatever the light (1 glows like an unlit material).</summary>
    public float Emission { get; set; }

    /// <summary>Drawn after opaque meshes, far to near. A colour with alpha below 1 is transparent too.</summary>
    public bool Transparent { get; set; }

    public Surface Surface { get; set; }

    /// <summary>
    /// Drawn after the interface instead of before it (still depth-tested against the scene), for pieces that
    /// fly over the screen's header and panels.
    /// </summary>
    public bool OverInterface { get; set; }
}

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

/// <summary>Draws a mesh at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    internal override bool TryGetDraw(out Mesh mesh, out Matrix4x4 world)
    {
        mesh = Mesh!;
        world = Transform.LocalToWorldMatrix;
        return Mesh is not null;
    }
}
