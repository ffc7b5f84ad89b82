using System.Reflection;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Audio;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.DebugTools;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Ports;

namespace Lagoon.Platform.Tests;

public class PlatformStandInsTests
{
    [Fact]
    public void Install_makes_the_stand_ins_the_ports_of_that_world_only_and_leaves_none_missing()
    {
        using var folder = new TempFolder();
        using var host = new TestHost();
        // A bare world, not a test host's: nothing but the stand-ins fills its registry.
        using var world = new World(new WorldOptions { Platform = new HeadlessPlatform() });

        var standIns = PlatformStandIns.Install(world, folder.Path);

        // Neither creating the second world nor installing into it may change the current one. The
        // checks up to the using block therefore look at the host's world, which must still have
        // its memory ports and no options.
        Assert.Same(host.World, World.Current);
        Assert.False(HapticManager.IsSupported());
        Assert.IsType<MemoryCrashReporter>(PlatformPorts.Get<ICrashReporter>());
        Assert.Empty(DebugConsole.GetOptions(PlatformStandIns.DebugCategory));
        using (world.MakeCurrent())
        {
            // The world started with an empty registry, so an empty list here means that Install
            // alone supplied the ports.
            Assert.Empty(PlatformPorts.Missing());
            Assert.Same(standIns.Haptics, PlatformPorts.Get<IHaptics>());
            Assert.Same(standIns.CrashReporter, PlatformPorts.Get<ICrashReporter>());
            Assert.Equal(Path.Combine(folder.Path, DesktopCrashReporter.FileName), standIns.CrashReporter.ReportPath);
            Assert.Same(standIns.DeviceIds, PlatformPorts.Get<IDeviceIdSource>());
            Assert.Same(standIns.InstallationIds, PlatformPorts.Get<IInstallationIdSource>());
            Assert.Same(standIns.AdMediation, PlatformPorts.Get<IAdMediation>());
        }
        // Leaving the scope brings the host's world back, with its own ports unchanged.
        Assert.IsType<MemoryDeviceIds>(PlatformPorts.Get<IDeviceIdSource>());
    }

    [Fact]
    public void The_game_plays_through_the_installed_haptics_behind_its_own_switch()
    {
        using var folder = new TempFolder();
        using var host = new TestHost();
        var standIns = PlatformStandIns.Install(host.World, folder.Path);

        HapticManager.Play(HapticType.Success);
        PersistenceManager.Set(HapticManager.HapticsEnabled, false);
        HapticManager.Play(HapticType.Failure);

        Assert.Equal([Game.Ports.HapticPreset.Success], standIns.Haptics.Played);
    }

    static bool Knob(PlatformStandIns s, string name) => name switch
    {
        "HapticsSupported" => s.Haptics.IsSupported,
        "CrashCollection" => s.CrashReporter.CollectionEnabled,
        "EchoToConsole" => s.Haptics.Echo is not null && s.CrashReporter.Echo is not null,
        "AdvertisingIdFails" => s.DeviceIds.AdvertisingIdFails,
        "DeviceIdFails" => s.DeviceIds.DeviceIdFails,
        "InstallationIdFails" => s.InstallationIds.InstallationIdFails,
        "InstallationIdHangs" => s.InstallationIds.InstallationIdHangs,
        "AttributionStartFails" => s.Attribution.StartFails,
        "NotificationPermission" => s.Notifications.PermissionGranted,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Each knob goes through three states: its default, the opposite set by text, and back by
    /// Toggle. HapticsSupported, for example, starts On, turns false with "off" and is true again
    /// after the toggle.
    /// </summary>
    [Theory]
    [InlineData("HapticsSupported", true)]
    [InlineData("CrashCollection", true)]
    [InlineData("EchoToConsole", false)]
    [InlineData("AdvertisingIdFails", false)]
    [InlineData("DeviceIdFails", false)]
    [InlineData("InstallationIdFails", false)]
    [InlineData("InstallationIdHangs", false)]
    [InlineData("AttributionStartFails", false)]
    [InlineData("NotificationPermission", false)]
    public void Each_console_switch_shows_and_steers_its_knob(string name, bool initially)
    {
        using var folder = new TempFolder();
        using var host = new TestHost();
        var standIns = PlatformStandIns.Install(host.World, folder.Path);
        var option = Assert.IsType<BoolOption>(DebugConsole.Find(PlatformStandIns.DebugCategory, name));

        Assert.Equal(initially, Knob(standIns, name));
        Assert.Equal(initially ? "On" : "Off", option.DisplayValue);
        Assert.True(option.TrySetText(initially ? "off" : "on"));
        Assert.Equal(!initially, Knob(standIns, name));
        option.Toggle();
        Assert.Equal(initially, Knob(standIns, name));
    }

    [Fact]
    public void The_console_button_writes_a_test_report_that_the_read_only_options_show()
    {
        using var folder = new TempFolder();
        using var host = new TestHost();
        var standIns = PlatformStandIns.Install(host.World, folder.Path);
        DebugOption Find(string name) => DebugConsole.Find(PlatformStandIns.DebugCategory, name)!;

        Assert.Equal("0", Find("CrashReports").DisplayValue);
        // The report must be written before Invoke returns, as the count and the file are read
        // right after without a step.
        Assert.IsType<ButtonOption>(Find("RecordTestReport")).Invoke();

        Assert.Equal("1", Find("CrashReports").DisplayValue);
        Assert.Equal(standIns.CrashReporter.ReportPath, Find("CrashReportFile").DisplayValue);
        Assert.True(Find("CrashReports").IsReadOnly);
        Assert.True(Find("CrashReportFile").IsReadOnly);
        Assert.Contains(PlatformStandIns.TestReportMessage, File.ReadAllText(standIns.CrashReporter.ReportPath));
    }

    [Fact]
    public void The_stand_ins_reach_no_window_or_drawing_library()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var open = new Queue<Assembly>([typeof(PlatformStandIns).Assembly]);
        while (open.Count > 0)
        {
            foreach (var name in open.Dequeue().GetReferencedAssemblies())
            {
                // Skips names already met, which also ends the walk when assemblies are reached by
                // several paths.
                if (!seen.Add(name.Name!)) continue;
                Assert.DoesNotContain("Raylib", name.Name!, StringComparison.OrdinalIgnoreCase);
                // Only Lagoon assemblies are loaded and searched further; others are checked by
                // name and not opened.
                if (name.Name!.StartsWith("Lagoon.", StringComparison.Ordinal)) open.Enqueue(Assembly.Load(name));
            }
        }
        // Guards against a walk that passes because it found nothing: the game's assembly must
        // have been reached.
        Assert.Contains("Lagoon.Game", seen);
    }
}
