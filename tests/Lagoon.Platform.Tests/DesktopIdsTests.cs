namespace Lagoon.Platform.Tests;

public class DesktopIdsTests
{
    [Fact]
    public async Task The_ids_are_made_once_per_installation_and_stay_across_runs()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        var devices = new DesktopDeviceIds(folder.Path);
        var installation = new DesktopInstallationIds(folder.Path);
        var ad = devices.ReadAdvertisingId();
        var device = devices.ReadDeviceId();
        var analytics = await installation.GetAnalyticsInstallationIdAsync();
        var attribution = installation.GetAttributionId();

        Assert.True(Guid.TryParse(ad, out _));
        Assert.Matches("^[0-9a-f]{16}$", device!);
        // All four must differ, although the two classes work in the same folder.
        Assert.Equal(4, new[] { ad, device, analytics, attribution }.Distinct().Count());

        // A later run (new objects) reads the same; another installation has its own.
        Assert.Equal((ad, device), (new DesktopDeviceIds(folder.Path).ReadAdvertisingId(), new DesktopDeviceIds(folder.Path).ReadDeviceId()));
        Assert.Equal(analytics, await new DesktopInstallationIds(folder.Path).GetAnalyticsInstallationIdAsync());
        Assert.Equal(attribution, new DesktopInstallationIds(folder.Path).GetAttributionId());
        Assert.NotEqual(ad, new DesktopDeviceIds(other.Path).ReadAdvertisingId());
        // Each class keeps one file of its own. Sorting ordinally makes the check independent of
        // the order in which the file system lists them.
        Assert.Equal([DesktopDeviceIds.FileName, DesktopInstallationIds.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_knobs_play_a_missing_service_a_platform_error_and_an_sdk_that_fails_hangs_or_is_late()
    {
        using var folder = new TempFolder();
        var devices = new DesktopDeviceIds(folder.Path) { AdvertisingIdFails = true, DeviceIdFails = true };
        Assert.Equal(DesktopDeviceIds.NoServiceMessage, Assert.Throws<InvalidOperationException>(() => devices.ReadAdvertisingId()).Message);
        Assert.Equal(DesktopDeviceIds.PlatformErrorMessage, Assert.Throws<InvalidOperationException>(() => devices.ReadDeviceId()).Message);
        // Failed reads count too, one for each method.
        Assert.Equal(2, devices.ReadCount);

        var installation = new DesktopInstallationIds(folder.Path) { InstallationIdFails = true };
        Assert.Equal(DesktopInstallationIds.FailureMessage, (await Assert.ThrowsAsync<InvalidOperationException>(installation.GetAnalyticsInstallationIdAsync)).Message);
        installation.InstallationIdFails = false;
        installation.InstallationIdHangs = true;
        // This task is kept but not awaited, since awaiting it would stall the test.
        var hanging = installation.GetAnalyticsInstallationIdAsync();
        await Task.Delay(200);
        Assert.False(hanging.IsCompleted);
        installation.InstallationIdHangs = false;
        installation.AnswerDelay = TimeSpan.FromMilliseconds(150);
        var late = installation.GetAnalyticsInstallationIdAsync();
        // Looked at straight after the call, well within the 150 ms delay, so an answer given at
        // once would show.
        Assert.False(late.IsCompleted);
        // The ten-second limit turns an answer that fails to come into a timeout error instead of
        // a hanging test run.
        Assert.NotEmpty(await late.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_costs_only_the_stability_of_the_ids()
    {
        using var host = new Lagoon.Engine.Testing.TestHost();
        using var folder = new TempFolder();
        var blocked = Path.Combine(folder.Path, "data");
        // A file now holds the name where the data folder belongs, so the folder cannot be created
        // and the id cannot be stored.
        File.WriteAllText(blocked, "");
        var devices = new DesktopDeviceIds(blocked);
        var id = devices.ReadDeviceId();
        Assert.Matches("^[0-9a-f]{16}$", id!);
        // With nothing on disk to read back, the second read can match only if the object
        // remembers the id.
        Assert.Equal(id, devices.ReadDeviceId());
        Assert.Contains(host.LogHandler.Entries, e => e.Level == Lagoon.Engine.LogLevel.Error && e.Message.Contains(devices.FilePath, StringComparison.Ordinal));
    }
}
