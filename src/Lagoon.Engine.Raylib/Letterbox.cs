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
    /// A quad (the unit square mapped to window pixels by <paramref name="m"/>, mirrored or not) stretched on from
    /// each edge of the drawable area it reaches to the window's edge, so a background goes on into the bars; a
    /// turned quad stays as it is.
    /// </summary>
    public static System.Numerics.Matrix3x2 Bleed(System.Numerics.Matrix3x2 m, Viewport area, System.Numerics.Vector2 window)
    {
        if (System.Math.Abs(m.M12) > 1e-4f || System.Math.Abs(m.M21) > 1e-4f) return m;
        var (x, width) = Stretch(m.M31, m.M11, area.X, area.Width, window.X);
        var (y, height) = Stretch(m.M32, m.M22, area.Y, area.Height, window.Y);
        return new System.Numerics.Matrix3x2(width, 0, 0, height, x, y);
    }

    /// <summary>A clip rectangle (x, y, width, height) stretched the same way.</summary>
    public static System.Numerics.Vector4 Bleed(System.Numerics.Vector4 clip, Viewport area, System.Numerics.Vector2 window)
    {
        var (x, width) = Stretch(clip.X, clip.Z, area.X, area.Width, window.X);
        var (y, height) = Stretch(clip.Y, clip.W, area.Y, area.Height, window.Y);
        return new System.Numerics.Vector4(x, y, width, height);
    }

    // One axis: the span from start to start + extent (either way round), widened to 0 or the window's edge where it
    // reaches the area's edge; the result runs the same way round.
    static (float Start, float Extent) Stretch(float start, float extent, int areaStart, int areaSize, float windowSize)
    {
        const float Touch = 1f;
        var lo = System.Math.Min(start, start + extent);
        var hi = System.Math.Max(start, start + extent);
        if (lo <= areaStart + Touch) lo = System.Math.Min(lo, 0);
        if (hi >= areaStart + areaSize - Touch) hi = System.Math.Max(hi, windowSize);
        return extent >= 0 ? (lo, hi - lo) : (hi, lo - hi);
    }
}
