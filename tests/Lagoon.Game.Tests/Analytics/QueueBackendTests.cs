/*
 * Sends three events through the on-disk queue to a backend over real HTTP, and checks what that
 * backend stored. Path and context are set before the platform is registered, and the host is then
 * stepped in real time until the queue is empty. The middle event is too large and is refused,
 * which must not keep the third from arriving.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.Tests.Services.Backend;
using Newtonsoft.Json.Linq;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The queue against the real stand-in backend over loopback TLS.</summary>
public sealed class QueueBackendTests(StandInFixture standIn) : IClassFixture<StandInFixture>
{
    [Fact]
    public void Events_reach_the_backends_store_as_posted_and_one_too_large_for_it_is_dropped_without_holding_up_the_next()
    {
        var folder = Directory.CreateTempSubdirectory("lagoon-queue-backend-").FullName;
        try
        {
            using var host = standIn.World();
            ServerAnalyticsPlatform.DatabasePath = Path.Combine(folder, ServerAnalyticsPlatform.DatabaseFileName);
            ServerAnalyticsPlatform.Context = () => QueueFixture.Pinned;
            ServerAnalyticsPlatform.Register();
            // The fixture's backend is shared by the class, so the marker picks out this run's
            // events.
            var marker = Guid.NewGuid().ToString("N");
            var before = standIn.Host.Analytics.All().Count;

            AnalyticsManager.SendEvent("queue_first", new() { ["marker"] = marker, ["flag"] = true }, null);
            AnalyticsManager.SendEvent("queue_huge", new() { ["marker"] = marker, ["blob"] = new string('x', 70 * 1024) }, null);
            AnalyticsManager.SendEvent("queue_after", new() { ["marker"] = marker, ["ratio"] = 2.0 }, null);
            var platform = ServerAnalyticsPlatform.Instance;
            // No frame has been stepped yet, so all three rows are on disk before any is sent, the
            // oversized one too.
            Assert.Equal(3, platform.Database.Count());
            Assert.True(host.StepUntilReal(() => platform.Database.Count() == 0 && !platform.IsSending, StandInFixture.Limit));

            var stored = standIn.Host.Analytics.All().Skip(before).Where(e => e.Payload.Contains(marker, StringComparison.Ordinal)).ToList();
            Assert.Equal(["queue_first", "queue_after"], stored.Select(e => e.EventName));
            var after = JObject.Parse(stored[1].Payload);
            // The parameters are JSON text inside the JSON payload, hence the second parse. The
            // old form keeps 2.0 as a decimal, while event_parameters turns true into the text
            // "True".
            Assert.Equal("2.0", JObject.Parse((string)after["old_event_parameters"]!)["ratio"]!.ToString(Newtonsoft.Json.Formatting.None));
            Assert.Equal("True", (string)JObject.Parse((string)JObject.Parse(stored[0].Payload)["event_parameters"]!)["flag"]!);
            Assert.Single(host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("refused event row", StringComparison.Ordinal)
                && e.Message.Contains("HTTP 400", StringComparison.Ordinal));
            platform.Database.Dispose();
        }
        finally
        {
            // Pooled SQLite connections can keep the file open, which would make deleting the
            // folder fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
