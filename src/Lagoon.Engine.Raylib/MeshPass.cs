using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The 3D pass: engine meshes uploaded once per version into vertex arrays of our own, drawn instanced
/// (one draw call per distinct mesh) with a small directional-light shader. When that shader does not
/// compile, each mesh is drawn with Raylib's default shader instead, unlit.
/// Camera conventions: a right-handed look-at, <see cref="CameraData.FieldOfViewY"/> in degrees over the
/// drawable area's aspect, <see cref="CameraData.LightDirection"/> the way the light travels, and ambient
/// added to the diffuse term. Meshes with colour alpha below 1 come after the opaque ones, in list order.
/// </summary>
sealed unsafe class MeshPass : IDisposable
{
    const uint LocPosition = 0;
    const uint LocTexCoord = 1;
    const uint LocNormal = 2;
    const uint LocColor = 3;
    const uint LocInstanceTransform = 8; // a mat4: locations 8 to 11
    const uint LocInstanceColor = 12;
    const uint LocInstanceLighting = 13;
    const uint LocInstanceSurface = 14;
    const int InstanceFloats = 24; // matrix, colour, lighting, surface, padding to 96 bytes
    const int InstanceStride = InstanceFloats * sizeof(float);
    const long TransparentBit = 1L << 62;

    // Everything is shaded per vertex and blended across each triangle: the board's faces are flat and the sea is
    // a fine sheet, so it looks the same, and under a software renderer the per-pixel work stays that of a plain
    // shader. Solid: diffuse plus ambient, with a soft rim toward the sky on the silhouette so bevels and stacks
    // read apart. Water: three travelling waves bend the normal, giving moving shading and sun glints. Foam: vertex
    // alpha times a slow breathing pattern.
    const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in float instanceLighting;
        layout(location = 14) in float instanceSurface;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 ambient;
        uniform vec3 cameraPosition;
        uniform float time;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            vec4 colour = vertexColor * instanceColor;
            vec3 toEye = normalize(cameraPosition - world.xyz);
            vec3 toLight = -lightDirection;
            int surface = int(instanceSurface + 0.5);
            vec3 lit;
            if (surface == 1)
            {
                vec2 p = world.xz;
                vec2 k1 = vec2(1.7, 0.6), k2 = vec2(-0.7, 2.3), k3 = vec2(3.1, 2.6);
                float a1 = dot(k1, p) + time * 1.2, a2 = dot(k2, p) + time * 1.5, a3 = dot(k3, p) - time * 2.1;
                vec2 slope = 0.10 * cos(a1) * k1 + 0.07 * cos(a2) * k2 + 0.03 * cos(a3) * k3;
                float height = 0.5 * sin(a1) + 0.35 * sin(a2) + 0.15 * sin(a3);
                vec3 wn = normalize(vec3(-slope.x, 1.0, -slope.y));
                lit = colour.rgb * min(ambient + vec3(max(dot(wn, toLight), 0.0)), vec3(1.0)) * (0.94 + 0.06 * height);
                float glint = pow(max(dot(reflect(lightDirection, wn), toEye), 0.0), 60.0);
                lit += vec3(0.3) * glint + vec3(0.04, 0.05, 0.06) * smoothstep(0.6, 0.95, height);
            }
            else
            {
                if (surface == 2)
                {
                    vec2 p = world.xz;
                    float f = sin(p.x * 2.3 + time * 1.1) * sin(p.y * 2.9 - time * 0.8) + 0.5 * sin(length(p) * 3.0 - time * 1.6);
                    colour.a *= clamp(0.72 + 0.28 * f, 0.0, 1.0);
                }
                lit = colour.rgb * min(ambient + vec3(max(dot(n, toLight), 0.0)), vec3(1.0));
                float edge = 1.0 - clamp(dot(n, toEye), 0.0, 1.0);
                lit += vec3(0.30, 0.32, 0.36) * (edge * edge * edge * (0.5 + 0.5 * clamp(n.y + 0.5, 0.0, 1.0)));
            }
            fragColor = vec4(mix(colour.rgb, lit, clamp(instanceLighting, 0.0, 1.0)), colour.a);
            gl_Position = viewProjection * world;
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    sealed class GpuMesh
    {
        public uint Vao;
        public uint Positions, Normals, Colors, Uvs, Indices;
        public int IndexCount;
        public int Version;
    }

    readonly RShader shader;
    readonly bool ownShader;
    readonly int locViewProjection, locLightDirection, locAmbient, locCameraPosition, locTime;
    readonly int locDefaultMvp, locDefaultColor;
    GpuMesh?[] gpu = new GpuMesh?[64];
    long[] order = new long[256];
    float[] instances = new float[256 * InstanceFloats];
    uint instanceBuffer;
    int instanceCapacity;
    MeshRegistry? registry;

    public MeshPass(bool forceDefaultShader = false)
    {
        var defaultId = Rlgl.GetShaderIdDefault();
        if (!forceDefaultShader)
        {
            shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
            ownShader = shader.Id != 0 && shader.Id != defaultId;
        }
        if (ownShader)
        {
            locViewProjection = RL.GetShaderLocation(shader, "viewProjection");
            locLightDirection = RL.GetShaderLocation(shader, "lightDirection");
            locAmbient = RL.GetShaderLocation(shader, "ambient");
            locCameraPosition = RL.GetShaderLocation(shader, "cameraPosition");
            locTime = RL.GetShaderLocation(shader, "time");
        }
        else
        {
            Log.Warning("The mesh lighting shader is not available; meshes are drawn unlit with Raylib's default shader.");
            shader = new RShader { Id = defaultId };
            locDefaultMvp = RL.GetShaderLocation(shader, "mvp");
            locDefaultColor = RL.GetShaderLocation(shader, "colDiffuse");
        }
    }

    public bool UsesLightingShader => ownShader;

    /// <summary>Draws every mesh command of the list into the viewport (window pixels, top-left origin).</summary>
    public void Draw(DrawList list, MeshRegistry meshes, Viewport viewport, int framebufferWidth, int framebufferHeight, bool overInterface = false)
    {
        // Ids are only unique within one world's registry: a new world starts a new cache.
        if (!ReferenceEquals(meshes, registry))
        {
            ReleaseMeshes();
            registry = meshes;
        }
        var commands = list.Commands;
        var count = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != DrawKind.Mesh || c.OverInterface != overInterface) continue;
            var mesh = meshes.Get(c.MeshId);
            if (mesh is null || mesh.Version == 0 || mesh.Indices.Length == 0) continue;
            Ensure(mesh);
            if (count == order.Length) Array.Resize(ref order, order.Length * 2);
            // Opaque meshes grouped by mesh (list order kept inside a group), then see-through ones in list order.
            order[count++] = c.Color.A < 1f ? TransparentBit | (uint)i : ((long)c.MeshId << 32) | (uint)i;
        }
        if (count == 0) return;
        Array.Sort(order, 0, count);

        var camera = list.Camera;
        // The scene carries on into the letterbox bars: the whole window is drawn with the drawable area's
        // projection widened to it, so what the area shows (and where taps land) does not change.
        var window = new Viewport(0, 0, framebufferWidth, framebufferHeight);
        var viewProjection = ViewProjection(camera, viewport) * Widen(viewport, window);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, window.Width, window.Height);
        Rlgl.EnableDepthTest();
        if (ownShader) DrawInstanced(commands, count, viewProjection, camera);
        else DrawOneByOne(commands, count, viewProjection);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>Row-vector view times projection, with out-of-range camera values replaced by sane ones.</summary>
    public static Matrix4x4 ViewProjection(in CameraData camera, Viewport viewport)
    {
        var fov = camera.FieldOfViewY is > 0 and < 180 ? camera.FieldOfViewY : 60f;
        var near = camera.Near > 0 ? camera.Near : 0.1f;
        var far = camera.Far > near ? camera.Far : near * 1000f;
        var up = camera.Up.LengthSquared() > 0 ? camera.Up : Vector3.UnitY;
        var target = camera.Target != camera.Position ? camera.Target : camera.Position + new Vector3(0, 0, -1);
        var forward = Vector3.Normalize(target - camera.Position);
        // Looking along the up vector (a board seen straight from above) leaves no sideways axis: screen-up becomes -Z.
        if (Vector3.Cross(forward, Vector3.Normalize(up)).LengthSquared() < 1e-8f) up = forward.Y <= 0 ? -Vector3.UnitZ : Vector3.UnitZ;
        var aspect = viewport.Height > 0 ? viewport.Width / (float)viewport.Height : 1f;
        var view = Matrix4x4.CreateLookAt(camera.Position, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        return view * projection;
    }

    /// <summary>Maps clip space of <paramref name="area"/> onto clip space of the <paramref name="window"/> holding it.</summary>
    public static Matrix4x4 Widen(Viewport area, Viewport window)
    {
        if (area.IsEmpty || window.IsEmpty) return Matrix4x4.Identity;
        var sx = area.Width / (float)window.Width;
        var sy = area.Height / (float)window.Height;
        var cx = (area.X + area.Width * 0.5f) / window.Width * 2f - 1f;
        var cy = 1f - (area.Y + area.Height * 0.5f) / window.Height * 2f;
        return new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, cx, cy, 0, 1);
    }

    void DrawInstanced(ReadOnlySpan<DrawCommand> commands, int count, in Matrix4x4 viewProjection, in CameraData camera)
    {
        if (instances.Length < count * InstanceFloats) Array.Resize(ref instances, count * InstanceFloats * 2);
        for (var n = 0; n < count; n++)
        {
            ref readonly var c = ref commands[(int)(order[n] & 0xFFFFFFFF)];
            var o = n * InstanceFloats;
            var w = c.World;
            instances[o + 0] = w.M11; instances[o + 1] = w.M12; instances[o + 2] = w.M13; instances[o + 3] = w.M14;
            instances[o + 4] = w.M21; instances[o + 5] = w.M22; instances[o + 6] = w.M23; instances[o + 7] = w.M24;
            instances[o + 8] = w.M31; instances[o + 9] = w.M32; instances[o + 10] = w.M33; instances[o + 11] = w.M34;
            instances[o + 12] = w.M41; instances[o + 13] = w.M42; instances[o + 14] = w.M43; instances[o + 15] = w.M44;
            instances[o + 16] = c.Color.R; instances[o + 17] = c.Color.G; instances[o + 18] = c.Color.B; instances[o + 19] = c.Color.A;
            instances[o + 20] = c.Lighting;
            instances[o + 21] = (float)c.Surface;
        }
        EnsureInstanceBuffer(count);
        fixed (float* data = instances) Rlgl.UpdateVertexBuffer(instanceBuffer, data, count * InstanceStride, 0);

        Rlgl.EnableShader(shader.Id);
        // Rlgl uploads the matrix as Raylib reads it, which is the transpose of System.Numerics' row-vector form.
        Rlgl.SetUniformMatrix(locViewProjection, Matrix4x4.Transpose(viewProjection));
        var light = camera.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(camera.LightDirection) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var ambient = new Vector3(camera.Ambient.R, camera.Ambient.G, camera.Ambient.B);
        Rlgl.SetUniform(locLightDirection, &light, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locAmbient, &ambient, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
        var eye = camera.Position;
        var time = camera.Time;
        Rlgl.SetUniform(locCameraPosition, &eye, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locTime, &time, (int)Raylib_cs.ShaderUniformDataType.Float, 1);

        var start = 0;
        var depthWrites = true;
        while (start < count)
        {
            var id = commands[(int)(order[start] & 0xFFFFFFFF)].MeshId;
            var transparent = (order[start] & TransparentBit) != 0;
            var end = start + 1;
            while (end < count && commands[(int)(order[end] & 0xFFFFFFFF)].MeshId == id && ((order[end] & TransparentBit) != 0) == transparent) end++;
            if (transparent && depthWrites)
            {
                // See-through meshes test against the opaque ones but do not hide each other.
                Rlgl.DisableDepthMask();
                depthWrites = false;
            }
            var mesh = gpu[id]!;
            Rlgl.EnableVertexArray(mesh.Vao);
            Rlgl.EnableVertexBuffer(instanceBuffer);
            var baseOffset = start * InstanceStride;
            for (uint col = 0; col < 4; col++)
            {
                Rlgl.SetVertexAttribute(LocInstanceTransform + col, 4, Rlgl.FLOAT, false, InstanceStride, baseOffset + (int)col * 16);
                Rlgl.EnableVertexAttribute(LocInstanceTransform + col);
                Rlgl.SetVertexAttributeDivisor(LocInstanceTransform + col, 1);
            }
            Rlgl.SetVertexAttribute(LocInstanceColor, 4, Rlgl.FLOAT, false, InstanceStride, baseOffset + 64);
            Rlgl.EnableVertexAttribute(LocInstanceColor);
            Rlgl.SetVertexAttributeDivisor(LocInstanceColor, 1);
            Rlgl.SetVertexAttribute(LocInstanceLighting, 1, Rlgl.FLOAT, false, InstanceStride, baseOffset + 80);
            Rlgl.EnableVertexAttribute(LocInstanceLighting);
            Rlgl.SetVertexAttributeDivisor(LocInstanceLighting, 1);
            Rlgl.SetVertexAttribute(LocInstanceSurface, 1, Rlgl.FLOAT, false, InstanceStride, baseOffset + 84);
            Rlgl.EnableVertexAttribute(LocInstanceSurface);
            Rlgl.SetVertexAttributeDivisor(LocInstanceSurface, 1);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, end - start);
            start = end;
        }
        if (!depthWrites) Rlgl.EnableDepthMask();
    }

    void DrawOneByOne(ReadOnlySpan<DrawCommand> commands, int count, in Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        for (var n = 0; n < count; n++)
        {
            ref readonly var c = ref commands[(int)(order[n] & 0xFFFFFFFF)];
            var mesh = gpu[c.MeshId]!;
            Rlgl.SetUniformMatrix(locDefaultMvp, Matrix4x4.Transpose(c.World * viewProjection));
            var color = c.Color.ToVector4();
            Rlgl.SetUniform(locDefaultColor, &color, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableVertexArray(mesh.Vao);
            Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        }
        Rlgl.DisableTexture();
    }

    void EnsureInstanceBuffer(int count)
    {
        if (count <= instanceCapacity) return;
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceCapacity = System.Math.Max(256, count * 2);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceStride, true);
    }

    void Ensure(Mesh mesh)
    {
        if (mesh.Id >= gpu.Length) Array.Resize(ref gpu, System.Math.Max(gpu.Length * 2, mesh.Id + 1));
        var existing = gpu[mesh.Id];
        if (existing is not null && existing.Version == mesh.Version) return;
        if (existing is not null) Unload(existing);
        gpu[mesh.Id] = Upload(mesh);
    }

    static GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { Version = mesh.Version, IndexCount = mesh.Indices.Length };
        var vertexCount = mesh.Vertices.Length;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        fixed (Vector3* p = mesh.Vertices) g.Positions = Rlgl.LoadVertexBuffer(p, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(LocPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(LocPosition);
        fixed (Vector3* n = mesh.Normals) g.Normals = Rlgl.LoadVertexBuffer(n, vertexCount * 12, false);
        Rlgl.SetVertexAttribute(LocNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(LocNormal);
        // Meshes without colours get white ones, so the shader multiplies by one rather than by a stray default.
        var colors = new byte[vertexCount * 4];
        if (mesh.Colors.Length == vertexCount)
        {
            for (var i = 0; i < vertexCount; i++)
            {
                var c = mesh.Colors[i];
                colors[i * 4] = ToByte(c.R);
                colors[i * 4 + 1] = ToByte(c.G);
                colors[i * 4 + 2] = ToByte(c.B);
                colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        else
        {
            Array.Fill(colors, (byte)255);
        }
        fixed (byte* c = colors) g.Colors = Rlgl.LoadVertexBuffer(c, colors.Length, false);
        Rlgl.SetVertexAttribute(LocColor, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(LocColor);
        if (mesh.Uvs.Length == vertexCount)
        {
            fixed (Vector2* uv = mesh.Uvs) g.Uvs = Rlgl.LoadVertexBuffer(uv, vertexCount * 8, false);
            Rlgl.SetVertexAttribute(LocTexCoord, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(LocTexCoord);
        }
        fixed (ushort* i = mesh.Indices) g.Indices = Rlgl.LoadVertexBufferElement(i, mesh.Indices.Length * 2, false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return g;
    }

    internal static byte ToByte(float f) => (byte)(System.Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    static void Unload(GpuMesh g)
    {
        Rlgl.UnloadVertexArray(g.Vao);
        Rlgl.UnloadVertexBuffer(g.Positions);
        Rlgl.UnloadVertexBuffer(g.Normals);
        Rlgl.UnloadVertexBuffer(g.Colors);
        if (g.Uvs != 0) Rlgl.UnloadVertexBuffer(g.Uvs);
        Rlgl.UnloadVertexBuffer(g.Indices);
    }

    void ReleaseMeshes()
    {
        foreach (var g in gpu)
            if (g is not null) Unload(g);
        Array.Clear(gpu);
    }

    public void Dispose()
    {
        ReleaseMeshes();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        if (ownShader) RL.UnloadShader(shader);
    }
}
