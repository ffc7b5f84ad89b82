namespace Lagoon.Engine;

/// <summary>
/// The player's key-value store. Values are int, float or string; a key holds one type at a time and
/// reading it as another type gives the default. A file store's Set is durable when it returns, or, when it groups
/// a frame's writes, once the writer thread has put that frame's writes into the file; focus loss and close wait for it.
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

    /// <summary>
    /// Writes set until the scope ends go to the file together, in one commit: a kill keeps all of them or none.
    /// A store in memory has nothing to group.
    /// </summary>
    IDisposable BeginBatch() => NoBatch.Instance;
}

sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();

    public void Dispose()
    {
    }
}

/// <summary>What the player should be told about the store. Each is given out once per occasion.</summary>
public enum PlayerStoreNotice
{
    /// <summary>Writes fail for want of disk space; the values wait in memory until space is freed.</summary>
    DiskFull = 1,
    /// <summary>The store file is read-only; values set in this run live in memory only.</summary>
    ReadOnly = 2,
    /// <summary>Writes fail for another reason; the values wait in memory and are tried again.</summary>
    CannotSave = 3,
    /// <summary>The file was damaged: what still read was kept, the rest is lost.</summary>
    ProgressMayBeLost = 4,
}

/// <summary>
/// A store kept in a file, whose writes can fail. A failed write never throws into the game: the value stays
/// in memory, is written again with the next write, on <see cref="Flush"/> (focus loss) and at close, and a
/// notice tells the player once.
/// </summary>
public interface IDurablePlayerStore : IPlayerStore
{
    /// <summary>True while some values set live in memory only.</summary>
    bool HasUnsavedValues { get; }

    /// <summary>Writes what earlier writes could not; true when the file holds every value.</summary>
    bool Flush();

    /// <summary>The end of a frame: a store that groups a frame's writes commits them now.</summary>
    void EndFrame();

    /// <summary>The next notice for the player, or false when there is none.</summary>
    bool TryTakeNotice(out PlayerStoreNotice notice);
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
