using System.Globalization;
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// Procedural shapes, all in the engine's right-handed space with Y up and counter-clockwise front faces.
/// Simple primitives are centred on the origin; the boat and the tunnel stand on y = 0.
/// </summary>
public static class Primitives
{
    public static MeshBuilder AddBox(this MeshBuilder b, Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        b.AddQuad(c[1], c[3], c[7], c[5], Vector3.UnitX);
        b.AddQuad(c[0], c[4], c[6], c[2], -Vector3.UnitX);
        b.AddQuad(c[2], c[6], c[7], c[3], Vector3.UnitY);
        b.AddQuad(c[0], c[1], c[5], c[4], -Vector3.UnitY);
        b.AddQuad(c[4], c[5], c[7], c[6], Vector3.UnitZ);
        b.AddQuad(c[0], c[2], c[3], c[1], -Vector3.UnitZ);
        return b;
    }

    /// <summary>
    /// A hexagonal prism of corner radius <paramref name="radius"/> standing on Y, centred on the origin.
    /// A bevel cuts its top and bottom edges at 45°, <paramref name="bevel"/> deep (clamped to the shape).
    /// </summary>
    public static MeshBuilder AddHexPrism(this MeshBuilder b, float radius, float height, HexOrientation orientation = HexOrientation.PointyTop, float bevel = 0f)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        bevel = Math.Clamp(float.IsFinite(bevel) ? bevel : 0f, 0f, MathF.Min(height * 0.5f, HexGeometry.Apothem(radius) * 0.5f));
        var top = height * 0.5f;
        Span<Vector3> bottomInner = stackalloc Vector3[6];
        Span<Vector3> bottomOuter = stackalloc Vector3[6];
        Span<Vector3> topOuter = stackalloc Vector3[6];
        Span<Vector3> topInner = stackalloc Vector3[6];
        // Moving each side in by the bevel shrinks the corner radius by bevel / cos 30°.
        var inner = radius - bevel * 2f / HexGeometry.Sqrt3;
        HexGeometry.Corners(inner, orientation, -top, bottomInner);
        HexGeometry.Corners(radius, orientation, -top + bevel, bottomOuter);
        HexGeometry.Corners(radius, orientation, top - bevel, topOuter);
        HexGeometry.Corners(inner, orientation, top, topInner);
        b.AddPolygon(bottomInner, -Vector3.UnitY);
        if (bevel > 0) b.AddLoft(bottomInner, bottomOuter);
        b.AddLoft(bottomOuter, topOuter);
        if (bevel > 0) b.AddLoft(topOuter, topInner);
        b.AddPolygon(topInner, Vector3.UnitY);
        return b;
    }

    /// <summary>A single upward-facing hexagon on y = 0 (a floor tile or a marker).</summary>
    public static MeshBuilder AddFlatHexagon(this MeshBuilder b, float radius, HexOrientation orientation = HexOrientation.PointyTop)
    {
        CheckPositive(radius, nameof(radius));
        Span<Vector3> corners = stackalloc Vector3[6];
        HexGeometry.Corners(radius, orientation, 0, corners);
        b.AddPolygon(corners, Vector3.UnitY);
        return b;
    }

    /// <summary>A cylinder along Y centred on the origin, smooth sides and flat caps.</summary>
    public static MeshBuilder AddCylinder(this MeshBuilder b, float radius, float height, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments);
        var h = height * 0.5f;
        b.AddLathe([new Vector4(radius, -h, 1, 0), new Vector4(radius, h, 1, 0)], segments);
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (var cap = -1; cap <= 1; cap += 2)
        {
            for (var s = 0; s < segments; s++)
            {
                var (sin, cos) = MathF.SinCos(2 * MathF.PI * s / segments);
                ring[s] = new Vector3(radius * cos, cap * h, -radius * sin);
            }
            b.AddPolygon(ring, new Vector3(0, cap, 0));
        }
        return b;
    }

    public static MeshBuilder AddSphere(this MeshBuilder b, float radius, int segments = 24, int rings = 12)
    {
        CheckPositive(radius, nameof(radius));
        CheckSegments(segments);
        rings = Math.Max(rings, 2);
        Span<Vector4> profile = rings < 256 ? stackalloc Vector4[rings + 1] : new Vector4[rings + 1];
        for (var k = 0; k <= rings; k++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * k / rings);
            profile[k] = new Vector4(radius * sin, radius * cos, sin, cos);
        }
        b.AddLathe(profile, segments);
        return b;
    }

    /// <summary>A capsule along Y whose total height includes both caps; below twice the radius it is a sphere.</summary>
    public static MeshBuilder AddCapsule(this MeshBuilder b, float radius, float height, int segments = 24, int capRings = 6)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        CheckSegments(segments);
        capRings = Math.Max(capRings, 1);
        var c = MathF.Max(0, height * 0.5f - radius);
        Span<Vector4> profile = capRings < 128 ? stackalloc Vector4[2 * capRings + 2] : new Vector4[2 * capRings + 2];
        for (var k = 0; k <= capRings; k++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * 0.5f * k / capRings);
            profile[k] = new Vector4(radius * sin, c + radius * cos, sin, cos);
            var (sin2, cos2) = MathF.SinCos(MathF.PI * 0.5f * (1 + (float)k / capRings));
            profile[capRings + 1 + k] = new Vector4(radius * sin2, -c + radius * cos2, sin2, cos2);
        }
        b.AddLathe(profile, segments);
        return b;
    }

    /// <summary>
    /// A small boat pointing along +Z, keel on y = 0: a tapered hull with a flat deck, a cabin toward the
    /// stern and a funnel on the cabin roof.
    /// </summary>
    public static MeshBuilder AddBoat(this MeshBuilder b, float length, float width, float hullHeight, Color hullColor, Color cabinColor)
    {
        CheckPositive(length, nameof(length));
        CheckPositive(width, nameof(width));
        CheckPositive(hullHeight, nameof(hullHeight));
        var placement = b.Matrix;
        var w = width * 0.5f;
        var l = length * 0.5f;
        Span<Vector3> deck = [new(-w, hullHeight, -l), new(w, hullHeight, -l), new(w, hullHeight, l / 3), new(0, hullHeight, l), new(-w, hullHeight, l / 3)];
        Span<Vector3> keel = stackalloc Vector3[5];
        for (var i = 0; i < 5; i++) keel[i] = new Vector3(deck[i].X * 0.55f, 0, deck[i].Z * 0.8f);
        b.Color = hullColor;
        b.AddLoft(keel, deck);
        b.AddPolygon(deck, Vector3.UnitY);
        b.AddPolygon(keel, -Vector3.UnitY);

        var cabinHeight = hullHeight * 0.9f;
        var cabinCentre = new Vector3(0, hullHeight + cabinHeight * 0.5f, -length * 0.12f);
        b.Color = cabinColor;
        b.AddBox(cabinCentre, new Vector3(width * 0.62f, cabinHeight, length * 0.34f));

        var funnelHeight = hullHeight * 0.7f;
        b.Color = hullColor;
        b.Matrix = Matrix4x4.CreateTranslation(cabinCentre.X, hullHeight + cabinHeight + funnelHeight * 0.5f, cabinCentre.Z) * placement;
        b.AddCylinder(width * 0.12f, funnelHeight, 12);
        b.Matrix = placement;
        return b;
    }

    /// <summary>
    /// A tunnel entrance standing on y = 0 and open along Z: two legs of <paramref name="legHeight"/> under a
    /// half-round arch, <paramref name="thickness"/> thick and <paramref name="depth"/> deep. With a back wall the
    /// opening is closed at -Z by a slab in <paramref name="innerColor"/>, so the tunnel reads as a mouth.
    /// </summary>
    public static MeshBuilder AddTunnel(this MeshBuilder b, float innerRadius, float thickness, float depth, float legHeight,
        int segments, bool backWall, Color color, Color innerColor)
    {
        CheckPositive(innerRadius, nameof(innerRadius));
        CheckPositive(thickness, nameof(thickness));
        CheckPositive(depth, nameof(depth));
        if (!(legHeight >= 0) || !float.IsFinite(legHeight)) throw new ArgumentOutOfRangeException(nameof(legHeight), legHeight, "Leg height must be 0 or more.");
        segments = Math.Clamp(segments, 2, 256);
        var count = segments + 3;
        Span<Vector2> inner = stackalloc Vector2[count];
        Span<Vector2> outer = stackalloc Vector2[count];
        Span<Vector2> normal = stackalloc Vector2[count];
        Profile(innerRadius, legHeight, segments, inner, normal);
        Profile(innerRadius + thickness, legHeight, segments, outer, normal);
        var z0 = -depth * 0.5f;
        var z1 = depth * 0.5f;
        b.Color = color;
        Extrude(b, outer, normal, 1f, z0, z1);
        Extrude(b, inner, normal, -1f, z0, z1);
        for (var k = 0; k + 1 < count; k++)
        {
            b.AddQuad(P(outer[k], z1), P(outer[k + 1], z1), P(inner[k + 1], z1), P(inner[k], z1), Vector3.UnitZ);
            b.AddQuad(P(outer[k], z0), P(outer[k + 1], z0), P(inner[k + 1], z0), P(inner[k], z0), -Vector3.UnitZ);
        }
        b.AddQuad(P(outer[0], z0), P(inner[0], z0), P(inner[0], z1), P(outer[0], z1), -Vector3.UnitY);
        b.AddQuad(P(outer[^1], z0), P(inner[^1], z0), P(inner[^1], z1), P(outer[^1], z1), -Vector3.UnitY);

        if (backWall)
        {
            // A slab filling the opening just inside the back, its own closed shell.
            var slab = MathF.Min(depth * 0.25f, thickness);
            var back = z0 + slab;
            b.Color = innerColor;
            Span<Vector3> front = stackalloc Vector3[count];
            Span<Vector3> rear = stackalloc Vector3[count];
            for (var k = 0; k < count; k++)
            {
                front[k] = P(inner[k], back);
                rear[k] = P(inner[k], z0);
            }
            b.AddPolygon(front, Vector3.UnitZ);
            b.AddPolygon(rear, -Vector3.UnitZ);
            for (var k = 0; k < count; k++)
            {
                var j = (k + 1) % count;
                var edge = inner[j] - inner[k];
                var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
                // The opening is convex and holds (0, legHeight / 2), so away from it is outward.
                var mid = (inner[k] + inner[j]) * 0.5f - new Vector2(0, legHeight * 0.5f);
                if (Vector2.Dot(n, mid) < 0) n = -n;
                b.AddQuad(rear[k], rear[j], front[j], front[k], new Vector3(n, 0));
            }
        }
        b.Color = Color.White;
        return b;

        static Vector3 P(Vector2 p, float z) => new(p.X, p.Y, z);
    }

    // Up the left leg, over the arch, down the right leg, with the outward normal of each point.
    static void Profile(float radius, float legHeight, int segments, Span<Vector2> points, Span<Vector2> normals)
    {
        points[0] = new Vector2(-radius, 0);
        normals[0] = -Vector2.UnitX;
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * (1f - (float)k / segments));
            points[k + 1] = new Vector2(radius * cos, legHeight + radius * sin);
            normals[k + 1] = new Vector2(cos, sin);
        }
        points[^1] = new Vector2(radius, 0);
        normals[^1] = Vector2.UnitX;
    }

    static void Extrude(MeshBuilder b, ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector2> normals, float side, float z0, float z1)
    {
        var start = b.VertexCount;
        for (var k = 0; k < profile.Length; k++)
        {
            var n = new Vector3(normals[k] * side, 0);
            b.AddVertex(new Vector3(profile[k], z0), n);
            b.AddVertex(new Vector3(profile[k], z1), n);
        }
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var a = start + 2 * k;
            b.AddTriangle(a, a + 2, a + 3);
            b.AddTriangle(a, a + 3, a + 1);
        }
    }

    // ----- meshes of the current world, built once per distinct shape (keep the mesh; the lookup allocates its key)

    public static Mesh Box(Vector3 size) =>
        Get(Key("Box", size.X, size.Y, size.Z), b => b.AddBox(Vector3.Zero, size));

    public static Mesh Box() => Box(Vector3.One);

    public static Mesh HexPrism(float radius, float height, HexOrientation orientation = HexOrientation.PointyTop, float bevel = 0f) =>
        Get(Key("HexPrism", radius, height, (int)orientation, bevel), b => b.AddHexPrism(radius, height, orientation, bevel));

    public static Mesh FlatHexagon(float radius, HexOrientation orientation = HexOrientation.PointyTop) =>
        Get(Key("FlatHexagon", radius, (int)orientation), b => b.AddFlatHexagon(radius, orientation));

    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        Get(Key("Cylinder", radius, height, segments), b => b.AddCylinder(radius, height, segments));

    public static Mesh Sphere(float radius, int segments = 24, int rings = 12) =>
        Get(Key("Sphere", radius, segments, rings), b => b.AddSphere(radius, segments, rings));

    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 6) =>
        Get(Key("Capsule", radius, height, segments, capRings), b => b.AddCapsule(radius, height, segments, capRings));

    /// <summary>A boat with a white hull and a pale cabin (tint it through its material).</summary>
    public static Mesh Boat(float length = 1.6f, float width = 0.7f, float hullHeight = 0.3f) =>
        Get(Key("Boat", length, width, hullHeight), b => b.AddBoat(length, width, hullHeight, Color.White, new Color(0.85f, 0.85f, 0.85f)));

    public static Mesh Tunnel(float innerRadius = 0.35f, float thickness = 0.12f, float depth = 0.6f, float legHeight = 0.2f, int segments = 16) =>
        Get(Key("Tunnel", innerRadius, thickness, depth, legHeight, segments),
            b => b.AddTunnel(innerRadius, thickness, depth, legHeight, segments, backWall: true, Color.White, new Color(0.12f, 0.12f, 0.14f)));

    // Builds before registering, so a shape refused for bad sizes leaves no empty mesh behind under its name.
    static Mesh Get(string name, Action<MeshBuilder> build)
    {
        var cache = World.Current.GetState<ShapeCache>();
        if (cache.Meshes.TryGetValue(name, out var mesh)) return mesh;
        build(cache.Builder.Clear());
        mesh = cache.Builder.ApplyTo(World.Current.Meshes.Create(name));
        cache.Meshes[name] = mesh;
        return mesh;
    }

    sealed class ShapeCache
    {
        public readonly MeshBuilder Builder = new();
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    }

    static string Key(string shape, params ReadOnlySpan<float> values)
    {
        var text = new System.Text.StringBuilder(shape).Append('(');
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(values[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return text.Append(')').ToString();
    }

    static void CheckPositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "Must be a positive finite size.");
    }

    static void CheckSegments(int segments)
    {
        if (segments is < 3 or > 1024) throw new ArgumentOutOfRangeException(nameof(segments), segments, "Use 3 to 1024 segments.");
    }
}
