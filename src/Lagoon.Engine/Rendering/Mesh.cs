using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Triangle geometry made by code. Backends upload it once and again whenever <see cref="Version"/> changes,
/// so a board of many pieces costs one upload per distinct mesh.
/// </summary>
public sealed class Mesh
{
    internal Mesh(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public ushort[] Indices { get; private set; } = [];

    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds in mesh space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public void Set(Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException("An index points past the vertices.", nameof(indices));
        if (colors is { Length: > 0 } && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        if (uvs is { Length: > 0 } && uvs.Length != vertices.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors ?? [];
        Uvs = uvs ?? [];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = vertices.Length == 0 ? default : (min, max);
        Version++;
    }
}
