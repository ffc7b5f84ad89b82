using System.Globalization;
using System.Text;

namespace Lagoon.Game.App.Common;

/// <summary>Values from input files made safe to print: control characters escaped, long ones cut.</summary>
public static class Printable
{
    public const int MaxLength = 200;

    public static string Cut(string? text, int max = MaxLength)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var builder = new StringBuilder(System.Math.Min(text.Length, max) + 40);
        var shown = 0;
        for (; shown < text.Length && builder.Length < max; shown++)
        {
            var c = text[shown];
            // C0 and C1 controls, DEL, and the format characters that reorder or hide text on a terminal.
            if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else builder.Append(c);
        }
        if (shown < text.Length)
            builder.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return builder.ToString();
    }
}
