using System.Numerics;

namespace Lagoon.Engine;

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
