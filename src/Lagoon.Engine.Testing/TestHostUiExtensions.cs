using System.Numerics;
using System.Text;

namespace Lagoon.Engine.Testing;

/// <summary>Interface helpers for tests: tapping objects through the real input path and reading drawn texts.</summary>
public static class TestHostUiExtensions
{
    /// <summary>The centre of an interface object's rectangle in window pixels, laid out as of now.</summary>
    public static Vector2 WindowCenterOf(this TestHost host, GameObject target)
    {
        if (target.Transform is not RectTransform rt)
            throw new InvalidOperationException($"'{target.Path}' is not an interface object (it has no rect transform).");
        if (!target.ActiveInHierarchy || target.IsDestroying)
            throw new InvalidOperationException($"'{target.Path}' is inactive or destroyed: there is nothing on screen to tap.");
        UI.UpdateLayout();
        return rt.WindowCenter;
    }

    /// <summary>Presses and releases over the centre of the object's rectangle, over two frames.</summary>
    public static void Tap(this TestHost host, GameObject target) => host.Tap(host.WindowCenterOf(target));

    /// <summary>Taps the active object at a full path ("Canvas/Panel/Button").</summary>
    public static void Tap(this TestHost host, string path)
    {
        var target = host.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}' to tap.");
        host.Tap(target);
    }

    /// <summary>Taps the front-most drawn label showing exactly this text (markup aside), which reaches the button under it.</summary>
    public static void TapText(this TestHost host, string text)
    {
        UI.UpdateLayout();
        var label = FrontMostLabel(host, text) ?? throw new InvalidOperationException(
            $"No label shows \"{text}\". Drawn: {string.Join(" | ", host.DrawnLines())}");
        host.Tap(label.GameObject);
    }

    static Text? FrontMostLabel(TestHost host, string text)
    {
        var entries = host.World.GetState<UIState>().Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Graphic is Text { IsActiveAndEnabled: true } t && t.PlainText == text && t.RectTransform.GroupAlpha > 0) return t;
        return null;
    }

    /// <summary>Active, laid out, not faded out and at least partly inside the window and its masks.</summary>
    public static bool IsShown(this TestHost host, GameObject target)
    {
        if (!target.ActiveInHierarchy || target.IsDestroying || target.Transform is not RectTransform rt) return false;
        UI.UpdateLayout();
        if (rt.GroupAlpha <= 0) return false;
        var bounds = rt.WindowBounds();
        var screen = host.Platform.ScreenSize;
        var visible = Rect.Intersect(bounds, new Rect(0, 0, screen.X, screen.Y));
        if (rt.Clipped) visible = Rect.Intersect(visible, rt.ClipRect);
        return visible.Width > 0 && visible.Height > 0;
    }

    /// <summary>Presses at one point, moves in steps to another and releases, one frame per step.</summary>
    public static void Drag(this TestHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        host.PointerDown(from);
        steps = System.Math.Max(1, steps);
        for (var i = 1; i <= steps; i++) host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        host.PointerUp();
    }

    /// <summary>Every text run of the last frame's draw list, in paint order.</summary>
    public static List<string> DrawnTexts(this TestHost host)
    {
        var result = new List<string>();
        foreach (var c in host.LastDrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text is not null) result.Add(c.Text);
        return result;
    }

    /// <summary>The last frame's texts joined into lines: runs that follow each other on one baseline make one line.</summary>
    public static List<string> DrawnLines(this TestHost host)
    {
        var result = new List<string>();
        var line = new StringBuilder();
        var lastBottom = float.NaN;
        var lastRight = float.NaN;
        foreach (var c in host.LastDrawList.Commands)
        {
            if (c.Kind != DrawKind.Text || c.Text is null) continue;
            var left = c.Transform2D.Translation;
            var bottom = Vector2.Transform(new Vector2(0, 1), c.Transform2D).Y;
            var sameLine = MathF.Abs(bottom - lastBottom) < 0.5f && MathF.Abs(left.X - lastRight) < 0.5f;
            if (!sameLine && line.Length > 0)
            {
                result.Add(line.ToString());
                line.Clear();
            }
            line.Append(c.Text);
            lastBottom = bottom;
            lastRight = Vector2.Transform(new Vector2(1, 0), c.Transform2D).X;
        }
        if (line.Length > 0) result.Add(line.ToString());
        return result;
    }

    /// <summary>Whether any drawn line contains the text.</summary>
    public static bool ShowsText(this TestHost host, string text) => host.DrawnLines().Exists(l => l.Contains(text, StringComparison.Ordinal));
}
