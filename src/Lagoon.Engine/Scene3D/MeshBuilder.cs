using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Collects triangles for a <see cref="Mesh"/>. Vertices go through <see cref="Matrix"/> as they are added
/// (normals through its inverse transpose), so composite shapes are built from placed primitives.
/// Every triangle is wound counter-clockwise seen from the side its normals face, in the engine's
/// right-handed space: <c>Vector3.Cross(b - a, c - a)</c> points along the normal. The builder checks each
/// triangle against its vertex normals and turns it if needed, so the supplied normals decide the front.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Index buffers are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    Vector3[] positions = new Vector3[64];
    Vector3[] normals = new Vector3[64];
    Color[] colors = new Color[64];
    ushort[] indices = new ushort[192];
    Matrix4x4 matrix = Matrix4x4.Identity;
    Matrix4x4 normalMatrix = Matrix4x4.Identity;
    bool coloured;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Placement applied to vertices added from now on.</summary>
    public Matrix4x4 Matrix
    {
        get => matrix;
        set
        {
            if (!Matrix4x4.Invert(value, out var inverse))
                throw new ArgumentException("A mesh placement must be invertible (no zero scale).", nameof(value));
            matrix = value;
            normalMatrix = Matrix4x4.Transpose(inverse);
        }
    }

    /// <summary>Vertex colour for vertices added from now on (multiplied with the material's colour).</summary>
    public Color Color
    {
        get => currentColor;
        set
        {
            currentColor = value;
            if (value != Color.White) coloured = true;
        }
    }

    Color currentColor = Color.White;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public MeshBuilder Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        matrix = normalMatrix = Matrix4x4.Identity;
        currentColor = Color.White;
        coloured = false;
        return this;
    }

    /// <summary>Adds a vertex (placed by <see cref="Matrix"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        if (VertexCount >= MaxVertices)
            throw new InvalidOperationException($"A mesh holds at most {MaxVertices} vertices; use fewer segments or split the shape.");
        if (VertexCount == positions.Length)
        {
            var size = Math.Min(positions.Length * 2, MaxVertices);
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref colors, size);
        }
        var n = Vector3.TransformNormal(normal, normalMatrix);
        var length = n.Length();
        positions[VertexCount] = Vector3.Transform(position, matrix);
        normals[VertexCount] = length > 1e-12f ? n / length : Vector3.UnitY;
        colors[VertexCount] = currentColor;
        return VertexCount++;
    }

    /// <summary>Adds a triangle of existing vertices, turned to face its vertex normals. Degenerate ones are dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = positions[a];
        var face = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        var scale = MathF.Max(Vector3.DistanceSquared(positions[b], pa), Vector3.DistanceSquared(positions[c], pa));
        if (face.LengthSquared() <= 1e-12f * scale * scale) return;
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[IndexCount++] = (ushort)a;
        indices[IndexCount++] = (ushort)b;
        indices[IndexCount++] = (ushort)c;
    }

    /// <summary>A flat quad a-b-c-d (a polygon outline in either direction) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var ia = AddVertex(a, normal);
        var ib = AddVertex(b, normal);
        var ic = AddVertex(c, normal);
        var id = AddVertex(d, normal);
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>A flat convex polygon as a fan around its centroid, facing <paramref name="normal"/>.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> outline, Vector3 normal)
    {
        var centre = Vector3.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Length;
        var first = AddVertex(centre, normal);
        for (var i = 0; i < outline.Length; i++) AddVertex(outline[i], normal);
        for (var i = 0; i < outline.Length; i++)
            AddTriangle(first, first + 1 + i, first + 1 + (i + 1) % outline.Length);
    }

    /// <summary>
    /// Flat side faces between two closed outlines with matching corners (a prism, frustum or chamfer band).
    /// Each face is turned away from the vertical axis through the outlines' centre.
    /// </summary>
    public void AddLoft(ReadOnlySpan<Vector3> lower, ReadOnlySpan<Vector3> upper)
    {
        if (lower.Length != upper.Length) throw new ArgumentException("Both outlines need the same number of corners.");
        var centre = Vector3.Zero;
        foreach (var p in lower) centre += p;
        foreach (var p in upper) centre += p;
        centre /= lower.Length * 2;
        for (var i = 0; i < lower.Length; i++)
        {
            var j = (i + 1) % lower.Length;
            var n = Newell(lower[i], lower[j], upper[j], upper[i]);
            var mid = (lower[i] + lower[j] + upper[i] + upper[j]) * 0.25f;
            var away = mid - centre;
            away.Y = 0;
            if (Vector3.Dot(n, away) < 0) n = -n;
            AddQuad(lower[i], lower[j], upper[j], upper[i], Vector3.Normalize(n));
        }
    }

    /// <summary>
    /// A smooth surface of revolution about the Y axis from a profile of (radius, height) points with their
    /// (radial, vertical) normals. A point of radius 0 becomes a single pole vertex.
    /// </summary>
    public void AddLathe(ReadOnlySpan<Vector4> profile, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A lathe needs at least 3 segments.");
        var previousStart = -1;
        var previousPole = false;
        for (var k = 0; k < profile.Length; k++)
        {
            var (r, y, nr, ny) = (profile[k].X, profile[k].Y, profile[k].Z, profile[k].W);
            var pole = r <= 1e-7f;
            var start = VertexCount;
            if (pole) AddVertex(new Vector3(0, y, 0), new Vector3(0, MathF.Sign(ny) == 0 ? 1 : MathF.Sign(ny), 0));
            else
                for (var s = 0; s < segments; s++)
                {
                    var (sin, cos) = MathF.SinCos(2 * MathF.PI * s / segments);
                    AddVertex(new Vector3(r * cos, y, -r * sin), Vector3.Normalize(new Vector3(nr * cos, ny, -nr * sin)));
                }
            if (previousStart >= 0)
            {
                for (var s = 0; s < segments; s++)
                {
                    var t = (s + 1) % segments;
                    if (previousPole && pole) break;
                    if (previousPole) AddTriangle(previousStart, start + s, start + t);
                    else if (pole) AddTriangle(previousStart + s, previousStart + t, start);
                    else
                    {
                        AddTriangle(previousStart + s, previousStart + t, start + t);
                        AddTriangle(previousStart + s, start + t, start + s);
                    }
                }
            }
            previousStart = start;
            previousPole = pole;
        }
    }

    static Vector3 Newell(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Span<Vector3> p = [a, b, c, d];
        var n = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % 4];
            n += new Vector3((u.Y - v.Y) * (u.Z + v.Z), (u.Z - v.Z) * (u.X + v.X), (u.X - v.X) * (u.Y + v.Y));
        }
        return n;
    }

    /// <summary>Copies the collected geometry into <paramref name="mesh"/> (per-vertex colours only when any was set).</summary>
    public Mesh ApplyTo(Mesh mesh)
    {
        mesh.Set(positions[..VertexCount], normals[..VertexCount], indices[..IndexCount], coloured ? colors[..VertexCount] : null);
        return mesh;
    }
}
