/*
 * Turns one event into the JSON text for the server, without keeping any state between calls.
 * Build first settles the level and attempt fields, where the event's own parameters win over the
 * context, then writes the fixed fields and last the any-event fields. The two parameter sets go
 * through TextObject and TypedObject, whose results are embedded as strings. Text and WriteTyped
 * decide how a single value looks, and Writer gives every JSON writer the same compact, invariant
 * form.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Lagoon.Game.Analytics;

/// <summary>
/// One event as the own server takes it: a compact JSON object whose two parameter sets are JSON texts of their own,
/// the custom set with every value as its text ("True", enum names, "1.02:03:04.5000000") and the parameters typed
/// (reals keep their ".0", enums their numbers). Always the invariant culture.
/// </summary>
public static class ServerAnalyticsPayload
{
    public const string MainLevelIndexKey = "main_level_index";
    public const string AttemptIdKey = "attempt_id";
    public const string AttemptCountKey = "attempt_count";
    public const string Platform = "android";

    /// <summary>
    /// Throws InvalidDataException when the level index or attempt count among the parameters is
    /// not an int, before anything is written.
    /// </summary>
    public static string Build(long eventOrder, string eventName, IReadOnlyDictionary<string, object> parameters,
        IReadOnlyDictionary<string, object> customParameters, IEnumerable<KeyValuePair<string, object>> anyEvent, PayloadContext context)
    {
        // With main_level_index 12 in the parameters and 11 in the context, level_index is 12; the
        // parameter itself also stays in old_event_parameters.
        var levelIndex = parameters.TryGetValue(MainLevelIndexKey, out var level) ? Int32Of(level, MainLevelIndexKey) : context.StoredLevelIndex;
        // The id may be of any type, so it is not checked; a key present with a null value gives
        // JSON null, not the context's id.
        var attemptId = parameters.TryGetValue(AttemptIdKey, out var attempt) ? attempt : context.AttemptId;
        var attemptNumber = parameters.TryGetValue(AttemptCountKey, out var count) ? Int32Of(count, AttemptCountKey) : context.AttemptNumber;

        var sb = new StringBuilder(512);
        using (var w = Writer(sb))
        {
            w.WriteStartObject();
            w.WritePropertyName("event_order"); w.WriteValue(eventOrder);
            w.WritePropertyName("user_id"); w.WriteValue(context.UserId);
            w.WritePropertyName("event_name"); w.WriteValue(eventName);
            // WriteValue escapes the finished JSON, so the field holds a string like
            // "{\"a\":\"1\"}" and the receiver has to parse it a second time.
            w.WritePropertyName("event_parameters"); w.WriteValue(TextObject(customParameters));
            w.WritePropertyName("old_event_parameters"); w.WriteValue(TypedObject(parameters));
            w.WritePropertyName("app_id"); w.WriteValue(context.AppId);
            w.WritePropertyName("app_version"); w.WriteValue(context.AppVersion);
            w.WritePropertyName("level_index"); w.WriteValue(levelIndex);
            w.WritePropertyName("local_date"); w.WriteValue(context.LocalDate);
            w.WritePropertyName("platform"); w.WriteValue(Platform);
            w.WritePropertyName("attempt_id"); WriteTyped(w, attemptId);
            w.WritePropertyName("attempt_number"); w.WriteValue(attemptNumber);
            w.WritePropertyName("device_os_version"); w.WriteValue(context.DeviceOsVersion);
            w.WritePropertyName("device_model"); w.WriteValue(context.DeviceModel);
            w.WritePropertyName("device_brand"); w.WriteValue(context.DeviceBrand);
            w.WritePropertyName("build_number"); w.WriteValue(context.BuildNumber);
            // These become top-level fields. The writer does not reject a repeated name, so their
            // keys must differ from the fixed ones above.
            foreach (var kv in anyEvent)
            {
                w.WritePropertyName(kv.Key);
                WriteTyped(w, kv.Value);
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Only a boxed int passes; a long fails even when its value would fit, as does null. The
    /// message names the key and the type found.
    /// </summary>
    static int Int32Of(object? value, string key) =>
        value is int i ? i : throw new InvalidDataException("[Server Analytics] \"" + key + "\" must hold a 32-bit integer, not " + (value?.GetType().Name ?? "null"));

    static JsonTextWriter Writer(StringBuilder sb) =>
        new(new StringWriter(sb, CultureInfo.InvariantCulture)) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture };

    /// <summary>The custom parameters with every value as text; an absent value stays JSON null.</summary>
    public static string TextObject(IReadOnlyDictionary<string, object> map)
    {
        var sb = new StringBuilder(256);
        using (var w = Writer(sb))
        {
            w.WriteStartObject();
            foreach (var kv in map)
            {
                w.WritePropertyName(kv.Key);
                // Null is handled here because Text would call ToString on it and throw.
                if (kv.Value is null) w.WriteNull();
                else w.WriteValue(Text(kv.Value));
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>The parameters with their JSON types.</summary>
    public static string TypedObject(IReadOnlyDictionary<string, object> map)
    {
        var sb = new StringBuilder(256);
        using (var w = Writer(sb))
        {
            w.WriteStartObject();
            foreach (var kv in map)
            {
                w.WritePropertyName(kv.Key);
                // For true, 5.0 and PlayerSegment.Payer this writes true, 5.0 and 3, where
                // TextObject gives "True", "5" and "Payer".
                WriteTyped(w, kv.Value);
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>A value's text form: booleans "True"/"False", enums by name, spans as [-][d.]hh:mm:ss[.fffffff], numbers plain.</summary>
    public static string Text(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The typed counterpart of Text: numbers and booleans become JSON values of their own, while
    /// spans and unlisted types become strings.
    /// </summary>
    static void WriteTyped(JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(); break;
            case string s: w.WriteValue(s); break;
            case bool b: w.WriteValue(b); break;
            case Enum e:
                // An enum based on ulong can hold values above long.MaxValue, for which
                // Convert.ToInt64 would throw an OverflowException.
                if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) w.WriteValue(Convert.ToUInt64(e, CultureInfo.InvariantCulture));
                else w.WriteValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            case TimeSpan t: w.WriteValue(t.ToString("c", CultureInfo.InvariantCulture)); break;
            case int i: w.WriteValue(i); break;
            case long l: w.WriteValue(l); break;
            // All of these fit in a long, up to 4294967295 for uint; ulong does not and has its
            // own case.
            case short or sbyte or byte or ushort or uint: w.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong ul: w.WriteValue(ul); break;
            // The writer keeps a decimal point on whole reals (5.0), as the server's schema types them.
            case float f: w.WriteValue(f); break;
            // NaN and the infinities have no JSON number; with its default settings the writer
            // puts them in quotes, as "NaN".
            case double d: w.WriteValue(d); break;
            case decimal m: w.WriteValue(m); break;
            // A Guid or a DateTime ends here as an invariant string. A collection does too: it
            // gives its ToString text, not a JSON array.
            default: w.WriteValue(Text(value)); break;
        }
    }
}
