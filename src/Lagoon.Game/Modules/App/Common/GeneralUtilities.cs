/*
 * Stateless helpers that turn dictionaries into JSON or delimited text, names into snake_case, and
 * check whether text is one JSON object or array. The dictionary methods accept null and format
 * with the invariant culture, so output does not vary with the machine's locale.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Modules.App.Common;

public static class DictionaryExtension
{
    public static string DictionaryToJson<TKey, TValue>(this Dictionary<TKey, TValue>? dictionary, bool prettyPrint) where TKey : notnull
    {
        if (dictionary is null) return "{}";
        return JsonConvert.SerializeObject(dictionary, prettyPrint ? Formatting.Indented : Formatting.None,
            new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, Culture = CultureInfo.InvariantCulture });
    }

    /// <summary>
    /// Separators inside keys or values are not escaped, so the result can't always be split back;
    /// a null value adds nothing after its key separator.
    /// </summary>
    public static string DictionaryToString<TKey, TValue>(this Dictionary<TKey, TValue>? dict, string separator, string keyValueSeparator) where TKey : notnull
    {
        if (dict is null || dict.Count == 0) return "";
        var sb = new StringBuilder();
        var first = true;
        foreach (var (k, v) in dict)
        {
            if (!first) sb.Append(separator);
            first = false;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", k, keyValueSeparator, v));
        }
        return sb.ToString();
    }
}

public static class StringExtensions
{
    /// <summary>PascalCase names to analytics snake_case: LevelStart → level_start, Booster1Timed → booster_1_timed.</summary>
    public static string ToUnderscoreCase(this string str)
    {
        var sb = new StringBuilder(str.Length + 8);
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            // Only the first digit of a run gets an underscore, but each capital after the first
            // character does: Level12Up gives level_12_up, ABTest gives a_b_test.
            if (i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(str[i - 1])))) sb.Append('_');
            sb.Append(c);
        }
        // Lowercasing comes last because the loop finds word starts by their capitals.
        return sb.ToString().ToLowerInvariant();
    }
}

public static class JsonValidator
{
    public static bool IsValidJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return false;
        var t = json.Trim();
        // Bare scalars such as 12 or "a" are rejected here, though JSON allows them.
        if (!(t.StartsWith('{') && t.EndsWith('}')) && !(t.StartsWith('[') && t.EndsWith(']'))) return false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(t)) { DateParseHandling = DateParseHandling.None };
            // Malformed content throws a JsonException, which becomes false below.
            JToken.ReadFrom(reader);
            // Trailing content after the value is not one JSON value.
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
