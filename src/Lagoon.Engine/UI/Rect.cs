using System.Numerics;

namespace Lagoon.Engine;

/// <summary>An axis-aligned rectangle: X, Y of the minimum corner, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public Vector4 ToVector4() => new(X, Y, Width, Height);
}

/// <summary>Insets in interface units: left, right, top, bottom.</summary>
public struct RectOffset
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Where content sits in a box.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

internal static class AnchorMath
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards).</summary>
    public static float VerticalFromTop(TextAnchor a) => ((int)a / 3) * 0.5f;
}
