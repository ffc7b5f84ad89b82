using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The drawing arithmetic that needs no GPU: 9-slice cuts and the camera's projection.</summary>
public sealed class RenderMathTests
{
    static (float[] Xs, float[] Ys, float[] Us, float[] Vs) Split(Vector2 size, Vector4 border, Vector4 uv, Vector2 texture)
    {
        float[] xs = new float[4], ys = new float[4], us = new float[4], vs = new float[4];
        NineSlice.Split(size, border, uv, texture, xs, ys, us, vs);
        return (xs, ys, us, vs);
    }

    static void Near(float[] expected, float[] actual)
    {
        for (var i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-5f, $"[{i}] expected {expected[i]}, got {actual[i]}");
    }

    // A 1080 x 1920 window draws a 887 x 1920 area with bars of 96 and 97 pixels left and right.
    [Theory]
    // A background over the whole area takes in the bars.
    [InlineData(96, 0, 887, 1920, 0, 0, 1080, 1920)]
    // Mirrored vertically (the map's lower shade), it still reaches the sides and keeps its turn.
    [InlineData(96, 1920, 887, -400, 0, 1920, 1080, -400)]
    // One reaching the left edge only goes on to the left only.
    [InlineData(96, 100, 300, 300, 0, 100, 396, 300)]
    // One inside the area stays as it is.
    [InlineData(200, 100, 300, 300, 200, 100, 300, 300)]
    public void A_background_reaching_the_areas_edges_goes_on_to_the_windows_edges(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var area = Letterbox.Fit(1080, 1920);
        Assert.Equal(new Viewport(96, 0, 887, 1920), area);
        var m = Letterbox.Bleed(new Matrix3x2(w, 0, 0, h, x, y), area, new Vector2(1080, 1920));
        Assert.Equal(new Matrix3x2(ew, 0, 0, eh, ex, ey), m);
        Assert.Equal(new Vector4(ex, ey, ew, eh), Letterbox.Bleed(new Vector4(x, y, w, h), area, new Vector2(1080, 1920)));
    }

    [Fact]
    public void A_turned_background_is_not_stretched()
    {
        var turned = Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(96, 0);
        Assert.Equal(turned, Letterbox.Bleed(turned, Letterbox.Fit(1080, 1920), new Vector2(1080, 1920)));
    }

    [Fact]
    public void Nine_slice_cuts_at_the_borders_in_the_box_and_in_the_texture()
    {
        // Left 4, bottom 2, right 6, top 8, on a sub-rectangle of a 64 x 64 texture: top comes first going down.
        var (xs, ys, us, vs) = Split(new Vector2(100, 100), new Vector4(4, 2, 6, 8), new Vector4(0.5f, 0.25f, 0.25f, 0.5f), new Vector2(64, 64));
        Near([0, 4, 94, 100], xs);
        Near([0, 8, 98, 100], ys);
        Near([0.5f, 0.5f + 4 / 64f, 0.75f - 6 / 64f, 0.75f], us);
        Near([0.25f, 0.25f + 8 / 64f, 0.75f - 2 / 64f, 0.75f], vs);
    }

    [Theory]
    [InlineData(12, 8)] // smaller than both borders
    [InlineData(19, 100)] // a hair narrower than left + right
    [InlineData(0.5f, 0.5f)]
    public void A_box_smaller_than_its_borders_shrinks_them_instead_of_folding(float w, float h)
    {
        var (xs, ys, _, _) = Split(new Vector2(w, h), new Vector4(10), new Vector4(0, 0, 1, 1), new Vector2(64, 64));
        for (var i = 0; i < 3; i++)
        {
            Assert.True(xs[i] <= xs[i + 1], $"x cuts fold over: {string.Join(", ", xs)}");
            Assert.True(ys[i] <= ys[i + 1], $"y cuts fold over: {string.Join(", ", ys)}");
        }
        Assert.Equal(w, xs[3]);
        Assert.Equal(h, ys[3]);
    }

    [Fact]
    public void Texture_borders_wider_than_the_sprite_meet_in_its_middle()
    {
        // A 16-pixel-wide sprite with 10-pixel borders each side.
        var (_, _, us, _) = Split(new Vector2(200, 200), new Vector4(10), new Vector4(0.25f, 0, 0.25f, 1), new Vector2(64, 64));
        Assert.True(us[1] <= us[2] + 1e-6f, $"u cuts fold over: {string.Join(", ", us)}");
        Assert.Equal(0.25f, us[0]);
        Assert.Equal(0.5f, us[3]);
    }

    static Vector3 Ndc(in Matrix4x4 viewProjection, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(45f, 540, 1168)]
    [InlineData(60f, 370, 800)]
    [InlineData(30f, 1000, 500)]
    public void The_camera_looks_at_its_target_with_a_vertical_field_of_view_in_degrees(float fov, int width, int height)
    {
        var camera = new CameraData { Position = new Vector3(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FieldOfViewY = fov, Near = 0.1f, Far = 100 };
        var vp = MeshPass.ViewProjection(camera, new Viewport(0, 0, width, height));
        var centre = Ndc(vp, Vector3.Zero);
        Assert.True(MathF.Abs(centre.X) < 1e-4f && MathF.Abs(centre.Y) < 1e-4f, $"Target at {centre}.");
        var halfHeight = 10 * MathF.Tan(fov * MathF.PI / 360f);
        Assert.Equal(1f, Ndc(vp, new Vector3(0, halfHeight, 0)).Y, 3);
        Assert.Equal(1f, Ndc(vp, new Vector3(halfHeight * width / height, 0, 0)).X, 3);
    }

    public static TheoryData<CameraData> UnusableCameras => new()
    {
        new CameraData { Position = new Vector3(1, 2, 3), Target = new Vector3(1, 2, 3) },
        // Straight down with the usual up vector: a board seen from above.
        new CameraData { Position = new Vector3(0, 20, 0), Target = Vector3.Zero, Up = Vector3.UnitY, FieldOfViewY = 40, Near = 0.1f, Far = 50 },
        new CameraData { Position = Vector3.Zero, Target = new Vector3(0, 5, 0), Up = Vector3.UnitY, FieldOfViewY = 200, Near = -1, Far = -2 },
    };

    [Theory]
    [MemberData(nameof(UnusableCameras))]
    public void A_camera_with_unusable_values_still_gives_a_finite_projection(CameraData camera)
    {
        var vp = MeshPass.ViewProjection(camera, new Viewport(0, 0, 540, 1168));
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(float.IsFinite(vp[r, c]), $"M[{r},{c}] = {vp[r, c]}");
        var target = camera.Target != camera.Position ? camera.Target : camera.Position + new Vector3(0, 0, -1);
        var centre = Ndc(vp, target);
        Assert.True(MathF.Abs(centre.X) < 1e-3f && MathF.Abs(centre.Y) < 1e-3f, $"Target at {centre}.");
    }
}
