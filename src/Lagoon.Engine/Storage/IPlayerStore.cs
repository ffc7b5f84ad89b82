namespace Lagoon.Engine;

/// <summary>
/// The player's key-value store. Values are int, float or string; a key holds one type at a time and
/// reading it as another type gives the default. Every Set is durable when it returns.
/// </summary>
public interface IPlayerStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>A store that lives in memory only: tests and tools.</summary>
public sealed class MemoryPlayerStore : IPlayerStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[Check(key)] = value;

    public void SetFloat(string key, float value) => values[Check(key)] = value;

    public void SetString(string key, string value) => values[Check(key)] = value ?? throw new ArgumentNullException(nameof(value));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    static string Check(string key) => string.IsNullOrEmpty(key) ? throw new ArgumentException("A key cannot be empty.", nameof(key)) : key;
}
