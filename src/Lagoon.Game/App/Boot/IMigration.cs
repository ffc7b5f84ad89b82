/*
 * Defines a stored-data conversion and the check that decides whether it runs. Implementers supply
 * the keys and Migrate; TryMigrate returns true only when Migrate ran to its end.
 */
using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

/// <summary>One conversion of stored data written by older builds.</summary>
public interface IMigration
{
    MigrationKeys migrationKeys { get; }

    bool TryMigrate(Platform currentPlatform, Environment currentEnvironment, int currentVersion)
    {
        var keys = migrationKeys;
        var store = World.Current.Store;
        if (keys.IsOneTimeMigration && store.HasKey(keys.Key)) return false;
        if (!keys.MigrationVersionRanges.TryGetValue((currentPlatform, currentEnvironment), out var range)) return false;
        // Both ends of the range are included: 10 to 20 runs at 10 and at 20.
        if (currentVersion < range.MinVersion || currentVersion > range.MaxVersion) return false;
        try
        {
            Migrate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("MigrationSystem: Failed to migrate " + GetType().Name);
            return false;
        }
        // Marked only after success, so a conversion that threw is tried again on the next call.
        if (keys.IsOneTimeMigration) store.SetInt(keys.Key, 1);
        return true;
    }

    void Migrate();
}
