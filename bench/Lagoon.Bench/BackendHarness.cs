using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Lagoon.Backend;
using Lagoon.Game.Services.Backend;
using Lagoon.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lagoon.Bench;

/// <summary>
/// The login endpoint of the stand-in over loopback TLS with the client certificate, one reused client of the game's
/// handler, beside a bare Kestrel endpoint with the same TLS that answers the same bytes, in the same run: requests
/// per second and p50/p99 latency, blocks of each taken in turn.
/// "dotnet run -c Release --project bench/Lagoon.Bench -- backend [REQUESTS]".
/// </summary>
public static class BackendHarness
{
    const int Warmup = 300;
    /// <summary>
    /// Taking turns spreads slow drift of the machine over both targets instead of charging it to
    /// whichever runs last.
    /// </summary>
    const int Blocks = 4;

    public static int Run(string[] args)
    {
        var requests = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4000;
        // At least one request per block, so the sample lists are never empty when Percentile
        // indexes them.
        return RunAsync(Math.Max(Blocks, requests)).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int requests)
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-bench-backend-").FullName;
        try
        {
            await using var standIn = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder, CdnPort = null });
            var settings = BackendSettings.ForOneHost(standIn.BaseAddress.ToString(), await File.ReadAllBytesAsync(standIn.Certificates.ClientPath),
                standIn.Settings.ClientCertificatePassword, await File.ReadAllBytesAsync(standIn.Certificates.AuthorityPath));
            var body = Encoding.UTF8.GetBytes(WireJson.Serialize(new UserServerDataPost { AppID = "com.zuvo.lagoon", Platform = "android", UserId = "bench-user", InstallDate = 1700000000 }));
            using var client = new HttpClient(BackendTls.CreateHandler(settings, out _)) { Timeout = TimeSpan.FromSeconds(30) };

            var login = new Uri(standIn.BaseAddress, BackendHost.LoginPath);
            // This answer is both the bare server's fixed reply and the length that Measure
            // expects of every later one.
            using var first = await client.PostAsync(login, Content(body));
            var answer = await first.Content.ReadAsByteArrayAsync();
            await using var bare = await StartBare(standIn.Certificates, answer);
            var bareLogin = new Uri(bare.Address, BackendHost.LoginPath);

            var targets = new[] { ("stand-in login", login), ("bare Kestrel, same bytes", bareLogin) };
            var samples = targets.ToDictionary(t => t.Item1, _ => new List<double>(requests));
            var elapsed = targets.ToDictionary(t => t.Item1, _ => TimeSpan.Zero);
            // The null list discards these timings, which keeps connection setup and JIT
            // compilation out of the figures.
            foreach (var (_, uri) in targets) await Measure(client, uri, body, answer, Warmup, null);
            for (var block = 0; block < Blocks; block++)
            {
                foreach (var (name, uri) in targets)
                {
                    var watch = Stopwatch.StartNew();
                    // Integer division drops the remainder: 4002 requests give four blocks of
                    // 1000, so the rate below divides the samples actually taken by the elapsed
                    // time.
                    await Measure(client, uri, body, answer, requests / Blocks, samples[name]);
                    elapsed[name] += watch.Elapsed;
                }
            }

            Console.WriteLine($"Login over loopback TLS with a client certificate, one reused client, {requests} requests each ({Blocks} blocks in turn):");
            Console.WriteLine($"{"target",-28} {"req/s",10} {"p50 ms",9} {"p99 ms",9}");
            foreach (var (name, _) in targets)
            {
                var sorted = samples[name].Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-28} {sorted.Length / elapsed[name].TotalSeconds,10:F0} {Percentile(sorted, 0.50),9:F3} {Percentile(sorted, 0.99),9:F3}"));
            }
            return 0;
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the host has
            // stopped, which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    /// <summary>
    /// Posts one after another and throws on the first answer that is not 200 or differs in length
    /// from the expected one, so a failing server cannot pass as a fast one.
    /// </summary>
    static async Task Measure(HttpClient client, Uri uri, byte[] body, byte[] answer, int count, List<double>? samples)
    {
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            using var response = await client.PostAsync(uri, Content(body));
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // Sampled once the body has been read but before the check, so the check stays out of
            // the latency.
            samples?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK || bytes.Length != answer.Length) throw new InvalidOperationException($"{uri} answered {(int)response.StatusCode} with {bytes.Length} bytes.");
        }
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty array: with 4 samples, p50 gives ceil(2) - 1 = index
    /// 1 and p99 gives ceil(3.96) - 1 = index 3.
    /// </summary>
    static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// Owns the running app; disposing it stops the server first, then releases it.
    /// </summary>
    sealed class Bare(WebApplication app, Uri address) : IAsyncDisposable
    {
        public Uri Address { get; } = address;

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Kestrel with the stand-in's TLS and nothing else: the login path answers fixed bytes.</summary>
    static async Task<Bare> StartBare(DevCertificates certificates, byte[] answer)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Without log providers, no time goes into writing request logs.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read after
        // StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => BackendHost.UseTls(listen, certificates)));
        var app = builder.Build();
        app.MapPost(BackendHost.LoginPath, async context =>
        {
            // Read the body as the stand-in does, so both ends do the same transport work.
            await context.Request.Body.CopyToAsync(Stream.Null);
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(answer);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Bare(app, new Uri(address.TrimEnd('/') + "/"));
    }
}
