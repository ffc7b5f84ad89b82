using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lagoon.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lagoon.Backend;

/// <summary>
/// The stand-in backend, hosted in-process on Kestrel: the API host's and the live-ops host's endpoints and the content
/// CDN over HTTPS (HTTP/1.1) that requires a client certificate from its development authority, plus the CDN alone on
/// a plain-HTTP port. It listens on a loopback address only: anything else is refused before a socket is opened.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    public const string HealthPath = "/health";
    public const string HealthAnswer = "ok";
    public const string LocationPath = "/api/v1/location";
    public const string LoginPath = "/api/v1/user/login";
    public const string CreateUserPath = "/api/v1/user";
    public const string PrivacyDeletePath = "/api/v1/privacy/delete";
    public const string UserConfigPath = "/api/v1/user/config";
    public const string EventPath = "/api/v1/event";
    public const string BlockPath = "/admin/users/block";
    public const string CdnFolderName = "cdn";

    /// <summary>Kestrel's own cap, above the settings' cap so oversized bodies get the stand-in's short 400.</summary>
    const long KestrelBodyLimit = 32L * 1024 * 1024;

    readonly WebApplication app;
    readonly ConcurrentQueue<Exception> failures = new();

    BackendHost(WebApplication app, BackendHostOptions options, StandInSettings settings, DevCertificates certificates, StandInStore store, AnalyticsStore analytics, FaultInjection faults)
    {
        this.app = app;
        DataDirectory = options.DataDirectory;
        Settings = settings;
        Certificates = certificates;
        Store = store;
        Analytics = analytics;
        Faults = faults;
    }

    /// <summary>"https://127.0.0.1:PORT/" with the port actually bound.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>"http://127.0.0.1:PORT/" of the CDN-only port, or null when none was opened.</summary>
    public Uri? CdnAddress { get; private set; }

    public string DataDirectory { get; }

    public StandInSettings Settings { get; }

    public DevCertificates Certificates { get; }

    public StandInStore Store { get; }

    public AnalyticsStore Analytics { get; }

    /// <summary>The test API of fault injection; starts with the settings file's faults.</summary>
    public FaultInjection Faults { get; }

    public string ConfigPath => Path.Combine(DataDirectory, StandInConfig.FileName);

    public string CdnFolder => Path.Combine(DataDirectory, CdnFolderName);

    /// <summary>Failures of the stand-in's own code, answered as 500 "internal error"; tests expect none.</summary>
    public IReadOnlyCollection<Exception> Failures => failures;

    public static async Task<BackendHost> StartAsync(BackendHostOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = options.Address ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException($"The stand-in backend listens on loopback only, not on {address}.", nameof(options));
        CheckPort(options.Port);
        if (options.CdnPort is { } cdnPort) CheckPort(cdnPort);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.DataDirectory);
        var data = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(data);
        options = new BackendHostOptions { DataDirectory = data, Address = address, Port = options.Port, CdnPort = options.CdnPort, Settings = options.Settings, Notice = options.Notice };
        var notice = options.Notice ?? Console.Error.WriteLine;

        // The files (settings, then the certificates under their password; the databases and the configuration) are
        // read beside the web host's building: each pays first-use costs of its own (JSON, the crypto library, SQLite).
        // The first chain check of a process sets up the platform's chain engine, which takes longer than reading the
        // settings that the certificates wait for: it is set up beside them.
        _ = Task.Run(() => DevCertificates.PrepareChecks(Path.Combine(data, DevCertificates.FolderName)));
        var secured = Task.Run(() =>
        {
            var settings = options.Settings ?? StandInSettings.LoadOrCreate(data, notice: notice);
            return (Settings: settings, Certificates: DevCertificates.EnsureCreated(Path.Combine(data, DevCertificates.FolderName), settings.ClientCertificatePassword!));
        }, cancellationToken);
        var stored = Task.Run(() =>
        {
            var store = new StandInStore(Path.Combine(data, StandInStore.FileName));
            var analytics = new AnalyticsStore(Path.Combine(data, AnalyticsStore.FileName));
            StandInConfig.LoadOrCreate(Path.Combine(data, StandInConfig.FileName), notice);
            Directory.CreateDirectory(Path.Combine(data, CdnFolderName));
            return (Store: store, Analytics: analytics);
        }, cancellationToken);

        WebApplication? app = null;
        DevCertificates certificates;
        try
        {
            app = Interlocked.Exchange(ref webAhead, null) is { } ahead ? await ahead.ConfigureAwait(false) : BuildWeb();
        }
        finally
        {
            // Whatever failed, neither reader is left running on with files open.
            if (app is null) await DisposeUnused(secured, stored).ConfigureAwait(false);
        }

        StandInSettings standInSettings;
        StandInStore standInStore;
        AnalyticsStore standInAnalytics;
        try
        {
            (standInSettings, certificates) = await secured.ConfigureAwait(false);
            (standInStore, standInAnalytics) = await stored.ConfigureAwait(false);
        }
        catch
        {
            await DisposeUnused(secured, stored).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var faults = new FaultInjection();
        foreach (var (path, rule) in standInSettings.Faults) faults.Set(path, rule);
        var host = new BackendHost(app, options, standInSettings, certificates, standInStore, standInAnalytics, faults);
        try
        {
            // The server binds what is listed when it starts; the HTTPS port waited for the certificates.
            var kestrel = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value;
            kestrel.Listen(address, options.Port, listen => UseTls(listen, certificates));
            if (options.CdnPort is { } plainPort) kestrel.Listen(address, plainPort, listen => listen.Protocols = HttpProtocols.Http1);
            host.Map(app, new StandInEndpoints(standInStore, standInAnalytics, standInSettings, host.ConfigPath), new CdnFiles(host.CdnFolder));
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            var secure = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.Ordinal))
                         ?? throw new InvalidOperationException("The stand-in backend started without an address.");
            host.BaseAddress = new Uri(secure.TrimEnd('/') + "/");
            if (addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.Ordinal)) is { } plain) host.CdnAddress = new Uri(plain.TrimEnd('/') + "/");
            return host;
        }
        catch
        {
            // A port already taken must not leave a half-started host behind.
            await app.DisposeAsync().ConfigureAwait(false);
            certificates.Dispose();
            throw;
        }
    }

    static Task<WebApplication>? webAhead;

    /// <summary>
    /// Builds the web host of this process's next stand-in on the pool now. It reads no data folder, so a start can
    /// build it while it still waits to hold one; every stand-in's web host is the same until it is given its ports.
    /// </summary>
    public static void BuildWebAhead()
    {
        if (Volatile.Read(ref webAhead) is not null) return;
        var build = new Task<WebApplication>(BuildWeb);
        if (Interlocked.CompareExchange(ref webAhead, build, null) is null) build.Start(TaskScheduler.Default);
    }

    static WebApplication BuildWeb()
    {
        // The empty builder: no configuration files (and no watcher on the folder for their changes), no host
        // filtering, no default logging, no routing; Kestrel is all the stand-in uses.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        // The process's signals are its owner's to handle (the game closes on them as on its window's close button):
        // the console lifetime would take SIGTERM and Ctrl+C from it and stop nothing.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, OwnerLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = KestrelBodyLimit;
        });
        return builder.Build();
    }

    /// <summary>A host lifetime that leaves the process's signals alone.</summary>
    sealed class OwnerLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Waits for the start's file readers and closes what they opened, on a start that goes no further.</summary>
    static async Task DisposeUnused(Task<(StandInSettings Settings, DevCertificates Certificates)> secured, Task<(StandInStore Store, AnalyticsStore Analytics)> stored)
    {
        try
        {
            await Task.WhenAll(secured, stored).ConfigureAwait(false);
        }
        catch
        {
            // The caller reports the start's own failure; these are only cleaned up.
        }
        if (secured.IsCompletedSuccessfully) secured.Result.Certificates.Dispose();
    }

    /// <summary>
    /// The stand-in's HTTPS: HTTP/1.1 only (the game's error texts quote the reason phrase, which HTTP/2 does not
    /// carry), the server certificate, and a client certificate from the authority required.
    /// </summary>
    public static void UseTls(ListenOptions listen, DevCertificates certificates)
    {
        listen.Protocols = HttpProtocols.Http1;
        // The server certificate's context builds a chain, and every chain build reads the system's trust store first
        // (about 150 ms at a process's start). Given the certificate itself, the server would make the context before
        // it listens; made beside it instead, the listener is up and the first connection is made while the store is
        // read, and only that connection's handshake waits for it.
        var context = Task.Run(() => SslStreamCertificateContext.Create(certificates.Server, additionalCertificates: null, offline: true));
        listen.UseHttps(new TlsHandshakeCallbackOptions
        {
            OnConnection = async _ => new SslServerAuthenticationOptions
            {
                ServerCertificateContext = await context.ConfigureAwait(false),
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                ApplicationProtocols = [SslApplicationProtocol.Http11],
                ClientCertificateRequired = true,
                // The authority's signature decides, whatever the platform's chain says of a root it does not know;
                // the authority has no revocation list to fetch.
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                RemoteCertificateValidationCallback = (_, certificate, _, _) => certificates.IsTrustedClient(certificate as X509Certificate2),
            },
        });
    }

    static void CheckPort(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
    }

    void Map(WebApplication web, StandInEndpoints endpoints, CdnFiles cdn)
    {
        web.Use(Guard);
        web.Use(InjectFaults);
        // The stand-in's few fixed paths in two tables rather than the routing matcher, which built and compiled its
        // jump table in the first request. Matched as routing matched them: any case, one trailing slash.
        var get = new Dictionary<string, RequestDelegate>(StringComparer.OrdinalIgnoreCase)
        {
            [HealthPath] = context =>
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                return context.Response.WriteAsync(HealthAnswer, context.RequestAborted);
            },
            [LocationPath] = endpoints.Location,
        };
        var post = new Dictionary<string, RequestDelegate>(StringComparer.OrdinalIgnoreCase)
        {
            [LoginPath] = endpoints.Login,
            [CreateUserPath] = endpoints.CreateUser,
            [PrivacyDeletePath] = endpoints.PrivacyDelete,
            [UserConfigPath] = endpoints.UserConfig,
            [EventPath] = endpoints.Event,
            [BlockPath] = endpoints.Block,
        };
        web.Run(context =>
        {
            // The plain port is the content CDN and nothing else; any other path is a CDN file.
            var table = !context.Request.IsHttps ? null : HttpMethods.IsGet(context.Request.Method) ? get : HttpMethods.IsPost(context.Request.Method) ? post : null;
            return table is not null && table.TryGetValue(Endpoint(context.Request.Path), out var endpoint) ? endpoint(context) : cdn.Serve(context);
        });
    }

    static string Endpoint(PathString path)
    {
        var value = path.Value ?? "/";
        return value.Length > 1 && value[^1] == '/' ? value[..^1] : value;
    }

    /// <summary>Every failure becomes a short answer; the trace stays in <see cref="Failures"/>.</summary>
    async Task Guard(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            if (context.Response.HasStarted) context.Abort();
            else await StandInEndpoints.Refuse(context, 400, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is too large" : "the request is malformed");
        }
        catch (Exception e)
        {
            failures.Enqueue(e);
            if (context.Response.HasStarted) context.Abort();
            else await StandInEndpoints.Refuse(context, 500, "internal error");
        }
    }

    async Task InjectFaults(HttpContext context, RequestDelegate next)
    {
        if (Faults.Take(context.Request.Path.Value ?? "") is not { } rule)
        {
            await next(context);
            return;
        }
        if (rule.DelayMs > 0) await Task.Delay(rule.DelayMs, context.RequestAborted);
        if (rule.DelaysOnly)
        {
            await next(context);
            return;
        }
        if (rule.CloseConnection)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = rule.Status ?? 200;
        if (rule.Malformed is { } kind)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await WriteMalformed(context, kind);
        }
        else if (!string.IsNullOrEmpty(rule.Body) && context.Response.StatusCode is not (204 or 304))
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(rule.Body, context.RequestAborted);
        }
    }

    static async Task WriteMalformed(HttpContext context, string kind)
    {
        switch (kind)
        {
            case FaultRule.NotJson:
                await context.Response.WriteAsync("<html>this is not json", context.RequestAborted);
                break;
            case FaultRule.WrongShape:
                await context.Response.WriteAsync("""{"country":{"name":"x"},"blocked":"maybe","user_id":[1,2]}""", context.RequestAborted);
                break;
            default:
                // Valid JSON, only far too long: the client must stop reading, not parse it.
                var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                var head = "{\"country\":\""u8.ToArray();
                var tail = "\"}"u8.ToArray();
                context.Response.ContentLength = head.Length + FaultRule.OversizedBytes + tail.Length;
                await context.Response.Body.WriteAsync(head, context.RequestAborted);
                for (var written = 0; written < FaultRule.OversizedBytes; written += chunk.Length)
                    await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, FaultRule.OversizedBytes - written)), context.RequestAborted);
                await context.Response.Body.WriteAsync(tail, context.RequestAborted);
                break;
        }
    }

    int disposed;

    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // A request still in flight gets a moment to finish, not the host's default half minute: a game closing on a
        // signal must be gone within two seconds.
        using (var cut = new CancellationTokenSource(StopGrace)) await app.StopAsync(cut.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Certificates.Dispose();
        // Pooled connections hold the database files open.
        SqliteConnection.ClearAllPools();
    }
}
