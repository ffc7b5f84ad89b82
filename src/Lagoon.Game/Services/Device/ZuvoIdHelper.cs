using Lagoon.Engine;
using Lagoon.Game.App.Persistence;

namespace Lagoon.Game.Services.Device;

/// <summary>The player's persistent user id: a GUID made on first use, or the id the backend assigns.</summary>
public static class ZuvoIdHelper
{
    public const string USER_ID_KEY = "ZuvoUserId";
    public const string DEVICE_ID_KEY = "ZuvoDeviceId";
    public const string GOOGLE_ID_KEY = "ZuvoGoogleId";
    public const string APPLE_ID_KEY = "ZuvoAppleId";

    static readonly PersistedItem<string> UserId = new(USER_ID_KEY, null);

    sealed class State
    {
        public string? CachedId;
    }

    /// <summary>Never empty.</summary>
    public static string GetID()
    {
        var s = World.Current.GetState<State>();
        if (!string.IsNullOrEmpty(s.CachedId)) return s.CachedId;
        var stored = PersistenceManager.Get(UserId);
        if (!string.IsNullOrWhiteSpace(stored))
        {
            s.CachedId = stored;
            return stored;
        }
        var id = GenerateID();
        SetUserID(id);
        return id;
    }

    /// <summary>
    /// Takes an id from outside (the backend). An empty or blank id is refused with an error and the
    /// local id stays: storing it would leave every later event without a user. Refusing mints nothing.
    /// </summary>
    public static void SetUserID(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Error("ZuvoIdHelper: refused an empty user id; the local id stays.");
            return;
        }
        World.Current.GetState<State>().CachedId = id;
        PersistenceManager.Set(UserId, id);
    }

    public static string GenerateID() => Guid.NewGuid().ToString("D");

    /// <summary>Forgets the cached id (after a wipe of the store).</summary>
    public static void ClearCache() => World.Current.GetState<State>().CachedId = null;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => Privacy.UserBlockManager.OnUserWipeStart += ClearCache;
}
