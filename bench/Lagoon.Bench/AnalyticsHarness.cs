using System.Diagnostics;
using System.Globalization;
using System.Net;
using Lagoon.AnalyticsSender;
using Lagoon.Engine.Testing;
using Lagoon.Game;
using Lagoon.Game.Analytics;
using Lagoon.Game.Services.Backend;

namespace Lagoon.Bench;

/// <summary>
/// The own-server queue on the main thread: how many events per second go into the queue, what one
/// AnalyticsManager.SendEvent costs (median, 99th percentile, worst), and what a frame costs while the sender posts
/// to a backend that takes its time to answer (the main thread must not wait on it). Also the longer kill soak.
/// "dotnet run -c Release --project bench/Lagoon.Bench -- analytics [--events 20000] [--latency-ms 20]"
/// "dotnet run -c Release --project bench/Lagoon.Bench -- analytics-soak [--kills 100] [--seed 1]"
/// </summary>
public static class AnalyticsHarness
{
    /// <summary>Answers every post after a delay, off the main thread, as a slow network would.</summary>
    sealed class SlowBackend(TimeSpan latency) : HttpMessageHandler
    {
        public int Posts;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(latency, cancellationToken).ConfigureAwait(false);
            Interlocked.Increment(ref Posts);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"status\":\"stored\"}") };
        }
    }

    static string Int(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static int Run(string[] args)
    {
        var events = int.Parse(Int(args, "--events", "20000"), CultureInfo.InvariantCulture);
        var latency = TimeSpan.FromMilliseconds(double.Parse(Int(args, "--latency-ms", "20"), CultureInfo.InvariantCulture));
        var folder = Directory.CreateTempSubdirectory("lagoon-bench-analytics-").FullName;
        try
        {
            using var host = new TestHost(resources: GameBoot.ShippedResources());
            var backend = new SlowBackend(latency);
            BackendData.Transport = backend;
            BackendHelper.Register();
            ServerAnalyticsPlatform.DatabasePath = Path.Combine(folder, ServerAnalyticsPlatform.DatabaseFileName);
            ServerAnalyticsPlatform.Register();
            var platform = ServerAnalyticsPlatform.Instance;
            var parameters = new Dictionary<string, object> { ["level_index"] = 12, ["ratio"] = 0.5, ["flag"] = true, ["popup_name"] = "ShopScreen" };

            // Warm-up: the first statements prepare and the JIT compiles.
            for (var i = 0; i < 200; i++) AnalyticsManager.SendEvent("warm_up", new Dictionary<string, object>(parameters), null);

            var costs = new double[events];
            var frames = new List<double>();
            var total = Stopwatch.StartNew();
            for (var i = 0; i < events; i++)
            {
                var t = Stopwatch.GetTimestamp();
                AnalyticsManager.SendEvent("bench_event", new Dictionary<string, object>(parameters), null);
                costs[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // A frame every 10 events: the sender polls its post and deletes a row there.
                if (i % 10 == 9)
                {
                    var f = Stopwatch.GetTimestamp();
                    host.Step();
                    frames.Add(Stopwatch.GetElapsedTime(f).TotalMilliseconds);
                }
            }
            var seconds = total.Elapsed.TotalSeconds;
            var frameTotal = frames.Sum() / 1000.0;
            Array.Sort(costs);
            frames.Sort();
            Console.WriteLine($"events into the queue: {events} in {seconds:0.00} s = {events / (seconds - frameTotal):0} events/s on the main thread (frames excluded), {events / seconds:0} events/s with the frames");
            Console.WriteLine($"one SendEvent (own-server queue only, through the gather hooks): median {Pct(costs, 0.5):0.000} ms, p99 {Pct(costs, 0.99):0.000} ms, worst {costs[^1]:0.000} ms");
            Console.WriteLine($"one frame while posting to a backend that answers after {latency.TotalMilliseconds:0} ms: median {Pct(frames, 0.5):0.000} ms, p99 {Pct(frames, 0.99):0.000} ms, worst {frames[^1]:0.000} ms; {backend.Posts} posts answered meanwhile");
            platform.Database.Dispose();
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    static double Pct(IReadOnlyList<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    public static int Soak(string[] args)
    {
        var kills = int.Parse(Int(args, "--kills", "100"), CultureInfo.InvariantCulture);
        var seed = int.Parse(Int(args, "--seed", "1"), CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("lagoon-analytics-soak-").FullName;
        try
        {
            var figures = QueueKillRun.RunAsync(folder, kills, seed, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(2000), Console.WriteLine).GetAwaiter().GetResult();
            Console.WriteLine(figures);
            var ok = figures.Lost == 0 && figures.Corrupted == 0 && figures.Duplicated <= figures.Kills;
            Console.WriteLine(ok ? "soak passed" : "soak FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
