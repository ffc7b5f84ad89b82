using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Game.Modules.Services.Backend;
using Lagoon.Game.Modules.Services.Privacy;
using Lagoon.Game.Modules.Services.RemoteContent;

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

    public static async Task<DesktopBackend> StartAsync(DesktopOptions options, string dataFolder)
    {
        if (options.BackendUrl is { } url)
        {
            return new DesktopBackend(BackendSettings.ForOneHost(url,
                options.ClientCertificate is { } certificate ? await File.ReadAllBytesAsync(certificate) : null,
                options.ClientCertificatePassword,
                options.TrustRoot is { } root ? await File.ReadAllBytesAsync(root) : null), null, null);
        }
        var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = Path.Combine(dataFolder, StandInFolderName) });
        Log.Info($"Backend: the in-process stand-in at {host.BaseAddress}, its data in {host.DataDirectory}.");
        return new DesktopBackend(SettingsFor(host), host, host.CdnAddress?.ToString().TrimEnd('/'));
    }

    /// <summary>What the game needs to talk to a stand-in: its address, its client certificate and its authority.</summary>
    public static BackendSettings SettingsFor(BackendHost host) => BackendSettings.ForOneHost(host.BaseAddress.ToString(),
        File.ReadAllBytes(host.Certificates.ClientPath), host.Settings.ClientCertificatePassword, File.ReadAllBytes(host.Certificates.AuthorityPath));

    /// <summary>Points the world's API, live-ops and CDN addresses here; before the boot.</summary>
    public void Apply(World world)
    {
        using var _ = world.MakeCurrent();
        BackendData.Settings = Settings;
        if (CdnBaseUrl is { } cdn) RemoteContentSystem.CdnBaseUrl = cdn;
        // The stand-in's data is the backend's, not the player's: an account wipe leaves it be.
        if (StandIn is not null) UserBlockManager.KeepOnWipe(StandIn.DataDirectory);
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
        if (StandIn is not null) await StandIn.DisposeAsync();
    }
}
