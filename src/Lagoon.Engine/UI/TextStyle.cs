namespace Lagoon.Engine;

/// <summary>The style of a stretch of text: colour (or the label's own), size (0 the label's own), bold, link (-1 none).</summary>
public readonly record struct TextStyle(bool HasColor, Color Color, float Size, bool Bold, int Link)
{
    public static readonly TextStyle Plain = new(false, Color.White, 0, false, -1);
}
