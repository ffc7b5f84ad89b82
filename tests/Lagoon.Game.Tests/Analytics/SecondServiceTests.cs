/*
 * Drives the second analytics service's platform from queueing to delivery, with an in-memory
 * service at the far end. Start wires a host, the service port, the dispatcher, the analytics core
 * and the platform in that order; a test then calls Initialize, sends events through the analytics
 * core and steps the host until they arrive. Queued events live in one file under a temporary
 * folder, and tests that need an earlier run open several hosts in turn over that same file. The
 * port, the queue path and any limit are set before the platform registers.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Logging;
using Lagoon.Game.Ports;
using Lagoon.Game.Tests.App;
using AnalyticsCore = Lagoon.Game.Analytics.Analytics;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The second analytics service's platform: batches, its snapshot file and its dependency check.</summary>
public sealed class SecondServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a queue file,
    /// while the runs inside one test do.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-second-").FullName;

    /// <summary>
    /// Runs after the test body, when the hosts held by its using declarations are already
    /// disposed. Directory.Delete throws on a missing folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    string QueueFile => Path.Combine(folder, FirebaseAnalyticsPlatform.QueueFileName);

    (TestHost Host, MemoryAnalyticsService Service, FirebaseAnalyticsPlatform Platform) Start(MemoryAnalyticsService? service = null, int? limit = null)
    {
        var host = new TestHost(resources: Fixtures.ShippedResources()) { FrameDelta = 0.1f };
        service ??= new MemoryAnalyticsService();
        PlatformPorts.Install<IAnalyticsService>(service);
        ZUVOMainThreadDispatcher.Register();
        AnalyticsCore.Register();
        FirebaseAnalyticsPlatform.QueueFilePath = QueueFile;
        // The limit is written only when a test gives one; otherwise the value the platform
        // already has stays in force.
        if (limit is { } l) FirebaseAnalyticsPlatform.QueueLimit = l;
        FirebaseAnalyticsPlatform.Register();
        return (host, service, FirebaseAnalyticsPlatform.Instance!);
    }

    /// <summary>
    /// Names carry the index, so a test can check loss and order from names alone: Send(30, 20)
    /// queues e30 to e49. The cast matters because a boxed int reaches the service as text, while a
    /// long stays a number.
    /// </summary>
    static void Send(int from, int count)
    {
        for (var i = from; i < from + count; i++) AnalyticsCore.SendEvent("e" + i, new Dictionary<string, object> { ["n"] = (long)i }, null);
    }

    [Fact]
    public void Two_hundred_fifty_events_leave_as_100_100_and_50_at_least_five_seconds_apart_after_the_splash_events_of_the_run()
    {
        // An earlier run queued 30 events and was killed before any batch: no save, only the lines of each append.
        using (var earlier = new TestHost(resources: Fixtures.ShippedResources()))
        {
            // This run never calls Initialize, so its 30 events can only reach the next run
            // through the lines written to the file.
            PlatformPorts.Install<IAnalyticsService>(new MemoryAnalyticsService { Status = DependencyStatus.UnavailableMissing });
            FirebaseAnalyticsPlatform.QueueFilePath = QueueFile;
            FirebaseAnalyticsPlatform.Register();
            Send(0, 30);
        }

        var (host, service, platform) = Start();
        using var _ = host;
        Send(30, 20); // splash time: before the task loads the snapshot
        var completed = new List<InitializableType>();
        platform.Initialize(completed.Add);
        Send(50, 200);
        // 30 from the file, 20 from splash time and 200 after Initialize. No frame has been
        // stepped yet, so no batch has left.
        Assert.Equal(250, platform.QueuedCount);

        Assert.True(host.StepUntilReal(() => service.Events.Count == 250, TimeSpan.FromSeconds(20)));

        Assert.Equal([InitializableType.Firebase], completed);
        // The stored events have to come before the splash events, although the platform saw the
        // splash events before it loaded the file.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "e" + i), service.Events.Select(e => e.Name));
        // Events of one batch share one arrival time, so grouping by it recovers the batches.
        // GroupBy keeps the order of first appearance, which makes batches[0] the earliest.
        var batches = service.ArrivedAt.GroupBy(at => at).Select(g => (At: g.Key, Count: g.Count())).ToList();
        Assert.Equal([100, 100, 50], batches.Select(b => b.Count));
        Assert.True(batches[1].At - batches[0].At >= 5, $"{batches[1].At - batches[0].At}");
        Assert.True(batches[2].At - batches[1].At >= 5, $"{batches[2].At - batches[1].At}");
        // Sent events must leave the file too, or the next run would load and send them again.
        Assert.Equal("", File.ReadAllText(QueueFile));
    }

    [Fact]
    public void Each_queued_event_is_in_the_file_at_once_and_a_torn_last_line_costs_only_itself()
    {
        using (var run = new TestHost(resources: Fixtures.ShippedResources()))
        {
            PlatformPorts.Install<IAnalyticsService>(new MemoryAnalyticsService { Status = DependencyStatus.UnavailableMissing });
            FirebaseAnalyticsPlatform.QueueFilePath = QueueFile;
            FirebaseAnalyticsPlatform.Register();
            Send(0, 3);
            // Nothing has been initialized or saved here, so three lines show that each event is
            // appended as it is queued, one line apiece.
            Assert.Equal(3, File.ReadAllLines(QueueFile).Length);
        }
        // A kill in the middle of the fourth append.
        File.AppendAllText(QueueFile, "{\"r\":\"x\",\"n\":\"e3\",\"p\":[[\"n\",0,");

        // The fourth line stops inside its parameter array and cannot be parsed. Since every line
        // stands alone, the loader can skip it, count it as 1 damaged and still keep e0 to e2.
        var (host, service, platform) = Start();
        using var _ = host;
        platform.Initialize(_ => { });
        Assert.True(host.StepUntilReal(() => service.Events.Count == 3, TimeSpan.FromSeconds(20)));
        Assert.Equal(["e0", "e1", "e2"], service.Events.Select(e => e.Name));
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[analytics] LoadEventList: 1 damaged", StringComparison.Ordinal));
    }

    // Three runs on a device where the service never gets ready, then one where it does: the file never holds more
    // than the limit, the oldest go first with an error line, and what is finally sent is the newest, in order.
    [Fact]
    public void A_service_that_never_gets_ready_keeps_only_the_newest_events_up_to_the_limit_across_runs()
    {
        const int limit = 20;
        // Run r sends e(30r) to e(30r + 29), so the three runs together produce e0 to e89.
        for (var run = 0; run < 3; run++)
        {
            var (host, _, platform) = Start(new MemoryAnalyticsService { Status = DependencyStatus.UnavailableMissing }, limit);
            using var _h = host;
            Send(run * 30, 5); // splash time: queued before the snapshot is loaded
            platform.Initialize(_ => { });
            Send(run * 30 + 5, 25);
            host.Step(5);
            // Between 18 and 20 events may remain: trimming may go up to a tenth below the limit,
            // but the count must not stay above it.
            Assert.InRange(platform.QueuedCount, limit - limit / 10, limit);
            // Memory and file must shrink together, otherwise dropped events would come back in
            // the next run.
            Assert.Equal(platform.QueuedCount, File.ReadAllLines(QueueFile).Length);
            Assert.Equal("e" + (run * 30 + 29), platform.QueuedNames[^1]);
            Assert.Contains(host.LogHandler.Errors, e => e.StartsWith("[analytics] The second service's queue is over 20 events: the ", StringComparison.Ordinal));
        }

        var (ready, service, last) = Start(limit: limit);
        using var _r = ready;
        last.Initialize(_ => { });
        // The count check keeps an empty queue alone from ending the wait before anything has
        // arrived.
        Assert.True(ready.StepUntilReal(() => last.QueuedCount == 0 && service.Events.Count > 0, TimeSpan.FromSeconds(20)));
        var sent = service.Events.Select(e => int.Parse(e.Name[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(sent.Count, limit - limit / 10, limit);
        // The tail must have no gaps and end at e89: 18 events mean e72 to e89, 20 mean e70 to
        // e89.
        Assert.Equal(Enumerable.Range(90 - sent.Count, sent.Count), sent);
    }

    [Fact]
    public void Values_become_integers_doubles_or_texts_and_an_absent_value_is_left_out()
    {
        var (host, service, platform) = Start();
        using var _ = host;
        platform.Initialize(_ => { });
        AnalyticsCore.SendEvent("kinds", new Dictionary<string, object>
        {
            ["level_index"] = 7, ["long"] = 7L, ["double"] = 1.5, ["float"] = 1.5f, ["flag"] = true, ["type"] = InitializableType.Firebase,
            ["span"] = TimeSpan.FromSeconds(90), ["none"] = null!,
        }, null);
        Assert.True(host.StepUntilReal(() => service.Events.Count == 1, TimeSpan.FromSeconds(20)));

        var p = service.Events[0].Parameters.ToDictionary(x => x.Name);
        // In this event only the long and the double keep a numeric type. The int arrives as the
        // text 7, like the float, the flag, the enum and the time span, so changing a caller's int
        // to long changes what the service receives.
        Assert.Equal(ServiceParameter.Of("level_index", "7"), p["level_index"]);
        Assert.Equal(ServiceParameter.Of("long", 7L), p["long"]);
        Assert.Equal(ServiceParameter.Of("double", 1.5), p["double"]);
        Assert.Equal(ServiceParameter.Of("float", "1.5"), p["float"]);
        Assert.Equal(ServiceParameter.Of("flag", "True"), p["flag"]);
        Assert.Equal(ServiceParameter.Of("type", "Firebase"), p["type"]);
        Assert.Equal(ServiceParameter.Of("span", "00:01:30"), p["span"]);
        Assert.False(p.ContainsKey("none"));
    }

    [Fact]
    public void A_failed_dependency_check_completes_the_task_and_keeps_every_event_queued_for_the_run()
    {
        var (host, service, platform) = Start(new MemoryAnalyticsService { Status = DependencyStatus.UnavailableUpdating });
        using var _ = host;
        var completed = new List<InitializableType>();
        platform.Initialize(completed.Add);
        Send(0, 5);
        // The task has to complete on a failed check as well, because whoever waits for the
        // callback gets no other signal.
        Assert.True(host.StepUntilReal(() => completed.Count > 0, TimeSpan.FromSeconds(20)));
        // Long enough for several five-second batch intervals, so an empty service afterwards
        // means sending is held back and not merely late.
        host.Advance(30);

        Assert.Equal([InitializableType.Firebase], completed);
        Assert.Empty(service.Events);
        Assert.Equal(5, platform.QueuedCount);
        Assert.Contains(host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message == "Could not resolve all Firebase dependencies: UnavailableUpdating");
        // The first run had no file: the load said so and left the queue alone.
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[analytics] LoadEventList: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_user_id_given_before_the_check_answers_reaches_the_service_and_the_crash_reporter_with_the_answer()
    {
        // With this option SetResult does not run the waiting code inline on the test's thread, so
        // the test has to step the host until the platform has taken the answer.
        var answer = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var (host, service, platform) = Start(new MemoryAnalyticsService { LateAnswer = answer.Task });
        using var _ = host;
        platform.Initialize(_ => { });
        platform.SetUserId("player-9");
        host.Step(3);
        // The check is still open, so the platform has to hold the id itself and pass it on once
        // the answer comes.
        Assert.Equal("", service.UserId);

        answer.SetResult(DependencyStatus.Available);
        Assert.True(host.StepUntilReal(() => platform.IsFirebaseInitialized, TimeSpan.FromSeconds(5)));
        Assert.Equal("player-9", service.UserId);
        Assert.Equal("player-9", ((MemoryCrashReporter)PlatformPorts.Get<ICrashReporter>()).UserId);
    }
}
