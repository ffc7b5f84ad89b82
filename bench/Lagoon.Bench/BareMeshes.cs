using System.Numerics;
using Lagoon.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Bench;

/// <summary>
/// The baseline for the level window: the mesh commands of one frame's draw list redrawn with nothing but
/// Raylib-cs. Each distinct mesh is uploaded once with UploadMesh; every frame clears, enters BeginMode3D with the
/// same camera and draws every command with its transform and colour, either one DrawMesh each on Raylib's default
/// material, or one DrawMeshInstanced per mesh and colour with a minimal instancing shader. No engine code runs
/// per frame; the 2D commands and the lighting are left out.
/// </summary>
sealed unsafe class BareMeshes : IDisposable
{
    readonly Dictionary<int, Raylib_cs.Mesh> uploaded = new();
    readonly Raylib_cs.Mesh[] meshes;
    readonly Matrix4x4[] transforms;
    readonly Raylib_cs.Color[] colors;
    readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Matrix4x4[] Transforms)[] groups;
    readonly Camera3D camera;
    readonly Raylib_cs.Color background;
    Raylib_cs.Material material;
    Raylib_cs.Material instancedMaterial;
    readonly Raylib_cs.Shader instancedShader;

    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public BareMeshes(DrawList snapshot, MeshRegistry registry)
    {
        var list = new List<(Raylib_cs.Mesh, Matrix4x4, Raylib_cs.Color)>();
        var ids = new List<int>();
        foreach (ref readonly var c in snapshot.Commands)
        {
            if (c.Kind != DrawKind.Mesh || registry.Get(c.MeshId) is not { Version: > 0, Indices.Length: > 0 } mesh) continue;
            if (!uploaded.TryGetValue(mesh.Id, out var gpu)) uploaded[mesh.Id] = gpu = Upload(mesh);
            // Raylib reads matrices as the transpose of System.Numerics' row-vector form.
            list.Add((gpu, Matrix4x4.Transpose(c.World), ToRaylib(c.Color)));
            ids.Add(mesh.Id);
        }
        meshes = list.Select(e => e.Item1).ToArray();
        transforms = list.Select(e => e.Item2).ToArray();
        colors = list.Select(e => e.Item3).ToArray();
        material = RL.LoadMaterialDefault();
        // One instanced draw per mesh and colour: DrawMeshInstanced takes a transform per instance only.
        groups = list.Select((e, i) => (Id: ids[i], Mesh: e.Item1, Transform: e.Item2, Color: e.Item3))
            .GroupBy(e => (e.Id, e.Color.R, e.Color.G, e.Color.B, e.Color.A))
            .Select(g => (g.First().Mesh, g.First().Color, g.Select(e => e.Transform).ToArray()))
            .ToArray();
        instancedShader = RL.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        if (HasInstancing)
        {
            // Raylib feeds the instance matrices to the attribute at the model-matrix slot.
            instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instancedShader, "instanceTransform");
            instancedMaterial = RL.LoadMaterialDefault();
            instancedMaterial.Shader = instancedShader;
        }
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

    public int GroupCount => groups.Length;

    /// <summary>False when the instancing shader did not compile (Raylib falls back to its default shader).</summary>
    public bool HasInstancing => instancedShader.Id != 0 && instancedShader.Id != Rlgl.GetShaderIdDefault();

    public void Frame() => Present(false, null);

    public void FrameInstanced() => Present(true, null);

    /// <summary>One frame, saved as a PNG before it is shown.</summary>
    public void SaveFrame(string path, bool instanced) => Present(instanced, path);

    void Present(bool instanced, string? screenshot)
    {
        RL.BeginDrawing();
        RL.ClearBackground(background);
        // The engine draws mirrored transforms too, with culling off.
        Rlgl.DisableBackfaceCulling();
        RL.BeginMode3D(camera);
        if (instanced)
        {
            var albedo = &instancedMaterial.Maps[(int)MaterialMapIndex.Albedo];
            foreach (var (mesh, color, list) in groups)
            {
                albedo->Color = color;
                RL.DrawMeshInstanced(mesh, instancedMaterial, list, list.Length);
            }
        }
        else
        {
            var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
            for (var i = 0; i < meshes.Length; i++)
            {
                albedo->Color = colors[i];
                RL.DrawMesh(meshes[i], material, transforms[i]);
            }
        }
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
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
        if (HasInstancing)
        {
            RL.MemFree(instancedMaterial.Maps);
            RL.UnloadShader(instancedShader);
        }
    }
}
