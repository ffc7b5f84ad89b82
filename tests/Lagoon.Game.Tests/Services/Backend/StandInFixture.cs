using Lagoon.Backend;
using Lagoon.Engine.Testing;
using Lagoon.Game.Services.Backend;

namespace Lagoon.Game.Tests.Services.Backend;

/// <summary>One real stand-in backend per test class, on loopback; each test clears its faults and takes fresh users.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Generous, so a busy machine does not turn a test's answer into a time-out; the time-out tests use the 5 seconds.</summary>
    public static readonly TimeSpan PatientTimeout = TimeSpan.FromSeconds(15);

    readonly string folder = Directory.CreateTempSubdirectory("lagoon-game-backend-").FullName;

    public StandInFixture()
    {
        // The stand-in runs in this process on pool threads that the other tests' blocking waits also take.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), io);
    }

    public BackendHost Host { get; private set; } = null!;

    /// <summary>What the game needs to talk to it (address, client certificate and password, its authority as the extra root), patient.</summary>
    public BackendSettings Settings => With(PatientTimeout);

    /// <summary>The same with the game's own time-out.</summary>
    public BackendSettings DefaultSettings => With(BackendSettings.DefaultRequestTimeout);

    BackendSettings With(TimeSpan timeout) => BackendSettings.ForOneHost(Host.BaseAddress.ToString(),
        File.ReadAllBytes(Host.Certificates.ClientPath), Host.Settings.ClientCertificatePassword, File.ReadAllBytes(Host.Certificates.AuthorityPath)) with { RequestTimeout = timeout };

    public async Task InitializeAsync() => Host = await BackendHost.StartAsync(new BackendHostOptions { DataDirectory = folder });

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Assert.Empty(Host.Failures);
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A bare world whose backend client talks to this stand-in (or with <paramref name="settings"/>).</summary>
    public TestHost World(BackendSettings? settings = null)
    {
        Host.Faults.Clear();
        var host = new TestHost();
        BackendData.Settings = settings ?? Settings;
        BackendHelper.Register();
        return host;
    }

    /// <summary>Steps the world until the game's task ends, as the main thread would, and returns its result.</summary>
    public static T Run<T>(TestHost host, Task<T> task)
    {
        Assert.True(host.StepUntilReal(() => task.IsCompleted, Limit), "the request did not end in time");
        return task.GetAwaiter().GetResult();
    }

    public static void Run(TestHost host, Task task)
    {
        Assert.True(host.StepUntilReal(() => task.IsCompleted, Limit), "the request did not end in time");
        task.GetAwaiter().GetResult();
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "https://127.0.0.1:" + port + "/";
    }
}
