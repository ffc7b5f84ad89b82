/*
 * Stores four whole-number insets and sums opposite sides on each read, so left 4 and right 6 give
 * a Horizontal of 10.
 */
namespace Lagoon.Engine;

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
