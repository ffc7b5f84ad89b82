using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RTexture2D = Raylib_cs.Texture2D;
using RShader = Raylib_cs.Shader;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// The 2D pass, in list order, through Raylib's batch. Every command's <see cref="DrawCommand.Transform2D"/>
/// maps the unit square to drawable pixels. For 9-slices and texts, <see cref="DrawCommand.Size"/> is the
/// box in the command's own units (borders and font size are in those units), so a scaled canvas scales
/// them too; a zero size means those units are drawable pixels.
/// </summary>
sealed unsafe class Renderer2D : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texture coordinates at or past u = 2 are glyphs, read from the font's page on unit 1; at or past
    // u = 4 the quad is plain colour. Sprites, fills and text then share one draw call until a clip changes.
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D fontPage;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = fragTexCoord.x >= 3.5 ? vec4(1.0)
                : fragTexCoord.x >= 1.5 ? texture(fontPage, fragTexCoord - vec2(2.0, 0.0))
                : texture(texture0, fragTexCoord);
            finalColor = texel * fragColor;
        }
        """;

    const int FontUnit = 1;
    const float PlainU = 4f;

    readonly RaylibFont font;
    readonly RShader shader;
    readonly bool sharedPage;
    uint[] textureIds = new uint[64];
    int[] textureVersions = new int[64];
    Vector4[] clips = new Vector4[16];
    TextureRegistry? registry;
    int clipDepth;

    public Renderer2D(RaylibFont font, bool forceDefaultShader = false)
    {
        this.font = font;
        if (forceDefaultShader) return;
        shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        sharedPage = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!sharedPage)
        {
            Log.Warning("The 2D shader is not available; text is drawn with Raylib's default shader.");
            return;
        }
        var location = RL.GetShaderLocation(shader, "fontPage");
        var unit = FontUnit;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniform(location, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
    }

    public bool UsesSharedFontPage => sharedPage;

    public void Draw(DrawList list, TextureRegistry? textures, Viewport viewport)
    {
        // Ids are only unique within one world's registry: a new world starts a new cache.
        if (textures is not null && !ReferenceEquals(textures, registry))
        {
            ReleaseTextures();
            registry = textures;
        }
        var offset = Matrix3x2.CreateTranslation(viewport.X, viewport.Y);
        var commands = list.Commands;
        // The viewport is the outermost clip, so nothing spills into the letterbox bars, unless the scene's
        // background fills the window: then the scene goes on into the bars, as a 3D scene does.
        var window = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var fills = false;
        for (var i = 0; i < commands.Length && !fills; i++) fills = commands[i].FillsWindow;
        drawArea = viewport;
        windowSize = window;
        clipDepth = 0;
        clips[0] = fills ? new Vector4(0, 0, window.X, window.Y) : new Vector4(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Scissor(clips[0]);
        if (sharedPage)
        {
            RL.BeginShaderMode(shader);
            // Raylib's batch only ever binds unit 0 (and units it was told about), so the page stays put.
            Rlgl.ActiveTextureSlot(FontUnit);
            Rlgl.EnableTexture(font.Texture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c, textures, offset);
                    break;
                case DrawKind.NineSlice:
                    DrawNineSlice(c, textures, offset);
                    break;
                case DrawKind.Text:
                    DrawText(c, offset);
                    break;
                case DrawKind.PushClip:
                    var clip = new Vector4(c.Clip.X + viewport.X, c.Clip.Y + viewport.Y, c.Clip.Z, c.Clip.W);
                    // A list as wide as the area lets its pieces go on into the bars with the background.
                    PushClip(fills ? Letterbox.Bleed(clip, viewport, window) : clip);
                    break;
                case DrawKind.PopClip:
                    // An unmatched pop leaves the viewport clip in place rather than unclipping everything.
                    if (clipDepth > 0) clipDepth--;
                    Scissor(clips[clipDepth]);
                    break;
            }
        }
        RL.EndScissorMode();
        if (sharedPage)
        {
            RL.EndShaderMode();
            Rlgl.ActiveTextureSlot(FontUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    Viewport drawArea;
    Vector2 windowSize;

    void PushClip(Vector4 rect)
    {
        var parent = clips[clipDepth];
        var x0 = System.Math.Max(parent.X, rect.X);
        var y0 = System.Math.Max(parent.Y, rect.Y);
        var x1 = System.Math.Min(parent.X + parent.Z, rect.X + rect.Z);
        var y1 = System.Math.Min(parent.Y + parent.W, rect.Y + rect.W);
        if (++clipDepth == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipDepth] = new Vector4(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
        Scissor(clips[clipDepth]);
    }

    static void Scissor(Vector4 r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.X + r.Z);
        var y1 = (int)MathF.Ceiling(r.Y + r.W);
        // Flushes the batch first, so earlier commands keep their own clip.
        RL.BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    static RColor ToRaylib(Color c) => new(MeshPass.ToByte(c.R), MeshPass.ToByte(c.G), MeshPass.ToByte(c.B), MeshPass.ToByte(c.A));

    void DrawQuad(in DrawCommand c, TextureRegistry? textures, in Matrix3x2 offset)
    {
        if (c.Color.A <= 0) return;
        var id = TextureFor(c.TextureId, textures, out var texture);
        var plain = texture is null;
        var m = c.Transform2D * offset;
        if (c.FillsWindow) m = Letterbox.Bleed(m, drawArea, windowSize);
        var color = ToRaylib(c.Color);
        Bind(id, plain);
        if (c.RadialFill != RadialFill.None)
        {
            DrawRadial(c, m, color, plain);
            return;
        }
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        if (plain && sharedPage) Quads.Emit(m, 0, 0, 1, 1, PlainU, 0, PlainU, 0);
        else if (plain) Quads.Emit(m, 0, 0, 1, 1, 0, 0, 1, 1);
        else Quads.Emit(m, 0, 0, 1, 1, c.Uv.X, c.Uv.Y, c.Uv.X + c.Uv.Z, c.Uv.Y + c.Uv.W);
        Rlgl.End();
    }

    void DrawRadial(in DrawCommand c, in Matrix3x2 m, RColor color, bool plain)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        var n = RadialFillShape.Build(c.RadialFill, c.FillOrigin, c.FillAmount, c.FillClockwise, fan);
        if (n < 3) return;
        Rlgl.Begin(Raylib_cs.DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 1; i < n - 1; i++)
        {
            // Both windings reach the batch; keep the rim order that faces the viewer.
            var a = fan[0];
            var b = c.FillClockwise ? fan[i + 1] : fan[i];
            var d = c.FillClockwise ? fan[i] : fan[i + 1];
            Vertex(a, m, c, plain);
            Vertex(b, m, c, plain);
            Vertex(d, m, c, plain);
        }
        Rlgl.End();
    }

    void Vertex(Vector2 p, in Matrix3x2 m, in DrawCommand c, bool plain)
    {
        if (plain) Rlgl.TexCoord2f(sharedPage ? PlainU : 0, 0);
        else Rlgl.TexCoord2f(c.Uv.X + p.X * c.Uv.Z, c.Uv.Y + p.Y * c.Uv.W);
        var q = Vector2.Transform(p, m);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    void DrawNineSlice(in DrawCommand c, TextureRegistry? textures, in Matrix3x2 offset)
    {
        if (c.Color.A <= 0) return;
        var id = TextureFor(c.TextureId, textures, out var texture);
        var size = BoxSize(c);
        if (size.X <= 0 || size.Y <= 0) return;
        var m = Matrix3x2.CreateScale(1f / size.X, 1f / size.Y) * c.Transform2D * offset;

        var uv = texture is null ? new Vector4(sharedPage ? PlainU : 0, 0, 0, 0) : c.Uv;
        var texSize = texture is null ? Vector2.One : new Vector2(texture.Width, texture.Height);
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        NineSlice.Split(size, c.Border, uv, texSize, xs, ys, us, vs, c.BorderScale > 0 ? c.BorderScale : 1f);

        var color = ToRaylib(c.Color);
        Bind(id, texture is null);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var row = 0; row < 3; row++)
        {
            var h = ys[row + 1] - ys[row];
            if (h <= 0) continue;
            for (var col = 0; col < 3; col++)
            {
                var w = xs[col + 1] - xs[col];
                if (w <= 0) continue;
                Quads.Emit(m, xs[col], ys[row], w, h, us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
        Rlgl.End();
    }

    /// <summary>Switches the batch to the texture; plain quads keep whatever texture it is on when the shader can.</summary>
    void Bind(uint id, bool plain)
    {
        if (plain && sharedPage) return;
        Rlgl.SetTexture(id);
    }

    void DrawText(in DrawCommand c, in Matrix3x2 offset)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0) return;
        var m = c.Size.X > 0 && c.Size.Y > 0
            ? Matrix3x2.CreateScale(1f / c.Size.X, 1f / c.Size.Y) * c.Transform2D * offset
            : c.Transform2D * offset;
        font.Draw(c.Text, c.FontSize, m, ToRaylib(c.Color), sharedPage);
    }

    /// <summary>The command's own box; without one, the pixel lengths of the transformed unit square's sides.</summary>
    static Vector2 BoxSize(in DrawCommand c)
    {
        if (c.Size.X > 0 && c.Size.Y > 0) return c.Size;
        var t = c.Transform2D;
        return new Vector2(MathF.Sqrt(t.M11 * t.M11 + t.M12 * t.M12), MathF.Sqrt(t.M21 * t.M21 + t.M22 * t.M22));
    }

    /// <summary>The GL texture for an engine texture id, uploaded on first use and again when its version moves.</summary>
    uint TextureFor(int id, TextureRegistry? textures, out Texture? texture)
    {
        texture = id == 0 ? null : textures?.Get(id);
        if (texture is null) return Rlgl.GetTextureIdDefault();
        if (id >= textureIds.Length)
        {
            var size = System.Math.Max(textureIds.Length * 2, id + 1);
            Array.Resize(ref textureIds, size);
            Array.Resize(ref textureVersions, size);
        }
        if (textureIds[id] == 0)
        {
            fixed (byte* p = texture.Pixels)
                textureIds[id] = Rlgl.LoadTexture(p, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            textureVersions[id] = texture.Version;
            var handle = Handle(textureIds[id], texture);
            RL.SetTextureFilter(handle, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(handle, Raylib_cs.TextureWrap.Clamp);
        }
        else if (textureVersions[id] != texture.Version)
        {
            // Flush first: quads already batched with this texture were meant to show the old pixels.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = texture.Pixels)
                Rlgl.UpdateTexture(textureIds[id], 0, 0, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
            textureVersions[id] = texture.Version;
        }
        return textureIds[id];
    }

    static RTexture2D Handle(uint glId, Texture t) => new()
    {
        Id = glId,
        Width = t.Width,
        Height = t.Height,
        Mipmaps = 1,
        Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };

    void ReleaseTextures()
    {
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < textureIds.Length; i++)
        {
            if (textureIds[i] != 0) Rlgl.UnloadTexture(textureIds[i]);
            textureIds[i] = 0;
        }
    }

    public void Dispose()
    {
        if (sharedPage) RL.UnloadShader(shader);
        ReleaseTextures();
    }
}

/// <summary>Where a 9-slice's cuts fall, in the box and in the texture.</summary>
static class NineSlice
{
    /// <summary>
    /// Cuts for a box of <paramref name="size"/> with borders (left, bottom, right, top) in the box's units,
    /// which are texture pixels in the texture. y grows downwards, so the top border comes first.
    /// A box smaller than its borders shrinks the borders in proportion instead of folding them over.
    /// </summary>
    public static void Split(Vector2 size, Vector4 border, Vector4 uv, Vector2 textureSize,
        Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs, float boxScale = 1f)
    {
        float left = System.Math.Max(0, border.X), bottom = System.Math.Max(0, border.Y);
        float right = System.Math.Max(0, border.Z), top = System.Math.Max(0, border.W);
        float u0 = uv.X, v0 = uv.Y, u1 = uv.X + uv.Z, v1 = uv.Y + uv.W;
        // The texture's side of a border cannot pass the middle of the sub-rectangle either.
        var du = System.Math.Min(1f, left + right > 0 ? uv.Z * textureSize.X / (left + right) : 1f);
        var dv = System.Math.Min(1f, top + bottom > 0 ? uv.W * textureSize.Y / (top + bottom) : 1f);
        us[0] = u0; us[1] = u0 + left * du / textureSize.X; us[2] = u1 - right * du / textureSize.X; us[3] = u1;
        vs[0] = v0; vs[1] = v0 + top * dv / textureSize.Y; vs[2] = v1 - bottom * dv / textureSize.Y; vs[3] = v1;
        // On the box side the borders are drawn boxScale units per texture pixel.
        left *= boxScale; right *= boxScale; top *= boxScale; bottom *= boxScale;
        var kx = left + right > size.X ? size.X / (left + right) : 1f;
        var ky = top + bottom > size.Y ? size.Y / (top + bottom) : 1f;
        xs[0] = 0; xs[1] = left * kx; xs[2] = size.X - right * kx; xs[3] = size.X;
        ys[0] = 0; ys[1] = top * ky; ys[2] = size.Y - bottom * ky; ys[3] = size.Y;
    }
}
