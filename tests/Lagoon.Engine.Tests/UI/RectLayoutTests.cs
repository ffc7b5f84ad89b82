/*
 * Checks how anchors, pivot, size, scale and rotation of a RectTransform turn into window pixels,
 * and how a canvas scales to its window. Further tests cover size-change callbacks, moves through
 * the transform and markers placed over 3D points. Two conventions meet here: anchored and canvas
 * world positions count y upward, while WindowBounds and the expected rects count y downward from
 * the top. A test usually sets up its elements, runs Step and then reads WindowBounds, though Rect
 * can be read before a frame. The tests share no fields, as each creates its own host.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// One set of inputs for a RectTransform. Position counts y upward, Scale goes to both x and y,
    /// and Rotation is in degrees, with positive values turning counterclockwise on screen.
    /// </summary>
    public record Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale, float Rotation);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// With stretched anchors the size is added to the parent's: 1000 - 40 = 960 and 2000 - 60 =
    /// 1940. Moving the centre by (-10, -10) puts it at window (490, 1010), so the rect starts at
    /// (10, 40). An anchor at .75 is three quarters up, which is window y 500. The quarter turn
    /// about the lower-left corner swings the box up and to the left of (500, 1000), giving
    /// 400..500 by 800..1000.
    /// </summary>
    public static TheoryData<string, Placement, Rect> Cases => new()
    {
        // On a 1000 x 2000 canvas; expected bounds are window pixels (y down).
        { "centred", new(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 100), 1, 0), new Rect(450, 950, 100, 100) },
        { "top-left preset", new(V(0, 1), V(0, 1), V(0, 1), V(10, -20), V(200, 50), 1, 0), new Rect(10, 20, 200, 50) },
        { "bottom-right preset", new(V(1, 0), V(1, 0), V(1, 0), V(-10, 10), V(100, 40), 1, 0), new Rect(890, 1950, 100, 40) },
        { "stretch with insets", new(V(0, 0), V(1, 1), V(.5f, .5f), V(-10, -10), V(-40, -60), 1, 0), new Rect(10, 40, 960, 1940) },
        { "top strip", new(V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(-100, 80), 1, 0), new Rect(50, 0, 900, 80) },
        { "pivot at lower-left", new(V(.5f, .5f), V(.5f, .5f), V(0, 0), V(0, 0), V(100, 100), 1, 0), new Rect(500, 900, 100, 100) },
        { "anchored at a quarter", new(V(.25f, .75f), V(.25f, .75f), V(.5f, .5f), V(0, 0), V(100, 100), 1, 0), new Rect(200, 450, 100, 100) },
        { "scaled about its pivot", new(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 100), 2, 0), new Rect(400, 900, 200, 200) },
        { "scaled about a corner", new(V(.5f, .5f), V(.5f, .5f), V(0, 1), V(0, 0), V(100, 100), 2, 0), new Rect(500, 1000, 200, 200) },
        { "quarter turn", new(V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), 1, 90), new Rect(450, 900, 100, 200) },
        { "quarter turn about a corner", new(V(.5f, .5f), V(.5f, .5f), V(0, 0), V(0, 0), V(200, 100), 1, 90), new Rect(400, 800, 100, 200) },
    };

    /// <summary>
    /// Compares the expected rect with the layout's answer and with the quad that was really drawn,
    /// so that the two cannot drift apart. The image is the sole quad on the canvas, which is what
    /// Single relies on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_placement_maps_to_window_pixels(string name, Placement p, Rect expected)
    {
        _ = name;
        using var host = Ui.Host();
        var canvas = Ui.Canvas();
        var rt = (RectTransform)Engine.UI.CreateObject("e", canvas.GameObject).Transform;
        rt.AnchorMin = p.AnchorMin;
        rt.AnchorMax = p.AnchorMax;
        rt.Pivot = p.Pivot;
        rt.AnchoredPosition = p.Position;
        rt.SizeDelta = p.Size;
        rt.LocalScale = new Vector3(p.Scale, p.Scale, 1);
        rt.RotationZ = p.Rotation;
        rt.GameObject.AddComponent<Image>();
        host.Step();

        Ui.Near(expected, rt.WindowBounds());
        var quad = host.LastDrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Quad);
        Ui.Near(expected, Ui.Bounds(quad));
    }

    /// <summary>
    /// The child is stretched with insets of 10, so it measures 400 - 20 by 200 - 20. Rect is
    /// relative to the pivot in the middle, hence the origin at (-190, -90).
    /// </summary>
    [Fact]
    public void Children_follow_a_rotated_scaled_parent_and_report_sizes_before_any_frame()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas();
        var parent = (RectTransform)Engine.UI.CreateObject("p", canvas.GameObject).Transform;
        parent.SizeDelta = new Vector2(400, 200);
        var child = (RectTransform)Engine.UI.CreateObject("c", parent.GameObject).Transform;
        child.Stretch();
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        // Sizes are arithmetic from the parent and readable at once.
        Assert.Equal(new Rect(-190, -90, 380, 180), child.Rect);

        parent.RotationZ = 90;
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        // 380 x 180 halved and turned: 90 wide, 190 high about the canvas centre.
        Ui.Near(new Rect(455, 905, 90, 190), child.WindowBounds());
        // The turned child spans y 905..1095, so 1090 is inside. The second point would be inside
        // if just the scale were applied (x 405..595), so it catches a lost rotation.
        Assert.True(child.ContainsWindowPoint(new Vector2(500, 1090)));
        Assert.False(child.ContainsWindowPoint(new Vector2(590, 1000)));
    }

    /// <summary>
    /// The reference size is 1242 x 2688. Match 0 scales by width (621 / 1242 = 0.5), match 1 by
    /// height, and 0.5 takes the geometric mean of the two ratios. The canvas height is the window
    /// height divided by the scale: 1344 / 0.5 = 2688.
    /// </summary>
    public static TheoryData<float, float, float, float, float> ScalerCases => new()
    {
        // window width, height, match, expected scale, expected canvas height
        { 621, 1344, 0, 0.5f, 2688 },
        { 540, 1168, 0, 540f / 1242, 1168 / (540f / 1242) },
        { 540, 1168, 1, 1168f / 2688, 2688 },
        { 2484, 5376, 0.5f, 2f, 2688 },
        { 1000, 1000, 0.5f, MathF.Sqrt(1000f / 1242 * 1000f / 2688), 1000 / MathF.Sqrt(1000f / 1242 * 1000f / 2688) },
    };

    /// <summary>
    /// Builds its own TestHost because the window size varies per row. A stretched element must
    /// fill the window at any scale, and a 100 unit box must come out 100 * scale pixels wide
    /// around the centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Reference_scaler_maps_the_portrait_reference_onto_the_window(float w, float h, float match, float scale, float canvasHeight)
    {
        using var host = new Lagoon.Engine.Testing.TestHost(screenSize: new Vector2(w, h));
        var canvas = Engine.UI.CreateCanvas("c", matchWidthOrHeight: match);
        var full = (RectTransform)Engine.UI.CreateObject("full", canvas.GameObject).Transform;
        full.Stretch();
        var box = (RectTransform)Engine.UI.CreateObject("box", canvas.GameObject).Transform;
        box.SizeDelta = new Vector2(100, 100);
        host.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasHeight, canvas.RectTransform.Rect.Height, 1);
        Ui.Near(new Rect(0, 0, w, h), full.WindowBounds(), 0.05f);
        Ui.Near(new Rect(w / 2 - 50 * scale, h / 2 - 50 * scale, 100 * scale, 100 * scale), box.WindowBounds(), 0.05f);
        // World space of a root canvas is screen pixels with y up.
        Assert.Equal(w / 2, box.Position.X, 2);
        Assert.Equal(h / 2, box.Position.Y, 2);
    }

    /// <summary>
    /// The canvas scale comes from the window size, so a zero size has no usable scale. The box
    /// must keep its earlier bounds, and no error may be logged.
    /// </summary>
    [Fact]
    public void Minimised_window_keeps_the_last_layout_instead_of_dividing_by_zero()
    {
        using var host = Ui.Host();
        var canvas = Engine.UI.CreateCanvas("c");
        var box = (RectTransform)Engine.UI.CreateObject("box", canvas.GameObject).Transform;
        box.GameObject.AddComponent<Image>();
        host.Step();
        var before = box.WindowBounds();
        host.Platform.ScreenSize = Vector2.Zero;
        host.Step();
        Assert.Equal(before, box.WindowBounds());
        Assert.Empty(host.LogHandler.Errors);
    }

    /// <summary>
    /// Reads LaidOutRect inside the callback, so the log holds the size that layout had reached
    /// when the element was told.
    /// </summary>
    sealed class SizeWatcher : Behaviour, IRectTransformDimensionsChangeHandler
    {
        public readonly List<Vector2> Sizes = new();
        public void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)Transform).LaidOutRect.Size);
    }

    /// <summary>
    /// The bar spans the left half of the canvas: 500 of 1000 pixels, then 400 of 800. The first
    /// layout counts as a change. The repeated frames and the plain move must add nothing, so two
    /// entries remain.
    /// </summary>
    [Fact]
    public void Elements_hear_when_their_size_changes_and_only_then()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var bar = (RectTransform)Engine.UI.CreateObject("bar", canvas).Transform;
        bar.AnchorMin = new Vector2(0, 0.5f);
        bar.AnchorMax = new Vector2(0.5f, 0.5f);
        bar.SizeDelta = new Vector2(0, 40);
        var watcher = bar.GameObject.AddComponent<SizeWatcher>();
        host.Step(3);
        bar.AnchoredPosition = new Vector2(10, 10);
        host.Step();
        host.Platform.ScreenSize = new Vector2(800, 2000);
        host.Step(2);
        Assert.Equal([new Vector2(500, 40), new Vector2(400, 40)], watcher.Sizes);
    }

    /// <summary>
    /// Moves an icon by world position, by local position, through its parent and by reparenting,
    /// and checks after each step that the picture is where it should be.
    /// </summary>
    [Fact]
    public void Moving_an_element_through_its_transform_sticks_and_becomes_its_anchored_position()
    {
        using var host = Ui.Host();
        var canvas = Ui.Canvas().GameObject;
        var panel = Ui.Box("panel", canvas, 100, 100, 400, 400);
        var icon = Ui.Box("icon", panel.GameObject, 0, 0, 50, 50);
        icon.GameObject.AddComponent<Image>();
        host.Step();

        // World space of the canvas is screen pixels with y up: (300, 1700) is window (300, 300).
        icon.Position = new Vector3(300, 1700, 0);
        host.Step();
        Ui.Near(new Rect(300, 300, 50, 50), icon.WindowBounds());
        // The panel's corner is at window (100, 100) and the icon's at (300, 300), so the offset
        // is 200 right and 200 down, and down is negative.
        Assert.Equal(new Vector2(200, -200), icon.AnchoredPosition);

        // A tween-like move of the local position, then the parent moves: the icon keeps its offset in it.
        icon.LocalPosition += new Vector3(10, 0, 0);
        // An anchored y of -100 moves the panel 100 pixels down. The icon goes from (300, 300) to
        // (310, 400), with its own 10 to the right kept.
        panel.AnchoredPosition += new Vector2(0, -100);
        host.Step();
        Ui.Near(new Rect(310, 400, 50, 50), icon.WindowBounds());

        // Reparenting that keeps the world place keeps the picture too.
        icon.GameObject.SetParent(canvas);
        host.Step();
        Ui.Near(new Rect(310, 400, 50, 50), icon.WindowBounds());
    }

    /// <summary>
    /// RectTransformUtility gives the point with y upward, as marker.Position needs it, while the
    /// camera's own method gives the window point that WindowCenter is compared with.
    /// </summary>
    [Fact]
    public void An_element_placed_at_a_3D_objects_screen_point_covers_it_on_screen()
    {
        using var host = Ui.Host();
        var cameraObject = new GameObject("camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var canvas = Ui.Canvas().GameObject;
        var marker = (RectTransform)Engine.UI.CreateObject("marker", canvas).Transform;
        marker.SizeDelta = new Vector2(20, 20);
        host.Step();

        var target = new Vector3(1, 2, 0);
        var screen = RectTransformUtility.WorldToScreenPoint(camera, target);
        marker.Position = new Vector3(screen, 0);
        host.Step();
        var window = camera.WorldToScreenPoint(target);
        Assert.True(Vector2.Distance(new Vector2(window.X, window.Y), marker.WindowCenter) < 0.01f);
        // The marker reaches 10 pixels from its centre on each side, so an offset of 9 is inside
        // and one of 11 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(marker, screen + new Vector2(9, -9)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(marker, screen + new Vector2(11, 0)));
    }
}
