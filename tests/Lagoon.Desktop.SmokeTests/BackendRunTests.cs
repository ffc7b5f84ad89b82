/*
 * Starts a DesktopBackend in both of its modes and proves each one with a real country lookup from
 * a headless world. A test gets the backend from StartAsync and passes it to LookUpCountry, which
 * boots a world against it, pumps frames until the lookup ends and returns the answer with the
 * addresses then in force. The addresses are read through static members, so they are taken before
 * that world is disposed. The backend must be started before the boot and stay alive until the
 * lookup is over. The address theory needs none of this and only calls CheckUrl.
 */
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.RemoteContent;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Where the desktop run gets its backend: the stand-in in-process by default, a deployment with --backend.</summary>
public sealed class BackendRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps runs from finding each
    /// other's certificates.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "lagoon-backend-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The address cases never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    static (Lagoon.Wire.UserCountryData? Data, string? Failure, BackendSettings Settings, string Cdn) LookUpCountry(DesktopBackend backend, string dataDir)
    {
        var clock = new ManualTimeSource();
        using var world = Program.CreateWorld(new HeadlessPlatform(), new MemoryPlayerStore(), clock);
        using var _ = world.MakeCurrent();
        var previous = SynchronizationContext.Current;
        // Awaits begun from here capture the world's context, so their continuations are posted to
        // it and not to the test runner's. The finally puts the old context back even when an
        // assertion throws.
        SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        try
        {
            Program.Boot(world, new DesktopOptions { DataDirectory = dataDir }, backend);
            var lookup = UserCountryDataHelper.GetCountryData();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // Game time moves by 1/60 s a frame, but the limit is 20 s of real time because the
            // reply crosses a real connection. The sleep gives that work room, and a lookup that
            // hangs ends in the failed assertion below.
            while (!lookup.IsCompleted && DateTime.UtcNow < deadline)
            {
                clock.Advance(1 / 60.0);
                world.Frame(1 / 60f);
                Thread.Sleep(1);
            }
            Assert.True(lookup.IsCompleted);
            return (lookup.Result.countryData, lookup.Result.failResult, BackendData.Settings, RemoteContentSystem.CdnBaseUrl);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public async Task The_default_run_starts_the_stand_in_in_process_and_the_country_lookup_against_it_succeeds()
    {
        var backend = await DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir);
        string certificate;
        // This block disposes the first backend before the second start on the same folder.
        await using (backend)
        {
            var standIn = backend.StandIn!;
            Assert.Equal(Path.Combine(dataDir, DesktopBackend.StandInFolderName), standIn.DataDirectory);
            Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(standIn.BaseAddress.Host)));
            Assert.True(standIn.Certificates.Generated);
            certificate = standIn.Certificates.Client.Thumbprint;

            var (data, failure, settings, cdn) = LookUpCountry(backend, dataDir);
            Assert.Null(failure);
            Assert.Equal("GB", data!.CountryCode);
            Assert.Equal(new Uri(standIn.BaseAddress, "api/v1/").ToString(), settings.ApiBase);
            Assert.Equal(settings.ApiBase, settings.LiveOpsBase);
            // Uri.ToString ends a bare host address with a slash, while the CDN base is held
            // without one.
            Assert.Equal(standIn.CdnAddress!.ToString().TrimEnd('/'), cdn);
            Assert.True(RemoteContentSystem.IsAllowedCdn(cdn));
        }

        // The next run finds its certificates and goes on with them.
        await using var again = await DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir);
        Assert.False(again.StandIn!.Certificates.Generated);
        Assert.Equal(certificate, again.StandIn.Certificates.Client.Thumbprint);
    }

    [Fact]
    public async Task With_a_backend_address_the_run_talks_to_that_deployment_and_starts_nothing()
    {
        var deployment = Path.Combine(dataDir, "deployment");
        await using var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = deployment });
        var player = Path.Combine(dataDir, "player");
        var options = new DesktopOptions
        {
            DataDirectory = player,
            BackendUrl = host.BaseAddress.ToString(),
            ClientCertificate = host.Certificates.ClientPath,
            ClientCertificatePassword = host.Settings.ClientCertificatePassword,
            TrustRoot = host.Certificates.AuthorityPath,
        };
        Assert.DoesNotContain(host.Settings.ClientCertificatePassword!, options.ToString());

        await using (var backend = await DesktopBackend.StartAsync(options, player))
        {
            Assert.Null(backend.StandIn);
            var (data, failure, _, cdn) = LookUpCountry(backend, player);
            Assert.Null(failure);
            Assert.Equal("GB", data!.CountryCode);
            Assert.Equal(RemoteContentSystem.CDN_BaseUrl, cdn);
        }
        Assert.False(Directory.Exists(Path.Combine(player, DesktopBackend.StandInFolderName)));

        // Without the client certificate the deployment refuses the game.
        await using var bare = await DesktopBackend.StartAsync(options with { ClientCertificate = null, ClientCertificatePassword = null }, player);
        var refused = LookUpCountry(bare, player);
        Assert.Null(refused.Data);
        Assert.False(string.IsNullOrEmpty(refused.Failure));
    }

    /// <summary>
    /// A null problem means the address is accepted; otherwise it is a fragment the error must
    /// contain. A port and a lone trailing slash pass, but "/api/v1" or "user@" does not.
    /// </summary>
    [Theory]
    [InlineData("https://backend.example.net", null)]
    [InlineData("https://127.0.0.1:8443/", null)]
    [InlineData("http://backend.example.net", "https")]
    [InlineData("https://backend.example.net/api/v1", "without a path")]
    [InlineData("https://user@backend.example.net", "without a path")]
    [InlineData("backend.example.net", "https")]
    public void A_backend_address_is_an_https_host_without_a_path(string url, string? problem)
    {
        var error = DesktopBackend.CheckUrl(url);
        if (problem is null) Assert.Null(error);
        else Assert.Contains(problem, error);
    }
}
