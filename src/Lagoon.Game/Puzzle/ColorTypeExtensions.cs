namespace Lagoon.Game.Puzzle;

/// <summary>The colour letters of level files.</summary>
public static class ColorTypeExtensions
{
    /// <summary>Number of colours; values run 0 .. Count-1.</summary>
    public const int Count = 8;

    /// <summary>The letters in <see cref="ColorType"/> order.</summary>
    public const string Letters = "RBGYOPMK";

    /// <summary>
    /// True and the colour when the whole text is one upper-case colour letter; false and <see cref="ColorType.Red"/>
    /// for anything else ("r", "RR", "" and null are not colours).
    /// </summary>
    public static bool TryParseColorType(string? text, out ColorType colorType) =>
        TryParseColorType(text.AsSpan(), out colorType);

    /// <inheritdoc cref="TryParseColorType(string?, out ColorType)"/>
    public static bool TryParseColorType(ReadOnlySpan<char> text, out ColorType colorType)
    {
        if (text.Length == 1)
        {
            int index = Letters.IndexOf(text[0]);
            if (index >= 0)
            {
                colorType = (ColorType)index;
                return true;
            }
        }
        colorType = ColorType.Red;
        return false;
    }

    /// <summary>The letter of a colour, as written in level files.</summary>
    public static char ToLetter(this ColorType colorType) =>
        (uint)colorType < Count ? Letters[(int)colorType] : '?';
}
