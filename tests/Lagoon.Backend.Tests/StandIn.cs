using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lagoon.Wire;

namespace Lagoon.Backend.Tests;

/// <summary>A fresh folder per test, standing for the stand-in's data folder.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lagoon-backend-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // A database file a pooled connection still holds; the temp folder is the system's to clear.
        }
    }
}

/// <summary>A stand-in backend in a fresh folder, with clients that present its client certificate and trust its authority.</summary>
public sealed class StandIn : IAsyncDisposable
{
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(20);

    readonly TempFolder folder;
    readonly List<HttpClient> clients = new();

    StandIn(TempFolder folder, BackendHost host)
    {
        this.folder = folder;
        Host = host;
    }

    public BackendHost Host { get; }

    public string Folder => folder.Path;

    public static async Task<StandIn> StartAsync(StandInSettings? settings = null, string? dataDirectory = null, TempFolder? folder = null, Action<string>? notice = null)
    {
        folder ??= new TempFolder();
        var host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = dataDirectory ?? Path.Combine(folder.Path, "data"), Settings = settings, Notice = notice });
        return new StandIn(folder, host);
    }

    /// <summary>A client with the stand-in's client certificate (or <paramref name="certificate"/>; none when <paramref name="present"/> is false).</summary>
    public HttpClient Client(bool present = true, X509Certificate2? certificate = null, X509Certificate2? trust = null)
    {
        var authority = trust ?? Host.Certificates.Authority;
        var handler = new SocketsHttpHandler();
        if (present) handler.SslOptions.ClientCertificates = new X509CertificateCollection { certificate ?? Host.Certificates.Client };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
        {
            if (cert is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(authority);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(X509CertificateLoader.LoadCertificate(cert.GetRawCertData()));
        };
        var client = new HttpClient(handler) { BaseAddress = Host.BaseAddress, Timeout = RequestLimit };
        clients.Add(client);
        return client;
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    public static StringContent Json(object record) => Json(WireJson.Serialize(record));

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await Host.DisposeAsync();
        Assert.Empty(Host.Failures);
        folder.Dispose();
    }
}
