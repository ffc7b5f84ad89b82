/*
 * Builds the canvases, boxes, images and buttons that the interface tests share, and compares
 * rectangles with a tolerance. Button builds on Image, which builds on Box, so the placement rule
 * lives in one method. A test must create the host first, because the builders work through
 * Engine.UI.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.UI;

/// <summary>Small builders: a canvas at one window pixel per unit, boxes placed from their parent's top-left.</summary>
static class Ui
{
    /// <summary>
    /// The window size given to each host; its centre, (500, 1000), is where a centred camera
    /// looks.
    /// </summary>
    public static readonly Vector2 Screen = new(1000, 2000);

    public static TestHost Host() => new(screenSize: Screen);

    public static Canvas Canvas(string name = "Canvas", string layer = SortingLayers.Default, int order = 0)
    {
        var canvas = Engine.UI.CreateCanvas(name, layer, order);
        // Keeps one canvas unit equal to one window pixel, so tap positions and drawn bounds can
        // use the numbers passed to Box.
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>An object whose top-left sits at (x, y) below and right of its parent's top-left, y growing down.</summary>
    public static RectTransform Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)Engine.UI.CreateObject(name, parent).Transform;
        // With both anchors on the same point, SizeDelta is the size itself instead of a
        // difference from the parent's size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Anchored y grows upwards, hence the minus: a box at y 100 gets an anchored y of -100.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Image(string name, GameObject parent, float x, float y, float w, float h, Color? color = null)
    {
        var image = Box(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        // Without a colour the image keeps the component's default.
        if (color is { } c) image.Color = c;
        return image;
    }

    public static Button Button(string name, GameObject parent, float x, float y, float w, float h, List<string> clicks)
    {
        var image = Image(name, parent, x, y, w, h);
        var button = image.GameObject.AddComponent<Button>();
        // Records the button's name, so one list can show which buttons were clicked and in what
        // order.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");

    /// <summary>Window-pixel bounds of a quad command.</summary>
    public static Rect Bounds(in DrawCommand c)
    {
        // The transform maps the unit square to the window. Its four corners are moved and the
        // extremes taken, so a rotated or mirrored quad still gives a rectangle of positive size.
        var a = Vector2.Transform(Vector2.Zero, c.Transform2D);
        var b = Vector2.Transform(Vector2.One, c.Transform2D);
        var d = Vector2.Transform(new Vector2(1, 0), c.Transform2D);
        var e = Vector2.Transform(new Vector2(0, 1), c.Transform2D);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
