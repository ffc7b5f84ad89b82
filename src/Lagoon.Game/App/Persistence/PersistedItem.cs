namespace Lagoon.Game.App.Persistence;

/// <summary>A stored value's key and the value a read gives while the key is absent.</summary>
public sealed class PersistedItem<T>
{
    public PersistedItem(string key, T? defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        DefaultValue = defaultValue;
    }

    public string Key { get; }

    /// <summary>For a string item this may be null (absent).</summary>
    public T? DefaultValue { get; }

    public override string ToString() => Key;
}
