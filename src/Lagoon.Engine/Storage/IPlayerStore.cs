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

/// <summary>A store that lives in memory only: tests and tools. Same typing rules as the file store.</summary>
public sealed class MemoryPlayerStore : IPlayerStore
{
    readonly PlayerValues values = new();

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => values.Set(PlayerValues.CheckKey(key), StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => values.Set(PlayerValues.CheckKey(key), StoredValue.OfFloat(value));

    public void SetString(string key, string value) =>
        values.Set(PlayerValues.CheckKey(key), StoredValue.OfString(PlayerValues.CheckValue(value)));

    public bool HasKey(string key) => values.HasKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();
}
