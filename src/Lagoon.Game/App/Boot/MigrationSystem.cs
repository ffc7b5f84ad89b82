using System.Reflection;
using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

/// <summary>Inclusive range of build numbers a migration step applies to.</summary>
public readonly record struct MigrationVersionRange(int MinVersion, int MaxVersion);

/// <summary>A step's key, the builds it applies to per platform and environment, and whether it runs once.</summary>
public sealed record MigrationKeys(string Key, IReadOnlyDictionary<(Platform, Environment), MigrationVersionRange> MigrationVersionRanges, bool IsOneTimeMigration);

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
        if (keys.IsOneTimeMigration) store.SetInt(keys.Key, 1);
        return true;
    }

    void Migrate();
}

/// <summary>Runs every applicable migration step before anything else reads stored data.</summary>
public static class MigrationSystem
{
    // Nested so they do not hide System.Environment for the rest of this namespace.
    public enum Platform
    {
        Android = 0,
        iOS = 1,
        Editor = 2,
    }

    public enum Environment
    {
        Development = 0,
        Production = 1,
    }

    public static Platform GetPlatform() => Platform.Android;

    public static Environment GetEnvironment() => Environment.Production;

    [StartHook(StartMoment.BeforeSplash)]
    public static void ExecuteMigrations() => ExecuteMigrations(FindMigrations(typeof(MigrationSystem).Assembly));

    /// <summary>Concrete step types with a parameterless constructor, in a stable order.</summary>
    public static IReadOnlyList<IMigration> FindMigrations(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => typeof(IMigration).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IMigration)Activator.CreateInstance(t)!)
            .ToList();

    public static void ExecuteMigrations(IEnumerable<IMigration> migrations)
    {
        int version;
        try
        {
            version = VersionHelper.Version;
        }
        catch (Exception e)
        {
            // Without a build number no range can be judged; skip the pass rather than stop start-up.
            Log.Exception(e);
            return;
        }
        foreach (var m in migrations)
        {
            var migrated = m.TryMigrate(GetPlatform(), GetEnvironment(), version);
            Log.Info((migrated ? "MigrationSystem: Migrated " : "MigrationSystem: Skipped ") + m.GetType().Name);
        }
    }
}

/// <summary>
/// The league's migration for build 1. Build 1 wrote the league record in today's shape, so there is
/// nothing to convert; the step succeeds instead of failing every start of that build.
/// </summary>
public sealed class LeagueMigration : IMigration
{
    static readonly MigrationKeys Keys = new("LeagueMigration", new Dictionary<(Platform, Environment), MigrationVersionRange>
    {
        [(Platform.Android, Environment.Development)] = new(1, 1),
        [(Platform.Android, Environment.Production)] = new(1, 1),
        [(Platform.iOS, Environment.Development)] = new(1, 1),
        [(Platform.iOS, Environment.Production)] = new(1, 1),
    }, false);

    public MigrationKeys migrationKeys => Keys;

    public void Migrate()
    {
    }
}
