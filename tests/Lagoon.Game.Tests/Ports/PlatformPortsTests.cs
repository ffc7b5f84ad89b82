/*
 * Checks the registry of platform ports, which belongs to the current world: lookups throw until a
 * port is installed, and a boot with gaps is refused. A bare world starts empty and shows the
 * failures, while a TestHost starts with defaults in place and shows replacement. Both are
 * disposed at the end of a test, so an installed fake does not reach the next one.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Ports;

namespace Lagoon.Game.Tests.Ports;

public class PlatformPortsTests
{
    // Not a test host's world: nothing fills its registry unless the test does.
    static World BareWorld() => new(new WorldOptions { Platform = new HeadlessPlatform() });

    [Fact]
    public void A_port_nobody_installed_is_the_same_named_error_at_each_ask_and_at_the_boot()
    {
        using var world = BareWorld();
        using (world.MakeCurrent())
        {
            Assert.Contains(nameof(IHaptics), Assert.Throws<MissingPortException>(() => PlatformPorts.Get<IHaptics>()).Message);
            PlatformPorts.Install<IHaptics>(new NoHaptics());
            PlatformPorts.Install<ICrashReporter>(new MemoryCrashReporter());
        }

        // The boot reports its gaps together: one message names two missing ports and leaves out
        // the installed haptics. It throws before the world counts as booted.
        var error = Assert.Throws<MissingPortException>(() => GameBoot.Start(world));
        Assert.Contains(nameof(IAdQuality), error.Message);
        Assert.Contains(nameof(INotificationService), error.Message);
        Assert.DoesNotContain(nameof(IHaptics), error.Message);
        Assert.False(world.IsBooted);
    }

    [Fact]
    public void A_test_world_starts_complete_and_a_test_swaps_one_port_for_its_fake()
    {
        using var host = new TestHost();
        Assert.Empty(PlatformPorts.Missing());
        var fake = new MemoryAnalyticsService();
        PlatformPorts.Install<IAnalyticsService>(fake);
        Assert.Same(fake, PlatformPorts.Get<IAnalyticsService>());
        // Another world keeps its own.
        using (new TestHost()) Assert.NotSame(fake, PlatformPorts.Get<IAnalyticsService>());
        // Disposing the inner host makes the outer world current again, with its fake still
        // installed.
        Assert.Same(fake, PlatformPorts.Get<IAnalyticsService>());
        // Filling the defaults again keeps what a test installed.
        PlatformPorts.InstallMemoryDefaults();
        Assert.Same(fake, PlatformPorts.Get<IAnalyticsService>());
    }

    [Fact]
    public void Only_the_ports_of_the_table_are_installed_and_never_as_nothing()
    {
        using var host = new TestHost();
        // A MemoryStream is a valid IDisposable, so the refusal comes from the port type and not
        // from the value.
        Assert.Throws<ArgumentException>(() => PlatformPorts.Install<IDisposable>(new MemoryStream()));
        Assert.Throws<ArgumentNullException>(() => PlatformPorts.Install<IHaptics>(null!));
    }
}
