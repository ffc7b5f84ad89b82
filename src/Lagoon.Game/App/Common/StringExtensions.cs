/*
 * Converts code-style names to lower-case words joined by underscores, in a single pass over the
 * characters.
 */
using System.Text;

namespace Lagoon.Game.App.Common;

public static class StringExtensions
{
    /// <summary>PascalCase names to analytics snake_case: LevelStart → level_start, Booster1Timed → booster_1_timed.</summary>
    public static string ToUnderscoreCase(this string str)
    {
        var sb = new StringBuilder(str.Length + 8);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            // Only the first digit of a run gets an underscore, but each capital does: Level12
            // gives level_12, SDKKey gives s_d_k_key.
            if (i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(str[i - 1])))) sb.Append('_');
            sb.Append(c);
        }
        return sb.ToString().ToLowerInvariant();
    }
}
