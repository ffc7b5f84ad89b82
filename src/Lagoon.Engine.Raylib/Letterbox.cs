namespace Lagoon.Engine.Raylib;

/// <summary>The drawable rectangle of a window: the largest centred area with the reference portrait aspect.</summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

public static class Letterbox
{
    public const int ReferenceWidth = CanvasScaler.ReferenceWidth;
    public const int ReferenceHeight = CanvasScaler.ReferenceHeight;

    /// <summary>Fits the reference aspect into the window, bars left and right or above and below.</summary>
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Viewport(0, 0, 0, 0);
        // Integer cross-multiplication, so a window of exactly the reference aspect gets no bars at all.
        long wide = (long)windowWidth * ReferenceHeight;
        long tall = (long)windowHeight * ReferenceWidth;
        int width, height;
        if (wide > tall)
        {
            height = windowHeight;
            width = (int)System.Math.Max(1, System.Math.Round(windowHeight * (double)ReferenceWidth / ReferenceHeight));
        }
        else
        {
            width = windowWidth;
            height = (int)System.Math.Max(1, System.Math.Round(windowWidth * (double)ReferenceHeight / ReferenceWidth));
        }
        width = System.Math.Min(width, windowWidth);
        height = System.Math.Min(height, windowHeight);
        return new Viewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// A quad (the unit square mapped to window pixels by <paramref name="m"/>) stretched on from each edge of the
    /// drawable area it reaches to the window's edge, so a background goes on into the bars; a turned quad, or
    /// one short of the area's edges, stays as it is.
    /// </summary>
    public static System.Numerics.Matrix3x2 Bleed(System.Numerics.Matrix3x2 m, Viewport area, System.Numerics.Vector2 window)
    {
        if (System.Math.Abs(m.M12) > 1e-4f || System.Math.Abs(m.M21) > 1e-4f || m.M11 <= 0 || m.M22 <= 0) return m;
        float x0 = m.M31, y0 = m.M32, x1 = m.M31 + m.M11, y1 = m.M32 + m.M22;
        const float Touch = 1f;
        if (x0 <= area.X + Touch) x0 = System.Math.Min(x0, 0);
        if (y0 <= area.Y + Touch) y0 = System.Math.Min(y0, 0);
        if (x1 >= area.X + area.Width - Touch) x1 = System.Math.Max(x1, window.X);
        if (y1 >= area.Y + area.Height - Touch) y1 = System.Math.Max(y1, window.Y);
        return new System.Numerics.Matrix3x2(x1 - x0, 0, 0, y1 - y0, x0, y0);
    }
}
