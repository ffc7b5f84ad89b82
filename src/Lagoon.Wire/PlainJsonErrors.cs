using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Lagoon.Wire;

/// <summary>
/// The JSON reader's complaints in the words of a person who edits the file: what was found where, and what belongs
/// there, without the names of the program's own types ("System.Int32", "LevelSystem+LevelData") that the reader
/// puts in its messages. The engine compiles this same file as its own, internal copy (it reads data assets and
/// references no wire records), so both ends word a complaint alike.
/// </summary>
#if LAGOON_ENGINE
internal
#else
public
#endif
static partial class PlainJsonErrors
{
    /// <summary>The complaint and where it is ("at b[0].t, line 1, position 20"), in plain words.</summary>
    public static string Describe(JsonException e)
    {
        var (path, line, position) = e switch
        {
            JsonReaderException r => (r.Path, r.LineNumber, r.LinePosition),
            JsonSerializationException s => (s.Path, s.LineNumber, s.LinePosition),
            _ => (null, 0, 0),
        };
        var reason = Reason(e.Message);
        var where = new List<string>();
        if (!string.IsNullOrEmpty(path)) where.Add("at " + path);
        if (line > 0) where.Add(string.Create(CultureInfo.InvariantCulture, $"line {line}, position {position}"));
        return where.Count == 0 ? reason : reason + " (" + string.Join(", ", where) + ")";
    }

    static string Reason(string message)
    {
        // The reader ends its message with where it was; that is said apart.
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).Trim();
        var found = WrongShape().Match(text);
        if (found.Success)
            return $"a JSON {Shape(found.Groups[1].Value)} stands where {OfType(found.Groups[2].Value)} belongs";
        var converting = Converting().Match(text);
        if (converting.Success)
            return $"the value {converting.Groups[1].Value} is not {OfType(converting.Groups[2].Value)}";
        return NamedType().Replace(text, m => OfType(m.Groups[1].Value)).TrimEnd('.');
    }

    static string Shape(string json) => json switch
    {
        "array" => "list",
        "object" => "object",
        _ => "single value",
    };

    /// <summary>What a value of the named type is, for a person: "a whole number", "a list", "an object".</summary>
    public static string OfType(string typeName)
    {
        var name = typeName.Trim();
        var nullable = NullableOf().Match(name);
        if (nullable.Success) name = nullable.Groups[1].Value;
        if (name.EndsWith("[]", StringComparison.Ordinal) || name.Contains("List`1", StringComparison.Ordinal) || name.Contains("HashSet`1", StringComparison.Ordinal))
            return "a list";
        if (name.Contains("Dictionary`2", StringComparison.Ordinal)) return "an object of named values";
        return name switch
        {
            "System.Int16" or "System.Int32" or "System.Int64" or "System.Byte" or "System.SByte" or "System.UInt16" or "System.UInt32" or "System.UInt64" or "Int32" or "Int64" => "a whole number",
            "System.Single" or "System.Double" or "System.Decimal" or "Single" or "Double" => "a number",
            "System.String" or "String" => "a text",
            "System.Boolean" or "Boolean" => "true or false",
            _ => EnumName(name) is { } values ? "one of the numbers " + values : "an object",
        };
    }

    /// <summary>The numbers an enumeration of the program takes, when the name is one; null otherwise.</summary>
    static string? EnumName(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try
            {
                type = assembly.GetType(name, throwOnError: false);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
            {
                continue;
            }
            if (type is not { IsEnum: true }) continue;
            var values = Enum.GetValuesAsUnderlyingType(type).Cast<object>().Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)).ToList();
            return values.Count <= 12 ? string.Join(", ", values) : string.Join(", ", values.Take(12)) + ", …";
        }
        return null;
    }

    [GeneratedRegex(@"^Cannot deserialize the current JSON (array|object|primitive value|value)\b.*?into type '([^']+)'", RegexOptions.Singleline)]
    private static partial Regex WrongShape();

    [GeneratedRegex(@"^Error converting value (.+?) to type '([^']+)'", RegexOptions.Singleline)]
    private static partial Regex Converting();

    [GeneratedRegex(@"(?:to |into |of )?type '([^']+)'")]
    private static partial Regex NamedType();

    [GeneratedRegex(@"^System\.Nullable`1\[\[?([^,\]]+)")]
    private static partial Regex NullableOf();
}
