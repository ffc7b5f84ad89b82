using System.Reflection;
using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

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
