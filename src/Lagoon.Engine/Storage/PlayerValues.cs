namespace Lagoon.Engine;

/// <summary>
/// The typing rules every player store shares: one type per key, a read as another type gives the
/// caller's default. Locked throughout because a Dictionary read racing a write is not safe.
/// </summary>
internal sealed class PlayerValues
{
    readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    readonly object gate = new();

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>True when the key already holds exactly this value, so a store can skip the write.</summary>
    public bool Holds(string key, in StoredValue value)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v == value;
    }

    public void Set(string key, in StoredValue value)
    {
        lock (gate) values[key] = value;
    }

    public bool Remove(string key)
    {
        lock (gate) return values.Remove(key);
    }

    public void Clear()
    {
        lock (gate) values.Clear();
    }

    public KeyValuePair<string, StoredValue>[] Snapshot()
    {
        lock (gate) return values.ToArray();
    }

    /// <summary>
    /// A key must be non-empty, well-formed UTF-16: the file stores keys as UTF-8 text, where two
    /// different lone surrogates would collapse into one key.
    /// </summary>
    public static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("A key cannot be empty.", nameof(key));
        if (!IsWellFormed(key)) throw new ArgumentException($"Key '{key}' holds an unpaired surrogate.", nameof(key));
        return key;
    }

    /// <summary>
    /// Strings are stored as UTF-8 text, which cannot hold an unpaired surrogate (a name cut in the middle
    /// of an emoji): both stores keep such a string as the file would give it back, with U+FFFD in its place.
    /// </summary>
    public static string CheckValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return IsWellFormed(value) ? value : System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(value));
    }

    static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }
}
