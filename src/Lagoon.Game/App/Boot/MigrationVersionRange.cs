using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

/// <summary>Inclusive range of build numbers a migration step applies to.</summary>
public readonly record struct MigrationVersionRange(int MinVersion, int MaxVersion);
