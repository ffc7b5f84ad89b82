using Lagoon.Engine;
using Environment = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Platform = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.App.Boot;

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
