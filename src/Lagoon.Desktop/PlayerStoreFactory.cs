using Lagoon.Engine;

namespace Lagoon.Desktop;

/// <summary>Opens the player's durable store in the data folder (the --data-dir setting, else the usual per-user place).</summary>
public static class PlayerStoreFactory
{
    public static SqlitePlayerStore Open(string? dataDirectory)
    {
        var folder = new PlayerDataFolder(dataDirectory);
        folder.EnsureExists();
        var store = SqlitePlayerStore.Open(folder);
        // A frame's writes go to the file together at its end: a frame waits for one disk sync at most.
        store.GroupsWrites = true;
        Log.Info($"Player data in {store.Path}.");
        return store;
    }
}
