/*
 * Checks that generated meshes are closed, wound outward and of the right size, and that named
 * shapes are cached and bad input is refused. Build runs a MeshBuilder and stores the result in
 * the current world's mesh registry, so a TestHost must be open first. The closed-shape test then
 * works on raw vertices, normals and indices: it pairs up edges, compares faces with normals
 * through CheckFacesAgreeWithNormals and measures the enclosed volume with SignedVolume. The flat
 * hexagon has no volume, so its area and bounds are checked instead.
 */
using System.Numerics;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Scene3D;

public class MeshTests
{
    /// <summary>
    /// A regular hexagon of radius r has the area 1.5 * √3 * r², which the expected prism volumes
    /// multiply by the height.
    /// </summary>
    static readonly float Root3 = MathF.Sqrt(3f);

    // name, builder, expected volume (NaN: only its sign is checked), convex
    public static TheoryData<string, Action<MeshBuilder>, float, bool> ClosedShapes => new()
    {
        { "box", b => b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 3, 4)), 24f, true },
        { "pointy hex prism", b => b.AddHexPrism(1f, 0.5f), 1.5f * Root3 * 0.5f, true },
        { "flat hex prism", b => b.AddHexPrism(0.7f, 2f, HexOrientation.FlatTop), 1.5f * Root3 * 0.49f * 2f, true },
        { "bevelled hex prism", b => b.AddHexPrism(1f, 0.5f, HexOrientation.PointyTop, 0.1f), float.NaN, true },
        { "over-bevelled hex prism", b => b.AddHexPrism(1f, 0.2f, HexOrientation.FlatTop, 5f), float.NaN, true },
        { "cylinder", b => b.AddCylinder(0.5f, 2f, 64), MathF.PI * 0.25f * 2f, true },
        { "sphere", b => b.AddSphere(1f, 48, 24), 4f / 3f * MathF.PI, true },
        { "capsule", b => b.AddCapsule(0.5f, 3f, 48, 12), MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f, true },
        { "capsule shorter than its caps", b => b.AddCapsule(0.5f, 0.6f, 64, 16), 4f / 3f * MathF.PI * 0.125f, true },
        { "boat", b => b.AddBoat(1.6f, 0.7f, 0.3f, Color.White, Color.Red), float.NaN, false },
        { "tunnel with back wall", b => b.AddTunnel(0.35f, 0.12f, 0.6f, 0.2f, 16, true, Color.White, Color.Black), float.NaN, false },
        { "tunnel without legs", b => b.AddTunnel(0.35f, 0.12f, 0.6f, 0f, 64, false, Color.White, Color.Black), 0.5f * MathF.PI * (0.47f * 0.47f - 0.35f * 0.35f) * 0.6f, false },
        { "mirrored box", b => { b.Matrix = Matrix4x4.CreateScale(-1, 1, 1); b.AddBox(Vector3.Zero, Vector3.One); }, 1f, true },
        { "placed prism", b => { b.Matrix = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(4, 5, 6); b.AddHexPrism(1f, 1f); }, 1.5f * Root3 * 6f, true },
    };

    /// <summary>
    /// The checks complement each other: paired edges prove the surface closed and consistently
    /// wound, but a shape turned wholly inside out would pass that, so the sign of the volume
    /// settles which way it faces.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_sealed_wound_counter_clockwise_outward_and_enclose_their_volume(string name, Action<MeshBuilder> build, float volume, bool convex)
    {
        using var host = new TestHost();
        var mesh = Build(build);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var ix = mesh.Indices;

        // Four vertices and twelve indices make a tetrahedron, the smallest solid that can be
        // closed.
        Assert.InRange(v.Length, 4, MeshBuilder.MaxVertices);
        Assert.True(ix.Length >= 12 && ix.Length % 3 == 0, name);
        Assert.All(ix, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.All(n, normal => Assert.Equal(1f, normal.Length(), 4));
        CheckFacesAgreeWithNormals(mesh);

        // Every directed edge has its reverse: no holes, no flipped triangle.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Walks the three edges of each triangle in winding order; the modulo closes the loop from
        // the last corner to the first.
        for (var t = 0; t < ix.Length; t += 3)
            for (var e = 0; e < 3; e++)
            {
                // Edges are keyed by position, not by index, because faces that meet at a hard
                // edge need separate vertices with different normals and would otherwise look
                // unconnected.
                var key = (Weld(v[ix[t + e]]), Weld(v[ix[t + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // Counts are compared rather than mere presence. A hole leaves the reverse at 0, and a
        // flipped triangle uses an edge twice in one direction and not at all in the other.
        foreach (var ((a, b), count) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == count, $"{name}: edge {a}->{b} is open");

        var enclosed = SignedVolume(mesh);
        Assert.True(enclosed > 0, $"{name}: volume {enclosed} is not positive, so faces point inward");
        // Round shapes are built from flat facets and enclose slightly less than the ideal: a
        // 64-sided cylinder falls about 0.16% short, well within the 1% allowed. NaN marks rows
        // without a simple formula.
        if (!float.IsNaN(volume)) Assert.True(MathF.Abs(enclosed - volume) <= 0.01f * volume, $"{name}: volume {enclosed}, expected {volume}");

        if (convex)
        {
            // The mean of the vertices lies inside a convex shape, so outward normals point away
            // from it. In the boat and the tunnels some faces may rightly look towards that mean,
            // which is why they skip this.
            var centre = Vector3.Zero;
            foreach (var p in v) centre += p;
            centre /= v.Length;
            for (var i = 0; i < v.Length; i++)
                Assert.True(Vector3.Dot(n[i], v[i] - centre) > 0, $"{name}: normal {n[i]} at {v[i]} points inward");
        }
    }

    [Theory]
    [InlineData(HexOrientation.PointyTop)]
    [InlineData(HexOrientation.FlatTop)]
    public void A_flat_hexagon_faces_up_with_corners_where_its_collider_has_them(HexOrientation orientation)
    {
        using var host = new TestHost();
        var mesh = Primitives.FlatHexagon(0.5f, orientation);
        Assert.All(mesh.Normals, normal => Assert.Equal(Vector3.UnitY, normal));
        CheckFacesAgreeWithNormals(mesh);
        var area = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // The Y part of the cross product is twice the area seen from above, with a sign. A
            // flipped triangle would subtract, so the sum of about 0.65 also confirms the winding.
            area += Vector3.Cross(b - a, c - a).Y * 0.5f;
        }
        Assert.Equal(1.5f * Root3 * 0.25f, area, 4);

        // Pointy tops reach 0.5 along Z and the apothem along X; flat tops the other way round.
        var (min, max) = mesh.Bounds;
        // 0.25 * √3 is the apothem for radius 0.5, about 0.433.
        var alongZ = orientation == HexOrientation.PointyTop ? 0.5f : 0.25f * Root3;
        Assert.Equal(alongZ, max.Z, 4);
        Assert.Equal(-alongZ, min.Z, 4);
        Assert.Equal(orientation == HexOrientation.PointyTop ? 0.25f * Root3 : 0.5f, max.X, 4);
    }

    [Fact]
    public void Named_shapes_are_built_once_per_world_and_shape()
    {
        using var host = new TestHost();
        var a = Primitives.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, 0.05f);
        Assert.Same(a, Primitives.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, 0.05f));
        // Orientation is part of the cache key, so the same sizes turned the other way give a
        // separate mesh.
        Assert.NotSame(a, Primitives.HexPrism(0.5f, 0.3f, HexOrientation.FlatTop, 0.05f));
        Assert.Same(a, host.World.Meshes.Get(a.Id));
        // The boat carries vertex colours, while a shape built without any keeps the array empty.
        Assert.NotEmpty(Primitives.Boat().Colors);
        Assert.Empty(Primitives.Sphere(1f).Colors);
    }

    [Fact]
    public void Shapes_beyond_sixteen_bit_indices_or_with_bad_sizes_are_refused_clearly()
    {
        using var host = new TestHost();
        // 1024 by 100 divisions is about 102,400 vertices, more than a 16-bit index can reach.
        var tooMany = Assert.Throws<InvalidOperationException>(() => new MeshBuilder().AddSphere(1f, 1024, 100));
        Assert.Contains("65535", tooMany.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().AddHexPrism(0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().AddCylinder(1f, float.NaN));
        // A zero scale flattens the shape and cannot be inverted, so the matrix is refused on
        // assignment, before any shape is added.
        Assert.Throws<ArgumentException>(() => new MeshBuilder().Matrix = Matrix4x4.CreateScale(1, 0, 1));

        // A refused shape is refused every time, never handed out later as an empty mesh.
        var meshes = host.World.Meshes.All.Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Cylinder(-1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.Cylinder(-1f, 1f));
        Assert.Equal(meshes, host.World.Meshes.All.Count);
    }

    static Mesh Build(Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        return builder.ApplyTo(World.Current.Meshes.Create("test"));
    }

    // Counter-clockwise seen from the front means the right-handed face normal agrees with the vertex normals.
    static void CheckFacesAgreeWithNormals(Mesh mesh)
    {
        var (v, n, ix) = (mesh.Vertices, mesh.Normals, mesh.Indices);
        for (var t = 0; t < ix.Length; t += 3)
        {
            // The cross product points to the side from which the corners run counter-clockwise.
            var face = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]);
            // Must come before normalising, as a triangle without area has no direction and would
            // yield NaN.
            Assert.True(face.LengthSquared() > 0, "degenerate triangle");
            face = Vector3.Normalize(face);
            // A limit of 0.3 lets a smooth vertex normal lean up to about 72° from its flat face,
            // yet still fails one that points the other way.
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[ix[t + k]]) > 0.3f, $"triangle {t / 3} faces {face} against its normal {n[ix[t + k]]}");
        }
    }

    /// <summary>
    /// Adds up the tetrahedra that the triangles form with the origin. For a closed mesh the parts
    /// outside cancel, so the place of the shape does not matter: the prism moved to (4, 5, 6)
    /// still gives 1.5 * √3 * 6, about 15.59. Outward counter-clockwise faces give a positive
    /// result.
    /// </summary>
    static float SignedVolume(Mesh mesh)
    {
        var (v, ix) = (mesh.Vertices, mesh.Indices);
        var sum = 0f;
        for (var t = 0; t < ix.Length; t += 3)
            sum += Vector3.Dot(v[ix[t]], Vector3.Cross(v[ix[t + 1]], v[ix[t + 2]]));
        return sum / 6f;
    }

    /// <summary>
    /// Rounding to four decimals lets corners that were computed along different paths compare
    /// equal as dictionary keys.
    /// </summary>
    static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
}
