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

    public static readonly Color Background = new(0.16f, 0.46f, 0.58f);
    public static readonly Color Water = new(0.30f, 0.72f, 0.88f);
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
        b.AddHexPrism(BlockRadius, BlockThickness * 0.92f, HexOrientation.PointyTop, 0.04f);
    });

    /// <summary>A flat arrow lying on the XZ plane pointing along +Z, a little above y = 0.</summary>
    public static Mesh Arrow() => Get("lagoon/arrow", b =>
    {
        Span<Vector3> head = [new(0, 0.01f, 0.34f), new(-0.22f, 0.01f, 0.06f), new(0.22f, 0.01f, 0.06f)];
        b.AddPolygon(head, Vector3.UnitY);
        b.AddQuad(new Vector3(-0.08f, 0.01f, 0.06f), new Vector3(-0.08f, 0.01f, -0.26f), new Vector3(0.08f, 0.01f, -0.26f),
            new Vector3(0.08f, 0.01f, 0.06f), Vector3.UnitY);
    });

    public static Mesh Tile() => Get("lagoon/tile", b => b.AddHexPrism(0.5f, 0.12f, HexOrientation.PointyTop, 0.02f));

    public static Mesh WaterTile() => Get("lagoon/water", b => b.AddHexPrism(0.49f, 0.08f, HexOrientation.PointyTop));

    public static Mesh Passenger() => Get("lagoon/passenger", b =>
    {
        // The feet sit a little under the origin: a passenger stands 0.45 above its cell, on the block's top face.
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.17f, 0);
        b.AddCapsule(0.16f, 0.52f, 12, 4);
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.53f, 0);
        b.AddSphere(0.15f, 12, 6);
    });

    /// <summary>The float ring a waiting passenger sits in.</summary>
    public static Mesh Bagel() => Get("lagoon/bagel", b =>
    {
        b.Matrix = Matrix4x4.CreateTranslation(0, 0.02f, 0);
        b.AddCylinder(0.3f, 0.1f, 16);
    });

    public static Mesh Boat() => Primitives.Boat(1.0f, 0.55f, 0.24f);

    public static Mesh Tunnel() => Primitives.Tunnel(0.32f, 0.1f, 0.5f, 0.15f, 14);

    public static Mesh Slot() => Get("lagoon/slot", b => b.AddHexPrism(0.5f, 0.1f, HexOrientation.PointyTop, 0.03f));

    public static Mesh Box() => Primitives.Box();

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
