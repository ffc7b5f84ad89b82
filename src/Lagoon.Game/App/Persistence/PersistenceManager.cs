using Lagoon.Engine;

namespace Lagoon.Game.App.Persistence;

/// <summary>Typed reads and writes of persisted items over the world's key-value store; nothing is cached here.</summary>
public static class PersistenceManager
{
    static IPlayerStore Store => World.Current.Store;

    public static int Get(PersistedItem<int> item) => Store.GetInt(item.Key, item.DefaultValue);

    // Bools are 1/0 integers; anything but 1 reads false, whatever the default.
    public static bool Get(PersistedItem<bool> item) => Store.GetInt(item.Key, item.DefaultValue ? 1 : 0) == 1;

    public static float Get(PersistedItem<float> item) => Store.GetFloat(item.Key, item.DefaultValue);

    public static string? Get(PersistedItem<string> item) =>
        Store.HasKey(item.Key) ? Store.GetString(item.Key, item.DefaultValue ?? "") : item.DefaultValue;

    public static void Set(PersistedItem<int> item, int value) => Store.SetInt(item.Key, value);

    public static void Set(PersistedItem<bool> item, bool value) => Store.SetInt(item.Key, value ? 1 : 0);

    public static void Set(PersistedItem<float> item, float value) => Store.SetFloat(item.Key, value);

    /// <summary>Writes the text; a null value deletes the key so the next read gives the item's default.</summary>
    public static void Set(PersistedItem<string> item, string? value)
    {
        if (value is null) Store.DeleteKey(item.Key);
        else Store.SetString(item.Key, value);
    }

    public static bool HasKey<T>(PersistedItem<T> item) => Store.HasKey(item.Key);

    /// <summary>Deletes every stored value and asks the engine to quit, as the window's close button does.</summary>
    public static void ResetAllData()
    {
        Store.DeleteAll();
        World.Current.Input.QuitRequested = true;
        Log.Warning("All player data was deleted; the application will quit.");
    }

    public static bool GetFortuneWheelTutorialShown() => Get(FortuneWheelTutorialShown);

    static readonly PersistedItem<bool> FortuneWheelTutorialShown = new("FortuneWheelTutorialShown", false);
}
