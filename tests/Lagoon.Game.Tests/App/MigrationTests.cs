/*
 * Checks when a migration step runs and what a whole pass does when one step fails. The nested
 * Step counts its runs and holds a single range, Android with Production from 3 to 5, so a test
 * can call TryMigrate with a chosen platform, environment and version. Other tests call
 * ExecuteMigrations, which takes the build number from the "version" resource instead. The host
 * comes first in each test, since the run-once mark is read from its store and the log lines from
 * its handler.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Env = Lagoon.Game.App.Boot.MigrationSystem.Environment;
using Plat = Lagoon.Game.App.Boot.MigrationSystem.Platform;

namespace Lagoon.Game.Tests.App;

public class MigrationTests
{
    sealed class Step(bool oneTime, bool fails = false) : IMigration
    {
        public int Runs;

        public MigrationKeys migrationKeys { get; } = new("StepKey", new Dictionary<(Plat, Env), MigrationVersionRange>
        {
            [(Plat.Android, Env.Production)] = new(3, 5),
        }, oneTime);

        public void Migrate()
        {
            // Counted before the throw, so a failed attempt counts as a run too.
            Runs++;
            if (fails) throw new InvalidOperationException("conversion failed");
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_range_is_inclusive(int version, bool runs)
    {
        using var host = new TestHost();
        var step = new Step(oneTime: false);
        // The cast is needed because TryMigrate comes from IMigration and Step does not declare
        // it.
        Assert.Equal(runs, ((IMigration)step).TryMigrate(Plat.Android, Env.Production, version));
        Assert.Equal(runs ? 1 : 0, step.Runs);
    }

    [Theory]
    [InlineData(Plat.iOS, Env.Production)]
    [InlineData(Plat.Android, Env.Development)]
    [InlineData(Plat.Editor, Env.Production)]
    public void A_pair_without_a_range_never_runs(Plat platform, Env environment)
    {
        using var host = new TestHost();
        Assert.False(((IMigration)new Step(false)).TryMigrate(platform, environment, 4));
    }

    [Fact]
    public void A_one_time_step_is_marked_and_then_skipped_whatever_the_version()
    {
        using var host = new TestHost();
        var step = new Step(oneTime: true);
        IMigration m = step;
        Assert.True(m.TryMigrate(Plat.Android, Env.Production, 4));
        Assert.Equal(1, host.World.Store.GetInt("StepKey"));
        // Version 4 is inside the range, so the stored mark is what turns this second call down.
        Assert.False(m.TryMigrate(Plat.Android, Env.Production, 4));
        Assert.Equal(1, step.Runs);
    }

    [Fact]
    public void A_failing_step_is_logged_skipped_and_tried_again_next_time()
    {
        using var host = new TestHost(resources: new ResourceStore(new MemoryResourceSource().Add("version", "4")));
        var step = new Step(oneTime: true, fails: true);
        // Both steps have version 4 in range; the second one shows that the pass carries on after
        // the first has thrown.
        MigrationSystem.ExecuteMigrations([step, new Step(false)]);
        // Without the mark, the next pass will try the failed step again.
        Assert.False(host.World.Store.HasKey("StepKey"));
        var messages = host.LogHandler.Entries.Select(e => e.Message).ToList();
        Assert.Contains("MigrationSystem: Failed to migrate Step", messages);
        Assert.Contains("conversion failed", messages);
        Assert.Equal(["MigrationSystem: Skipped Step", "MigrationSystem: Migrated Step"], messages.Where(m => m.StartsWith("MigrationSystem: Skipped") || m.StartsWith("MigrationSystem: Migrated")));
    }

    [Theory]
    [InlineData("1", "MigrationSystem: Migrated LeagueMigration")]
    [InlineData("2", "MigrationSystem: Skipped LeagueMigration")]
    public void The_shipped_pass_never_fails_at_any_build(string build, string line)
    {
        using var host = new TestHost(resources: new ResourceStore(new MemoryResourceSource().Add("version", build)));
        MigrationSystem.ExecuteMigrations();
        Assert.Contains(line, host.LogHandler.Entries.Select(e => e.Message));
        Assert.DoesNotContain(host.LogHandler.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(MigrationSystem.FindMigrations(typeof(MigrationSystem).Assembly), m => m is LeagueMigration);
    }

    [Fact]
    public void Without_a_build_number_the_pass_is_skipped_and_start_up_goes_on()
    {
        using var host = new TestHost();
        // The host has no "version" resource, and the call must log that and return rather than
        // throw.
        MigrationSystem.ExecuteMigrations();
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("\"version\""));
    }
}
