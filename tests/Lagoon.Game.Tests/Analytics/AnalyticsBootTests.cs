/*
 * Boots the whole game as a new, consenting player and follows its analytics events to the backend
 * and to a second service. It steps the start until the first level is reached, checks which
 * initialization tasks completed, then waits for the send queue to empty before comparing counts.
 * The queue's files are expected in the start's own data folder.
 */
using Lagoon.Game.Ports;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>The analytics modules in a whole start: their tasks under the runner, the queue's file in the player's folder.</summary>
public sealed class AnalyticsBootTests
{
    [Fact]
    public void A_first_start_runs_the_analytics_tasks_and_its_events_reach_the_backend_and_the_second_service()
    {
        using var start = new Startup(consented: true).Boot();
        var service = (MemoryAnalyticsService)PlatformPorts.Get<IAnalyticsService>();
        start.StepUntil(() => start.InLevel, "the first start never reached level 1");

        foreach (var type in new[] { InitializableType.AnalyticsCore, InitializableType.Firebase, InitializableType.ServerAnalytics, InitializableType.PlaytimeCounter, InitializableType.MemoryTracker })
            Assert.True(Initializer.IsInitCompleted(type), type + " did not complete");
        // A new player below level index 4: attribution waits without holding the loading screen.
        Assert.Equal(InitializationMode.UnHoldLoadingScreen, Initializer.GetInitializationModeForType(InitializableType.Attribution));
        Assert.Contains(start.Events, e => e == Lagoon.Game.Analytics.Analytics.AccountLinkEvent);

        var platform = ServerAnalyticsPlatform.Instance;
        Assert.Equal(Path.Combine(start.DataFolder, ServerAnalyticsPlatform.DatabaseFileName), platform.Database.Path);
        // An empty table is not enough, because a request may still be under way; both conditions
        // must hold before posts are counted.
        start.StepUntil(() => platform.Database.Count() == 0 && !platform.IsSending, "the queue never drained");
        var posts = start.Backend.Requests.Count(r => r == "POST /api/v1/event");
        // A lower bound, so further posts to the same address don't fail the test.
        Assert.True(posts >= start.Events.Count, $"{posts} posts for {start.Events.Count} events");

        // The second service gets its events later than the backend, so six more seconds are run
        // before its list is read.
        start.Host.Advance(6f);
        Assert.Contains(service.Events, e => e.Name == Lagoon.Game.Analytics.Analytics.AccountLinkEvent);
        Assert.True(File.Exists(Path.Combine(start.DataFolder, FirebaseAnalyticsPlatform.QueueFileName)));
    }
}
