using Lagoon.Engine;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.LiveEvents;

/// <summary>
/// A live event's stored record: one JSON string under its key, read whole and written whole after each change (the
/// store makes every write durable when it returns). A record that cannot be read is logged, its text kept under
/// the key with <see cref="CorruptSuffix"/> for a look later, and the event starts from a fresh record; it never
/// throws into the event.
/// </summary>
public static class StoredRecord
{
    public const string CorruptSuffix = "_corrupt";

    /// <summary>The record under <paramref name="key"/>; a fresh one when there is none or it is unreadable.</summary>
    public static T Read<T>(string key) where T : class, new()
    {
        var store = World.Current.Store;
        var text = store.GetString(key, "");
        if (text.Length == 0) return new T();
        string problem;
        try
        {
            if (JsonConvert.DeserializeObject<T>(text, WireJson.Settings) is { } record) return record;
            problem = "it holds no record";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        Log.Error("StoredRecord: the record under \"" + key + "\" cannot be read (" + problem + "); it is kept under \"" + key + CorruptSuffix +
                  "\" and the event starts afresh.");
        store.SetString(key + CorruptSuffix, text);
        var fresh = new T();
        Write(key, fresh);
        return fresh;
    }

    /// <summary>Writes the whole record under <paramref name="key"/>.</summary>
    public static void Write<T>(string key, T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        World.Current.Store.SetString(key, JsonConvert.SerializeObject(record, WireJson.Settings));
    }

    public static bool Exists(string key) => World.Current.Store.HasKey(key);

    public static void Delete(string key) => World.Current.Store.DeleteKey(key);
}
