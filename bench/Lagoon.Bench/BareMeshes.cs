using System.Numerics;
using Lagoon.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Bench;

/// <summary>
/// The baseline for the level window: the mesh commands of one frame's draw list redrawn with nothing but
/// Raylib-cs: each distinct mesh uploaded once with UploadMesh, then every frame a clear, BeginMode3D with the same
/// camera and one DrawMesh per command with its transform and colour on Raylib's default material. No engine code
/// runs per frame; the 2D commands and the lighting shader are left out, so it is the floor under the engine's rows.
/// </summary>
sealed unsafe class BareMeshes : IDisposable
{
    readonly Dictionary<int, Raylib_cs.Mesh> uploaded = new();
    readonly Raylib_cs.Mesh[] meshes;
    readonly Matrix4x4[] transforms;
    readonly Raylib_cs.Color[] colors;
    readonly Camera3D camera;
    readonly Raylib_cs.Color background;
    Raylib_cs.Material material;

    public BareMeshes(DrawList snapshot, MeshRegistry registry)
    {
        var list = new List<(Raylib_cs.Mesh, Matrix4x4, Raylib_cs.Color)>();
        foreach (ref readonly var c in snapshot.Commands)
        {
            if (c.Kind != DrawKind.Mesh || registry.Get(c.MeshId) is not { Version: > 0, Indices.Length: > 0 } mesh) continue;
            if (!uploaded.TryGetValue(mesh.Id, out var gpu)) uploaded[mesh.Id] = gpu = Upload(mesh);
            // Raylib reads matrices as the transpose of System.Numerics' row-vector form.
            list.Add((gpu, Matrix4x4.Transpose(c.World), ToRaylib(c.Color)));
        }
        meshes = list.Select(e => e.Item1).ToArray();
        transforms = list.Select(e => e.Item2).ToArray();
        colors = list.Select(e => e.Item3).ToArray();
        material = RL.LoadMaterialDefault();
        var cam = snapshot.Camera;
        var up = cam.Up.LengthSquared() > 0 ? cam.Up : Vector3.UnitY;
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        // The engine's rule for a board seen straight from above: screen-up becomes -Z.
        if (Vector3.Cross(forward, Vector3.Normalize(up)).LengthSquared() < 1e-8f) up = forward.Y <= 0 ? -Vector3.UnitZ : Vector3.UnitZ;
        camera = new Camera3D(cam.Position, cam.Target, up, cam.FieldOfViewY, CameraProjection.Perspective);
        var bg = cam.Background.A > 0 ? cam.Background : snapshot.Background;
        background = ToRaylib(new Lagoon.Engine.Color(bg.R, bg.G, bg.B, 1f));
    }

    public int DrawCount => meshes.Length;

    public int MeshCount => uploaded.Count;

    public void Frame()
    {
        RL.BeginDrawing();
        Draw();
        RL.EndDrawing();
    }

    /// <summary>One frame, saved as a PNG before it is shown.</summary>
    public void SaveFrame(string path)
    {
        RL.BeginDrawing();
        Draw();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
        RL.EndDrawing();
    }

    void Draw()
    {
        RL.ClearBackground(background);
        // The engine draws mirrored transforms too, with culling off.
        Rlgl.DisableBackfaceCulling();
        RL.BeginMode3D(camera);
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        for (var i = 0; i < meshes.Length; i++)
        {
            albedo->Color = colors[i];
            RL.DrawMesh(meshes[i], material, transforms[i]);
        }
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    static Raylib_cs.Mesh Upload(Lagoon.Engine.Mesh source)
    {
        var n = source.Vertices.Length;
        var m = new Raylib_cs.Mesh(n, source.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        source.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        source.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        if (source.Uvs.Length == n) source.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var vertexColors = m.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < n; i++) vertexColors[i] = source.Colors.Length == n ? ToRaylib(source.Colors[i]) : new Raylib_cs.Color(255, 255, 255, 255);
        source.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        RL.UploadMesh(ref m, false);
        return m;
    }

    static Raylib_cs.Color ToRaylib(Lagoon.Engine.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var m in uploaded.Values) RL.UnloadMesh(m);
        uploaded.Clear();
        // The default material holds Raylib's own shader and texture: free only the map array.
        RL.MemFree(material.Maps);
    }
}
