/*
 * Covers the start of the game: offline retries in the loading scene, the launch analytics, the
 * rule for a new session and the choice of the first scene. The first test boots the game through
 * Startup and taps its way on, while the others call the static entry points directly on a
 * TestHost with the shipped resources. The probe, clock, level index and persisted flags are set
 * before the call that reads them.
 */
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Time;

namespace Lagoon.Game.Tests.App;

public class LoadingSceneTests
{
    // Offline twice, then online: the launch is reported once and the start-up tasks start once.
    [Fact]
    public void Launch_events_go_once_across_offline_retries_and_the_tasks_start_on_the_first_online_try()
    {
        using var s = new Startup(consented: true);
        var online = false;
        // The probe reads the local variable on each call, so setting that variable later brings
        // the network back in the middle of the run.
        NetworkChecker.Probe = () => online;
        s.Boot();
        var screen = s.WaitForScreen<ConnectionProblemsScreenInitial>(ScreenType.ConnectionProblemsScreenInitial);
        var loading = Assert.Single(Lagoon.Engine.GameObject.FindObjectsOfType<LoadingSceneController>());
        Assert.False(loading.SplashScreen!.ActiveSelf);
        Assert.False(Initializer.IsStarted);
        // This retry is still offline, so the same screen has to open again; together with the
        // first try it makes the two logged errors counted at the end.
        s.Tap(screen.ContinueButton);
        s.WaitForScreen<ConnectionProblemsScreenInitial>(ScreenType.ConnectionProblemsScreenInitial);
        online = true;
        s.Tap(screen.ContinueButton);
        Assert.True(loading.SplashScreen.ActiveSelf);
        s.StepUntil(() => s.InLevel, "the level never opened");

        // Compares the exact list, so a launch event sent again by a retry would fail here, as
        // would a changed order.
        Assert.Equal(["zuvo_new_install", "zuvo_app_launch", "device_info"],
            s.Events.Where(e => e is "zuvo_new_install" or "zuvo_app_launch" or "device_info"));
        Assert.Equal(1, s.Analytics.Events.Count(e => e.Name == Initializer.CompletedEvent && (InitializationMode)e.Parameters["mode"] == InitializationMode.HoldLoadingScreen));
        Assert.Equal(2, s.Host.LogHandler.Errors.Count(e => e == "No internet connection"));
    }

    [Fact]
    public void A_later_launch_reports_only_the_launch_and_a_new_install_waits_for_level_one()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        // Each of these two lines holds back one event: the flag stops the device info, and level
        // index 3 stops the new install. Only the launch event is left.
        PersistenceManager.Set(InitialAnalyticsEvents.PersistedTypes.IsDeviceInfoSent, true);
        LevelHelper.SetLevelIndex(3);
        InitialAnalyticsEvents.Init();
        // The second call must add nothing, which the single launch event below proves.
        InitialAnalyticsEvents.Init();

        Assert.Equal(["zuvo_app_launch"], analytics.Events.Select(e => e.Name));
        // The flag stays false, so a new install that was held back is not noted as sent.
        Assert.False(PersistenceManager.Get(InitialAnalyticsEvents.PersistedTypes.IsNewInstallSent));
    }

    /// <summary>
    /// The limit itself still belongs to the old session: 300 seconds away sends nothing, 301 sends
    /// the event.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void A_return_after_more_than_300_seconds_is_a_new_session(int away, bool newSession)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock reads the local variable, so assigning a new time to it is enough to move the
        // clock on.
        DateTimeUtils.SetClock(() => now);
        InitialAnalyticsEvents.OnFocusLost();
        now = now.AddSeconds(away);
        InitialAnalyticsEvents.OnFocusGained();

        Assert.Equal(newSession, analytics.Events.Any(e => e.Name == "zuvo_session_start"));
    }

    [Fact]
    public void A_return_before_any_pause_counts_as_a_new_session()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        InitialAnalyticsEvents.OnFocusGained();
        Assert.Single(analytics.Events, e => e.Name == "zuvo_session_start");
    }

    /// <summary>
    /// With the start at 3, level 2 opens the level and level 3 already opens the map. A start that
    /// is not a number leads to the level, even at 40.
    /// </summary>
    [Theory]
    [InlineData(2, "3", SceneType.Game)]
    [InlineData(3, "3", SceneType.Menu)]
    [InlineData(40, "not a number", SceneType.Game)]
    public void The_level_opens_below_the_maps_start_level_and_the_map_from_it(int level, string sagaStart, SceneType expected)
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        LevelFixtures.Configure(("SagaStartLevel", sagaStart));
        LevelHelper.SetLevelIndex(level);
        Assert.Equal(expected, LoadingSceneController.GetNextScene());
    }
}
