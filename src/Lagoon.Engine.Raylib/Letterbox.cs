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
}
