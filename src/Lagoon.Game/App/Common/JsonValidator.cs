/*
 * Checks that a text is exactly one well-formed JSON object or array, by a cheap look at its outer
 * brackets and then a full parse.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.App.Common;

public static class JsonValidator
{
    public static bool IsValidJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return false;
        var t = json.Trim();
        // Bare values such as 12 or "a" are refused here, although the parser would accept them.
        if (!(t.StartsWith('{') && t.EndsWith('}')) && !(t.StartsWith('[') && t.EndsWith(']'))) return false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(t)) { DateParseHandling = DateParseHandling.None };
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
