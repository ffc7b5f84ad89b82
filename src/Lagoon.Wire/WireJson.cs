using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lagoon.Wire;

/// <summary>
/// How both ends write and read the backend's bodies: the records' own wire names and order, nulls written,
/// unknown members ignored, invariant numbers, no type names and no date guessing.
/// </summary>
public static class WireJson
{
    public const int MaxDepth = 32;

    public static readonly JsonSerializerSettings Settings = new()
    {
        Culture = CultureInfo.InvariantCulture,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = MaxDepth,
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // A read list replaces a record's default list instead of being appended to it.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
    };

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Settings);

    static readonly JsonLoadSettings RefuseRepeats = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    /// <summary>
    /// The text as one JSON object and nothing after it, its tokens read as the records' are; null for anything else.
    /// A name given twice keeps its last value, unless <paramref name="refuseRepeats"/>, when it makes the text
    /// something else: the object keeps no trace of the earlier value, which a reader may need to see.
    /// </summary>
    public static JObject? ReadObject(string text, bool refuseRepeats = false)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double, MaxDepth = MaxDepth };
            var read = JObject.Load(reader, refuseRepeats ? RefuseRepeats : null);
            return reader.Read() ? null : read;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Throws <see cref="JsonException"/> for text that is not JSON of the record's shape.</summary>
    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    /// <summary>
    /// Writes and reads each record once, so the serializer's per-type contracts and code are made on the calling
    /// thread (a pool thread at start-up) rather than in the first answer's continuation on the main thread. Best
    /// effort: a record that does not round-trip empty is passed over, and told to <paramref name="failed"/>.
    /// </summary>
    public static void WarmUp(Action<Type, Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        foreach (var type in typeof(WireJson).Assembly.GetExportedTypes())
        {
            if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null) continue;
            try
            {
                JsonConvert.DeserializeObject(Serialize(Activator.CreateInstance(type)), type, Settings);
            }
            catch (Exception e)
            {
                // Only a warm-up: the real body meets whatever this did.
                failed(type, e);
            }
        }
    }
}
