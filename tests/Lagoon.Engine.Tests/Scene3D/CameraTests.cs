/*
 * Checks that a camera maps world points to window pixels and back, and that it picks the main
 * camera and handles unusable settings as expected. Each test first opens a TestHost, whose screen
 * size sets the aspect the camera works with, and only then creates cameras and objects in it.
 * Most cameras come from MakeCamera, which the draw list tests also use. Expected pixels are
 * worked out by hand from the field of view and compared through Near, which ignores depth.
 */
using System.Numerics;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Scene3D;

public class CameraTests
{
    /// <summary>
    /// Each row needs a position that differs from its target, because MakeCamera normalises the
    /// difference. The third row looks almost straight down, which forces the other up vector
    /// there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float> Placements => new()
    {
        // camera position, look-at target, vertical field of view, window width, height
        { new(0, 10, 8), Vector3.Zero, 60f, 540f, 1168f },
        { new(-3, 2, -7), new(1, 0, 2), 36.88f, 1242f, 2688f },
        { new(5, 20, 0.5f), new(5, 0, 0), 90f, 1920f, 1080f },
        { new(0, 0, 0), new(0, 0, 1), 20f, 300f, 300f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void WorldToScreenPoint_and_ScreenPointToRay_invert_each_other(Vector3 position, Vector3 target, float fov, float width, float height)
    {
        using var host = new TestHost(screenSize: new Vector2(width, height));
        var camera = MakeCamera(position, target, fov);
        // The fixed seed gives the same 50 pixels on each run, so a failing one can be reproduced.
        var random = new Random(7);
        for (var i = 0; i < 50; i++)
        {
            // A pixel anywhere in the window, at a depth between the planes.
            var pixel = new Vector2(random.NextSingle() * width, random.NextSingle() * height);
            // Depths run from 0.5 up to 50.5, inside the default clip planes of 0.3 and 1000 that
            // the last test reads back.
            var depth = 0.5f + random.NextSingle() * 50f;
            var ray = camera.ScreenPointToRay(pixel);
            var world = camera.ScreenToWorldPoint(new Vector3(pixel, depth));

            var back = camera.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(pixel, new Vector2(back.X, back.Y)) < 0.05f, $"pixel {pixel} came back as {back}");
            Assert.Equal(depth, back.Z, 3);
            // The ray through the pixel passes through the point, in front of its origin.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            // The dot product is the distance along the ray only because the direction has unit
            // length. A negative value would put the point behind the ray's origin.
            Assert.True(along > 0);
            // The allowance grows with depth, since float error does too: 0.001 at depth 1, 0.05
            // at depth 50.
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * depth);
            // Rays start on the near plane, not at the camera. The offset is measured along the
            // forward axis because the straight distance to an off-centre pixel is longer than the
            // plane's distance.
            Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - position, camera.Transform.Forward), 4);
        }
    }

    [Fact]
    public void Field_of_view_spans_the_window_height_and_the_aspect_sets_its_width()
    {
        using var host = new TestHost(screenSize: new Vector2(1080, 1920));
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ, 60f);
        var d = 10f;
        // Half of 60° is 30°, and 10 * tan 30° is about 5.77 units from the view's centre to its
        // top edge.
        var halfHeight = d * MathF.Tan(30f * MathUtil.Deg2Rad);
        // The tangents scale with the aspect, not the angles: tan 30° * 9/16 is about 0.325, which
        // gives roughly 36° across and a half width of 3.25 at depth 10.
        var horizontal = Camera.VerticalToHorizontalFieldOfView(60f, 9f / 16f);
        var halfWidth = d * MathF.Tan(horizontal * 0.5f * MathUtil.Deg2Rad);

        Assert.Equal(9f / 16f, camera.Aspect, 5);
        Near(new Vector2(540, 960), camera.WorldToScreenPoint(new Vector3(0, 0, d)));
        // Screen Y grows downward, so the upper world point lands on row 0 and the lower one on
        // row 1920.
        Near(new Vector2(540, 0), camera.WorldToScreenPoint(new Vector3(0, halfHeight, d)));
        Near(new Vector2(540, 1920), camera.WorldToScreenPoint(new Vector3(0, -halfHeight, d)));
        // Right-handed: looking along +Z with Y up, the screen's right is world -X.
        Near(new Vector2(1080, 960), camera.WorldToScreenPoint(new Vector3(-halfWidth, 0, d)));
        Near(new Vector2(0, 960), camera.WorldToScreenPoint(new Vector3(halfWidth, 0, d)));

        // The same horizontal angle on a wider window needs a smaller vertical one.
        var fitted = Camera.HorizontalToVerticalFieldOfView(Camera.VerticalToHorizontalFieldOfView(60f, 1242f / 2688f), 9f / 16f);
        // By hand: tan 30° * 1242/2688 is 0.2668; divided by 9/16 it is 0.4743, whose arctangent
        // doubled is 50.75°. Dividing by 3/4 instead gives 39.16°.
        Assert.Equal(50.75, fitted, 0.01);
        Assert.Equal(39.16, Camera.HorizontalToVerticalFieldOfView(Camera.VerticalToHorizontalFieldOfView(60f, 1242f / 2688f), 3f / 4f), 0.01);
        Assert.Equal(70f, Camera.HorizontalToVerticalFieldOfView(Camera.VerticalToHorizontalFieldOfView(70f, 0.8f), 0.8f), 3);
    }

    [Fact]
    public void A_board_camera_behind_and_above_sees_plus_X_on_the_right_and_far_rows_higher()
    {
        using var host = new TestHost(screenSize: new Vector2(540, 1168));
        var camera = MakeCamera(new Vector3(0, 12, 6), Vector3.Zero, 60f);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > centre.X);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -1)).Y < centre.Y);
        // Z of a screen point is depth: about 22.4 for the row at -20 against 12.5 for the row at
        // 2.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20)).Z > camera.WorldToScreenPoint(new Vector3(0, 0, 2)).Z);
    }

    [Fact]
    public void Screen_points_pick_the_object_drawn_there()
    {
        using var host = new TestHost(screenSize: new Vector2(540, 1168));
        var camera = MakeCamera(new Vector3(0, 12, 6), Vector3.Zero, 50f);
        var target = new GameObject("Tile");
        target.Transform.Position = new Vector3(2, 0, -3);
        target.AddComponent<HexPrismCollider>().Radius = 0.5f;
        target.GetComponent<HexPrismCollider>()!.Height = 0.2f;

        // The prism is 0.2 tall and centred on its object, so its top face lies at Y 0.1. Aiming
        // there from above makes the ray enter through the top, hence the straight-up normal.
        var pixel = camera.WorldToScreenPoint(new Vector3(2, 0.1f, -3));
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit, 100f));
        Assert.Same(target, hit.GameObject);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_camera()
    {
        using var host = new TestHost();
        Assert.Null(Camera.Main);
        var first = new GameObject("First").AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        var tagged = new GameObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // With no enabled tagged camera left, the choice falls back to the untagged ones.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        // Re-enabling does not reorder: "first" is creation order.
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        first.GameObject.SetActive(true);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void A_window_without_size_and_bad_settings_keep_the_camera_usable()
    {
        using var host = new TestHost(screenSize: Vector2.Zero);
        var camera = MakeCamera(new Vector3(0, 5, 5), Vector3.Zero, 60f);
        // A window of zero by zero has no ratio to compute, so the fixed fallback must stand in or
        // the projection would turn into NaN.
        Assert.Equal(Camera.FallbackAspect, camera.Aspect);
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y));

        // These four assignments are refused, each keeping the earlier value and logging one
        // error. The far plane of 0.1 is refused because it lies in front of the near plane, still
        // at 0.3 after its own refusal.
        camera.FieldOfView = 0f;
        camera.FieldOfView = float.NaN;
        camera.NearClipPlane = -1f;
        camera.FarClipPlane = 0.1f;
        Assert.Equal(60f, camera.FieldOfView);
        Assert.Equal(0.3f, camera.NearClipPlane);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(4, host.LogHandler.Errors.Count());
        // Reading the matrix is the check here: it must not throw after the refused settings.
        _ = camera.ProjectionMatrix;
    }

    internal static Camera MakeCamera(Vector3 position, Vector3 target, float fov)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        // LookAt needs an up vector that is not parallel to the view, so steep views use Z. From
        // (5, 20, 0.5) to (5, 0, 0) the direction's Y is about -0.9997 and Z is used; from (0, 10,
        // 8) to the origin it is -0.78 and Y stays. The position must already be set, as the turn
        // starts from it.
        go.Transform.LookAt(target, MathF.Abs(Vector3.Normalize(target - position).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.05f, $"expected {expected}, got {actual}");
}
