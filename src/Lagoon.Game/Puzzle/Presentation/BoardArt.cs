using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation;

/// <summary>Colours and meshes of the board, built once per world from code.</summary>
public static class BoardArt
{
    /// <summary>Unscaled height of one block.</summary>
    public const float BlockThickness = 0.3f;

    /// <summary>Unscaled corner radius of one block (a little under half the pitch, so stacks read apart).</summary>
    public const float BlockRadius = 0.46f;

    public static readonly Color Background = new(0.13f, 0.42f, 0.58f);
    public static readonly Color OpenSea = new(0.14f, 0.47f, 0.66f);
    public static readonly Color Shallows = new(0.28f, 0.70f, 0.86f);
    public static readonly Color Sand = new(0.96f, 0.86f, 0.62f);
    public static readonly Color WetSand = new(0.80f, 0.70f, 0.50f);
    public static readonly Color GrassEdge = new(0.33f, 0.62f, 0.30f);
    public static readonly Color PlazaStone = new(0.86f, 0.78f, 0.62f);
    public static readonly Color Wood = new(0.62f, 0.42f, 0.26f);
    public static readonly Color WoodLight = new(0.72f, 0.51f, 0.32f);
    public static readonly Color Rock = new(0.58f, 0.54f, 0.50f);
    public static readonly Color TunnelMouth = new(0.12f, 0.10f, 0.12f);
    public static readonly Color Skin = new(0.99f, 0.84f, 0.70f);
    public static readonly Color BoatHull = new(0.98f, 0.98f, 0.96f);
    public static readonly Color BoatStripe = new(0.90f, 0.30f, 0.28f);
    public static readonly Color Seat = new(0.30f, 0.62f, 0.86f);
    public static readonly Color Water = new(0.52f, 0.87f, 0.98f);
    public static readonly Color Ground = new(0.93f, 0.86f, 0.70f);
    public static readonly Color Grass = new(0.42f, 0.74f, 0.38f);
    public static readonly Color StopColor = new(0.45f, 0.47f, 0.52f);
    public static readonly Color SwitcherColor = new(0.84f, 0.86f, 0.92f);
    public static readonly Color SlotColor = new(0.95f, 0.95f, 0.97f);
    public static readonly Color Platform = new(0.36f, 0.27f, 0.22f);
    public static readonly Color BagelColor = new(0.98f, 0.62f, 0.30f);

    /// <summary>The block prism, origin at its bottom face.</summary>
    public static Mesh Block() => Get("lagoon/block", b =>
    {
        b.Matrix = Matrix4x4.CreateTranslation(0, BlockThickness * 0.5f, 0);
        b.AddHexPrism(BlockRadius, BlockThickness * 0.92f, HexOrientation.PointyTop, BlockBevel);
    });

    /// <summary>How deep the block's top and bottom edges are cut, so the rim light has an edge to catch.</summary>
    public const float BlockBevel = 0.06f;

    /// <summary>Height of a block's mesh (the rest of <see cref="BlockThickness"/> is the gap to the next).</summary>
    public const float BlockMeshHeight = BlockThickness * 0.92f;

    /// <summary>A flat arrow lying on the XZ plane pointing along +Z, a little above y = 0.</summary>
    public static Mesh Arrow() => Get("lagoon/arrow", b =>
    {
        Span<Vector3> head = [new(0, 0.01f, 0.34f), new(-0.22f, 0.01f, 0.06f), new(0.22f, 0.01f, 0.06f)];
        b.AddPolygon(head, Vector3.UnitY);
        b.AddQuad(new Vector3(-0.08f, 0.01f, 0.06f), new Vector3(-0.08f, 0.01f, -0.26f), new Vector3(0.08f, 0.01f, -0.26f),
            new Vector3(0.08f, 0.01f, 0.06f), Vector3.UnitY);
    });

    public static Mesh Tile() => Get("lagoon/tile", b => b.AddHexPrism(0.5f, 0.12f, HexOrientation.PointyTop, 0.02f));

    /// <summary>A cell of the water path: a pale lane with a lighter lip, so the path reads against the shallows.</summary>
    public static Mesh WaterTile() => Get("lagoon/water", b =>
    {
        b.Color = new Color(0.82f, 0.95f, 1f);
        b.AddHexPrism(0.49f, 0.06f, HexOrientation.PointyTop, 0.015f);
        b.Color = Color.White;
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.012f, 0);
        b.AddHexPrism(0.42f, 0.06f, HexOrientation.PointyTop);
    });

    /// <summary>A little figure: a rounded body in the passenger's colour; the head is <see cref="Head"/>.</summary>
    public static Mesh Passenger() => Get("lagoon/passenger", b =>
    {
        // The feet sit a little under the origin: a passenger stands 0.45 above its cell, on the block's top face.
        b.AddLathe(
        [
            new(0.0f, -0.08f, 0, -1), new(0.15f, -0.08f, 0.3f, -0.95f), new(0.2f, 0.02f, 1, -0.1f), new(0.19f, 0.24f, 1, 0.1f),
            new(0.15f, 0.38f, 0.7f, 0.7f), new(0.07f, 0.44f, 0.3f, 0.95f), new(0.0f, 0.45f, 0, 1),
        ], 14);
    });

    /// <summary>A passenger's head, in skin colour, with a tuft of hair so the figure reads from above.</summary>
    public static Mesh Head() => Get("lagoon/head", b =>
    {
        b.Color = Skin;
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.58f, 0);
        b.AddSphere(0.15f, 14, 8);
        b.Color = new Color(0.36f, 0.24f, 0.16f);
        b.Matrix = Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(0, 0.66f, -0.02f);
        b.AddSphere(0.145f, 12, 6);
    });

    /// <summary>The float ring a waiting passenger sits in.</summary>
    public static Mesh Bagel() => Get("lagoon/bagel", b =>
    {
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.02f, 0);
        b.AddCylinder(0.3f, 0.1f, 16);
    });

    /// <summary>A small white launch pointing along +Z with a red stripe, a wooden deck and four blue seats.</summary>
    public static Mesh Boat() => Get("lagoon/boat", b =>
    {
        const float l = 0.62f, w = 0.3f;
        Span<Vector3> keel = stackalloc Vector3[10];
        Span<Vector3> stripe = stackalloc Vector3[10];
        Span<Vector3> gunwale = stackalloc Vector3[10];
        Span<Vector3> deck = stackalloc Vector3[10];
        BoatOutline(keel, l * 0.8f, w * 0.55f, 0f);
        BoatOutline(stripe, l * 0.96f, w * 0.92f, 0.12f);
        BoatOutline(gunwale, l, w, 0.22f);
        BoatOutline(deck, l * 0.9f, w * 0.86f, 0.2f);
        b.Color = BoatHull;
        b.AddPolygon(keel, -Vector3.UnitY);
        b.AddLoft(keel, stripe);
        b.Color = BoatStripe;
        b.AddLoft(stripe, gunwale);
        b.Color = BoatHull;
        b.AddLoft(gunwale, deck);
        b.Color = WoodLight;
        b.AddPolygon(deck, Vector3.UnitY);
        b.Color = Seat;
        for (var k = 0; k < 4; k++) b.AddBox(new Vector3(0, 0.235f, -0.3f + 0.22f * k), new Vector3(0.34f, 0.05f, 0.13f));
    });

    // The hull's outline at one height: a square stern at -Z and a pointed bow at +Z.
    static void BoatOutline(Span<Vector3> p, float l, float w, float y)
    {
        p[0] = new(-w * 0.85f, y, -l);
        p[1] = new(w * 0.85f, y, -l);
        p[2] = new(w, y, -l * 0.5f);
        p[3] = new(w, y, l * 0.15f);
        p[4] = new(w * 0.8f, y, l * 0.6f);
        p[5] = new(w * 0.45f, y, l * 0.9f);
        p[6] = new(0, y, l * 1.05f);
        p[7] = new(-w * 0.45f, y, l * 0.9f);
        p[8] = new(-w * 0.8f, y, l * 0.6f);
        p[9] = new(-w, y, l * 0.15f);
    }

    /// <summary>A stone arch over the tunnel's mouth with a dark inside, open along -Z.</summary>
    public static Mesh Tunnel() => Get("lagoon/tunnel", b =>
    {
        // Built with its back wall at -Z, then turned so the mouth looks along -Z.
        b.Matrix = Matrix4x4.CreateRotationY(MathF.PI);
        b.AddTunnel(0.3f, 0.13f, 0.55f, 0.12f, 14, true, Color.White, TunnelMouth);
        // A keystone over the mouth, so the arch reads as built.
        b.Color = new Color(0.86f, 0.83f, 0.79f);
        b.AddBox(new Vector3(0, 0.12f + 0.3f + 0.07f, 0.29f), new Vector3(0.14f, 0.16f, 0.05f));
        b.Color = Color.White;
    });
    public static Mesh Slot() => Get("lagoon/slot", b => b.AddHexPrism(0.5f, 0.1f, HexOrientation.PointyTop, 0.03f));

    public static Mesh Box() => Primitives.Box();

    /// <summary>A round soft shadow on y = 0: dark in the middle, fading to nothing at radius 1.</summary>
    public static Mesh Shadow() => Get("lagoon/shadow", b =>
    {
        const int n = 24;
        b.Color = new Color(1, 1, 1, 1);
        var centre = b.AddVertex(new Vector3(0, 0, 0), Vector3.UnitY);
        var inner = b.VertexCount;
        for (var k = 0; k < n; k++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * k / n);
            b.Color = new Color(1, 1, 1, 0.8f);
            b.AddVertex(new Vector3(cos * 0.6f, 0, sin * 0.6f), Vector3.UnitY);
        }
        var outer = b.VertexCount;
        for (var k = 0; k < n; k++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * k / n);
            b.Color = new Color(1, 1, 1, 0f);
            b.AddVertex(new Vector3(cos, 0, sin), Vector3.UnitY);
        }
        for (var k = 0; k < n; k++)
        {
            var m = (k + 1) % n;
            b.AddTriangle(centre, inner + k, inner + m);
            b.AddTriangle(inner + k, outer + k, outer + m);
            b.AddTriangle(inner + k, outer + m, inner + m);
        }
    });

    /// <summary>
    /// The island: a grass top of half sizes <paramref name="halfWidth"/> by <paramref name="halfDepth"/> at y = 0, a
    /// sand beach sloping under the water line and wet sand below it. One mesh per size.
    /// </summary>
    public static Mesh Island(float halfWidth, float halfDepth) => Get(SizedName("lagoon/island", halfWidth, halfDepth), b =>
    {
        const int n = 64;
        Span<Vector3> top = stackalloc Vector3[n];
        Span<Vector3> edge = stackalloc Vector3[n];
        Span<Vector3> beach = stackalloc Vector3[n];
        Span<Vector3> under = stackalloc Vector3[n];
        Squircle(top, halfWidth, halfDepth, 0f);
        Squircle(edge, halfWidth + 0.12f, halfDepth + 0.12f, -0.04f);
        Squircle(beach, halfWidth + 0.75f, halfDepth + 0.75f, -0.16f);
        Squircle(under, halfWidth + 1.1f, halfDepth + 1.1f, -0.45f);
        b.Color = Grass;
        b.AddPolygon(top, Vector3.UnitY);
        b.Color = GrassEdge;
        b.AddLoft(edge, top);
        b.Color = Sand;
        b.AddLoft(beach, edge);
        b.Color = WetSand;
        b.AddLoft(under, beach);
    });

    /// <summary>
    /// The sea on y = 0, one opaque sheet: turquoise shallows round the island (half sizes <paramref name="islandHalfW"/>
    /// by <paramref name="islandHalfD"/>, centred on z = 0) and round the water path (centred on
    /// <paramref name="lagoonZ"/>), deepening to open blue. Drawn in one pass, with no see-through layers to blend.
    /// </summary>
    public static Mesh Sea(float islandHalfW, float islandHalfD, float lagoonHalfW, float lagoonHalfD, float lagoonZ) =>
        Get(SizedName("lagoon/sea", islandHalfW, islandHalfD, lagoonHalfW, lagoonHalfD, lagoonZ), b =>
        {
            const int n = 48;
            const float extent = 40f;
            var first = b.VertexCount;
            for (var r = 0; r <= n; r++)
            for (var c = 0; c <= n; c++)
            {
                // Finer near the middle, where the shore is, and wide toward the edges.
                var x = Spread(c / (float)n) * extent;
                var z = Spread(r / (float)n) * extent;
                var shore = MathF.Min(Outside(x, z, islandHalfW + 0.4f, islandHalfD + 0.4f) / 2.2f,
                    Outside(x, z - lagoonZ, lagoonHalfW, lagoonHalfD) / 3.2f);
                var t = Math.Clamp(shore, 0f, 1f);
                t = t * t * (3f - 2f * t);
                b.Color = Color.Lerp(Shallows, OpenSea, t);
                b.AddVertex(new Vector3(x, 0, z), Vector3.UnitY);
            }
            for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                var a = first + r * (n + 1) + c;
                b.AddTriangle(a, a + 1, a + n + 2);
                b.AddTriangle(a, a + n + 2, a + n + 1);
            }
        });

    static float Spread(float u)
    {
        var v = u * 2f - 1f;
        return v * v * v * 0.7f + v * 0.3f;
    }

    // How far a point lies outside a rounded rectangle (0 inside), near enough for a colour ramp.
    static float Outside(float x, float z, float a, float b)
    {
        var dx = MathF.Max(MathF.Abs(x) - a * 0.8f, 0f);
        var dz = MathF.Max(MathF.Abs(z) - b * 0.8f, 0f);
        return MathF.Max(MathF.Sqrt(dx * dx + dz * dz) - MathF.Min(a, b) * 0.2f, 0f);
    }

    /// <summary>A flat rounded patch on y = 0 of half sizes <paramref name="halfWidth"/> by <paramref name="halfDepth"/>.</summary>
    public static Mesh Patch(float halfWidth, float halfDepth) => Get(SizedName("lagoon/patch", halfWidth, halfDepth), b =>
    {
        Span<Vector3> outline = stackalloc Vector3[64];
        Squircle(outline, halfWidth, halfDepth, 0f);
        b.AddPolygon(outline, Vector3.UnitY);
    });

    /// <summary>A band on y = 0 from the rounded outline of the half sizes outward by <paramref name="width"/>, solid inside and clear outside.</summary>
    public static Mesh Surf(float halfWidth, float halfDepth, float width) => Get(SizedName("lagoon/surf", halfWidth, halfDepth, width), b =>
    {
        const int n = 64;
        Span<Vector3> inner = stackalloc Vector3[n];
        Span<Vector3> middle = stackalloc Vector3[n];
        Span<Vector3> outer = stackalloc Vector3[n];
        Squircle(inner, halfWidth, halfDepth, 0f);
        Squircle(middle, halfWidth + width * 0.3f, halfDepth + width * 0.3f, 0f);
        Squircle(outer, halfWidth + width, halfDepth + width, 0f);
        var first = b.VertexCount;
        for (var k = 0; k < n; k++)
        {
            b.Color = new Color(1, 1, 1, 0.75f);
            b.AddVertex(inner[k], Vector3.UnitY);
            b.Color = new Color(1, 1, 1, 0.55f);
            b.AddVertex(middle[k], Vector3.UnitY);
            b.Color = new Color(1, 1, 1, 0f);
            b.AddVertex(outer[k], Vector3.UnitY);
        }
        for (var k = 0; k < n; k++)
        {
            var a = first + 3 * k;
            var c = first + 3 * ((k + 1) % n);
            for (var r = 0; r < 2; r++)
            {
                b.AddTriangle(a + r, a + r + 1, c + r + 1);
                b.AddTriangle(a + r, c + r + 1, c + r);
            }
        }
    });

    /// <summary>The slot bar's deck: planks side by side in two wood tones, on y = 0 to 1, one unit deep and wide.</summary>
    public static Mesh Deck() => Get("lagoon/deck", b =>
    {
        const int planks = 7;
        for (var k = 0; k < planks; k++)
        {
            b.Color = k % 2 == 0 ? Wood : WoodLight;
            var z = -0.5f + (k + 0.5f) / planks;
            b.AddBox(new Vector3(0, 0.5f, z), new Vector3(1f, 1f, 1f / planks * 0.94f));
        }
    });

    // A rounded rectangle (a superellipse of power 4) round the y axis, in turning order.
    static void Squircle(Span<Vector3> points, float a, float b, float y)
    {
        for (var k = 0; k < points.Length; k++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * k / points.Length);
            points[k] = new Vector3(a * MathF.Sign(cos) * MathF.Sqrt(MathF.Abs(cos)), y, b * MathF.Sign(sin) * MathF.Sqrt(MathF.Abs(sin)));
        }
    }

    static string SizedName(string name, params ReadOnlySpan<float> sizes)
    {
        var text = name;
        foreach (var s in sizes) text += "/" + s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }

    public static Mesh Pebble() => Primitives.Sphere(0.5f, 10, 6);

    static Mesh Get(string name, Action<MeshBuilder> build)
    {
        var meshes = World.Current.Meshes;
        return meshes.GetOrCreate(name, m =>
        {
            var b = new MeshBuilder();
            build(b);
            b.ApplyTo(m);
        });
    }
}
