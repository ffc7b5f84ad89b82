using System.Security.Cryptography.X509Certificates;
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteContent;

namespace Lagoon.Desktop;

/// <summary>
/// The backend a desktop run talks to. With --backend, that deployment (client certificate and extra trust root from
/// the options, password from the environment); without it, the stand-in started in-process on a free loopback
/// port with its data in the player's folder, so the default run needs no network.
/// </summary>
public sealed class DesktopBackend : IAsyncDisposable
{
    public const string StandInFolderName = "backend";

    DesktopBackend(BackendSettings settings, BackendHost? standIn, string? cdnBaseUrl)
    {
        Settings = settings;
        StandIn = standIn;
        CdnBaseUrl = cdnBaseUrl;
    }

    public BackendSettings Settings { get; }

    /// <summary>The in-process stand-in, or none when a deployment was configured.</summary>
    public BackendHost? StandIn { get; }

    /// <summary>The content CDN to use instead of the built-in one, or none.</summary>
    public string? CdnBaseUrl { get; }

    public static Task<DesktopBackend> StartAsync(DesktopOptions options, string dataFolder)
    {
        if (options.BackendUrl is { } url)
        {
            // Read at once: the world then boots with the deployment's settings in place, as it always did.
            try
            {
                return Task.FromResult(new DesktopBackend(BackendSettings.ForOneHost(url,
                    options.ClientCertificate is { } certificate ? File.ReadAllBytes(certificate) : null,
                    options.ClientCertificatePassword,
                    options.TrustRoot is { } root ? File.ReadAllBytes(root) : null), null, null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Task.FromException<DesktopBackend>(e);
            }
        }
        return StartStandInAsync(StandInFolder(dataFolder));
    }

    /// <summary>Where the stand-in keeps its data in a player's data folder.</summary>
    public static string StandInFolder(string dataFolder) => Path.Combine(dataFolder, StandInFolderName);

    /// <summary>The stand-in with its data in <paramref name="folder"/>, up and warmed by one request of the game's kind.</summary>
    public static async Task<DesktopBackend> StartStandInAsync(string folder)
    {
        // Said in the game's log once the world is up: the stand-in starts before it.
        var notices = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder, Notice = notices.Enqueue });
        var backend = new DesktopBackend(SettingsFor(host), host, host.CdnAddress?.ToString().TrimEnd('/')) { notices = notices };
        try
        {
            // The game's own TLS path, made here on the pool and kept: the game's calls go through it, over the
            // connection its warm-up opened, instead of each client opening the certificate and shaking hands again.
            backend.transport = BackendTls.CreateHandler(backend.Settings, out backend.transportCertificate);
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        // Not waited for: the game's first request may come first and share the costs, never wait for it.
        backend.WarmedUp = backend.WarmUpAsync(host, backend.transport);
        return backend;
    }

    HttpClientHandler? transport;
    X509Certificate2? transportCertificate;
    System.Collections.Concurrent.ConcurrentQueue<string>? notices;

    /// <summary>The stand-in's warm-up; done at once for a deployment. It ends without a fault whatever happened.</summary>
    public Task WarmedUp { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// One real HTTPS request to the stand-in through the game's own TLS path (its client certificate, its check of the
    /// server), beside one plain request to its content port: the first requests of a process pay for the TLS stack,
    /// the certificate checks and the request pipeline on both ends, and they are paid here, on the pool, instead of
    /// by the start-up chain's first call. Best effort: a failure is left to the game's requests to meet and report.
    /// </summary>
    Task WarmUpAsync(BackendHost host, HttpMessageHandler handler) => Task.WhenAll(Task.Run(async () =>
    {
        try
        {
            using var client = new HttpClient(handler, false) { Timeout = Settings.RequestTimeout };
            using var response = await client.GetAsync(new Uri(host.BaseAddress, BackendHost.HealthPath.TrimStart('/')));
            if (!response.IsSuccessStatusCode) Log.Warning($"[Backend] The stand-in's warm-up request answered {(int)response.StatusCode}.");
        }
        catch (Exception e)
        {
            Log.Warning("[Backend] The stand-in's warm-up request failed: " + e.Message);
        }
    }), Task.Run(async () =>
    {
        if (host.CdnAddress is not { } cdn) return;
        try
        {
            // Any answer will do: the path only has to go through the server's request pipeline.
            using var client = new HttpClient { Timeout = Settings.RequestTimeout };
            using var _ = await client.GetAsync(new Uri(cdn, BackendHost.HealthPath.TrimStart('/')));
        }
        catch (Exception e)
        {
            // The content port's own requests meet whatever this met.
            Ahead.Failed("the content port's request pipeline", e);
        }
    }));

    /// <summary>What the game needs to talk to a stand-in: its address, its client certificate and its authority.</summary>
    public static BackendSettings SettingsFor(BackendHost host) => BackendSettings.ForOneHost(host.BaseAddress.ToString(),
        File.ReadAllBytes(host.Certificates.ClientPath), host.Settings.ClientCertificatePassword, File.ReadAllBytes(host.Certificates.AuthorityPath));

    /// <summary>Points the world's API, live-ops and CDN addresses here; before the boot.</summary>
    public void Apply(World world)
    {
        using var _ = world.MakeCurrent();
        BackendData.Settings = Settings;
        if (transport is not null) BackendData.Transport = transport;
        if (CdnBaseUrl is { } cdn) RemoteContentSystem.CdnBaseUrl = cdn;
        if (StandIn is null) return;
        // Said once the game uses it: a run that stops before (its data folder in use) says that alone.
        Log.Info($"Backend: the in-process stand-in at {StandIn.BaseAddress}, its data in {StandIn.DataDirectory}.");
        while (notices?.TryDequeue(out var notice) == true) Log.Warning(notice);
        // The stand-in's data is the backend's, not the player's: an account wipe leaves it be.
        UserBlockManager.KeepOnWipe(StandIn.DataDirectory);
    }

    /// <summary>Checks a --backend value: an absolute https address with no path beyond "/".</summary>
    public static string? CheckUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return $"--backend expects an https address such as https://backend.example.net (got '{url}').";
        if (uri.PathAndQuery is not "/" || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return $"--backend takes the scheme and host only, without a path (got '{url}').";
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (StandIn is null) return;
        // A warm-up cut off by the stop would only report a failure of its own making.
        await WarmedUp;
        await StandIn.DisposeAsync();
        transport?.Dispose();
        transportCertificate?.Dispose();
    }
}
