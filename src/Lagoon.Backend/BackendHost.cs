using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lagoon.Backend;

/// <summary>
/// The stand-in backend, hosted in-process on Kestrel. It listens on a loopback address only: anything else is
/// refused before a socket is opened.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string HealthPath = "/health";
    public const string HealthAnswer = "ok";

    readonly WebApplication app;

    BackendHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"http://127.0.0.1:PORT/" with the port actually bound.</summary>
    public Uri BaseAddress { get; }

    /// <param name="address">A loopback address; IPv4's when null.</param>
    /// <param name="port">0 picks a free port.</param>
    public static async Task<BackendHost> StartAsync(IPAddress? address = null, int port = 0, CancellationToken cancellationToken = default)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException($"The stand-in backend listens on loopback only, not on {address}.", nameof(address));
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        app.MapGet(HealthPath, () => HealthAnswer);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                        ?? throw new InvalidOperationException("The stand-in backend started without an address.");
            return new BackendHost(app, new Uri(bound.TrimEnd('/') + "/"));
        }
        catch
        {
            // A port already taken must not leave a half-started host behind.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
