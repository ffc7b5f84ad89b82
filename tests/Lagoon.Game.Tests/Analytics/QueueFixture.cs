using System.Net;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The backend's event endpoint in memory: answers each post with the status the test picks, and notes when it came.</summary>
public sealed class FakeEventServer : HttpMessageHandler
{
    readonly object gate = new();

    /// <summary>The status for post n (from 0); 0 closes the connection.</summary>
    public Func<int, int> StatusOf { get; set; } = _ => 200;

    public List<(double GameTime, string Body, int Status)> Posts { get; } = new();

    public Func<double> Clock { get; set; } = () => 0;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        int status;
        lock (gate)
        {
            status = StatusOf(Posts.Count);
            Posts.Add((Clock(), body, status));
        }
        if (status == 0) throw new HttpRequestException("connection closed");
        return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(status == 200 ? "{\"status\":\"stored\"}" : "{\"error\":\"refused\"}") };
    }

    public List<string> Names() => Posts.Select(p => (string)Newtonsoft.Json.Linq.JObject.Parse(p.Body)["event_name"]!).ToList();
}

/// <summary>A bare world with the own-server queue over a file of its own and the fake endpoint.</summary>
public sealed class QueueFixture : IDisposable
{
    public static readonly PayloadContext Pinned = new("user-1", "com.zuvo.lagoon", "1.4.2", 1_767_225_600, 9, "attempt-1", 2, "Linux 6.8", "Desktop", "Unknown", 42);

    public QueueFixture(string? folder = null, float frameDelta = 0.1f)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("lagoon-queue-").FullName;
        Host = new TestHost(resources: Fixtures.ShippedResources()) { FrameDelta = frameDelta };
        Server.Clock = () => Host.World.Time.Time;
        BackendData.Transport = Server;
        BackendHelper.Register();
        ServerAnalyticsPlatform.DatabasePath = DatabasePath;
        ServerAnalyticsPlatform.Context = () => Pinned;
        ServerAnalyticsPlatform.Register();
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, ServerAnalyticsPlatform.DatabaseFileName);

    public TestHost Host { get; }

    public FakeEventServer Server { get; } = new();

    public ServerAnalyticsPlatform Platform => ServerAnalyticsPlatform.Instance;

    public void Send(string name, Dictionary<string, object>? parameters = null) => AnalyticsManager.SendEvent(name, parameters, null);

    /// <summary>Steps until the endpoint has had that many posts, within the given game seconds.</summary>
    public bool StepUntilPosts(int count, float seconds) =>
        Host.StepUntil(() => Server.Posts.Count >= count, (int)Math.Ceiling(seconds / Host.FrameDelta) + 20);

    /// <summary>Leaves the folder for a later run of the same player.</summary>
    public bool KeepFolder { get; set; }

    public void Dispose()
    {
        using (Host.World.MakeCurrent()) Platform.Database.Dispose();
        Host.Dispose();
        if (KeepFolder) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}
