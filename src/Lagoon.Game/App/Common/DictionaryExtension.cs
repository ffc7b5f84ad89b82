/*
 * Turns dictionaries into text, either as JSON or as a flat list with separators of the caller's
 * choice, formatted with the invariant culture so the device's language does not change numbers.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Common;

public static class DictionaryExtension
{
    public static string DictionaryToJson<TKey, TValue>(this Dictionary<TKey, TValue>? dictionary, bool prettyPrint) where TKey : notnull
    {
        // A null dictionary gives the same text as an empty one.
        if (dictionary is null) return "{}";
        return JsonConvert.SerializeObject(dictionary, prettyPrint ? Formatting.Indented : Formatting.None,
            new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None, Culture = CultureInfo.InvariantCulture });
    }

    public static string DictionaryToString<TKey, TValue>(this Dictionary<TKey, TValue>? dict, string separator, string keyValueSeparator) where TKey : notnull
    {
        if (dict is null || dict.Count == 0) return "";
        var sb = new StringBuilder();
        var first = true;
        foreach (var (k, v) in dict)
        {
            // The separator goes between entries only: a=1 and b=2 with "&" and "=" give
            // "a=1&b=2".
            if (!first) sb.Append(separator);
            first = false;
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", k, keyValueSeparator, v));
        }
        return sb.ToString();
    }
}
