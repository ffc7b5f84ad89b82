namespace Lagoon.Engine;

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
