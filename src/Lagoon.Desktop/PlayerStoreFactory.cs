using Lagoon.Engine;

namespace Lagoon.Desktop;

/// <summary>
/// Opens the player's store in the data folder. The durable SQLite store is not in this build yet, so the
/// player's data lives in memory for the session; swapping the store in is a one-line change here.
/// </summary>
public static class PlayerStoreFactory
{
    public static IPlayerStore Open(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Log.Info($"Player data folder {dataDirectory} (kept in memory for now).");
        return new MemoryPlayerStore();
    }
}
