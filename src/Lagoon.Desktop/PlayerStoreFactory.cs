using Lagoon.Engine;

namespace Lagoon.Desktop;

/// <summary>Opens the player's durable store in the data folder (the --data-dir setting, else the usual per-user place).</summary>
public static class PlayerStoreFactory
{
    /// <param name="held">Runs once the folder is this copy's, before the store's file opens.</param>
    public static SqlitePlayerStore Open(string? dataDirectory, Action? held = null)
    {
        var folder = new PlayerDataFolder(dataDirectory);
        folder.EnsureExists();
        var store = SqlitePlayerStore.Open(folder, null, held);
        // A frame's writes go to the file together at its end: a frame waits for one disk sync at most.
        store.GroupsWrites = true;
        Log.Info($"Player data in {store.Path}.");
        return store;
    }
}
