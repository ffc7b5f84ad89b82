using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

/// <summary>A step's key, the builds it applies to per platform and environment, and whether it runs once.</summary>
public sealed record MigrationKeys(string Key, IReadOnlyDictionary<(Platform, Environment), MigrationVersionRange> MigrationVersionRanges, bool IsOneTimeMigration);
