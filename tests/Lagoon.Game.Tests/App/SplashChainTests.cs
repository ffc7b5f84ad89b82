/*
 * Runs the start-up chain from the splash to the first level against a backend that a test can
 * make fail, block a user or demand an update. A test prepares the backend and the store, calls
 * Boot, steps until a screen or the level opens, and taps that screen's button to go on. Run
 * counts, recorded requests and analytics events then show which parts ran and how often. The last
 * test leaves out the splash and checks the version check and its update event alone.
 */
using System.Net;
using Lagoon.Engine;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Consent;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.App;

public class SplashChainTests
{
    // The screen the chain and the loading scene both use must restart what failed, whichever opened it.
    [Fact]
    public void A_failed_country_lookup_shows_the_connection_problems_screen_and_continue_runs_the_whole_chain_again()
    {
        using var s = new Startup();
        var down = true;
        // The lambda reads down at each request, so clearing the variable later repairs the
        // lookup. A null answer leaves the request to the backend's normal handling.
        s.Backend.Answer = path => down && path == "/api/v1/location" ? Startup.Status(HttpStatusCode.ServiceUnavailable) : null;
        s.Boot();
        var screen = s.WaitForScreen<ConnectionProblemsScreenInitial>(ScreenType.ConnectionProblemsScreenInitial);

        // The country lookup comes before login and consent, so neither may have started when it
        // fails.
        Assert.DoesNotContain("country_code_received", s.Events);
        Assert.DoesNotContain("user_find", s.Events);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
        Assert.False(SplashController.HasEnded);
        Assert.Contains("No internet connection", s.Host.LogHandler.Errors);

        // Still down: continue comes back to the same screen.
        s.Tap(screen.ContinueButton);
        s.WaitForScreen<ConnectionProblemsScreenInitial>(ScreenType.ConnectionProblemsScreenInitial);
        Assert.Equal(2, SplashController.ChainRuns);
        down = false;
        s.Tap(screen.ContinueButton);
        // Consent comes up only now, in the run that gets past the country lookup, which is why
        // StepsRun is 1 below.
        s.Host.AcceptConsent();
        s.StepUntil(() => s.InLevel, "the level never opened");

        // Two failed runs and one good one: three lookups, but one country event and one login.
        Assert.Equal(3, SplashController.ChainRuns);
        Assert.Equal(3, s.Backend.Requests.Count(r => r == "GET /api/v1/location"));
        Assert.Equal(1, s.Count("country_code_received"));
        Assert.Equal(1, s.Count("user_find"));
        Assert.Equal(1, ConsentHelper.StepsRun);
        Assert.True(SplashController.HasEnded);
    }

    // A step that throws must not leave the splash waiting for ever: the run ends on the same screen, continue retries.
    [Fact]
    public void A_step_that_throws_ends_the_run_on_the_connection_problems_screen_and_continue_runs_the_chain_again()
    {
        // The store throws for the country code's key until FailKey is cleared, so the first run
        // breaks inside a step and not on a backend answer.
        var store = new FailingStore { FailKey = CountryHelper.PersistedTypes.ISOCountryCode.Key };
        using var s = new Startup(store, consented: true);
        s.Boot();
        var screen = s.WaitForScreen<ConnectionProblemsScreenInitial>(ScreenType.ConnectionProblemsScreenInitial);

        Assert.Contains(s.Host.LogHandler.Entries, e => e.Exception is IOException);
        Assert.False(SplashController.IsChainRunning);
        // The run has ended with the consent wait still set, and the retry has to get through from
        // that state.
        Assert.True(SplashController.WaitForConsent);
        store.FailKey = null;
        s.Tap(screen.ContinueButton);
        s.StepUntil(() => s.InLevel, "the level never opened after continue");
        Assert.Equal(2, SplashController.ChainRuns);
    }

    // Seeing consent twice in one start: before the login, and after the wipe cleared what was answered.
    [Fact]
    public void A_blocked_user_is_recreated_after_a_failed_try_wiped_and_asked_for_consent_again_and_plays_level_one()
    {
        using var s = new Startup();
        ZuvoIdHelper.SetUserID("blocked-1");
        // Level 7 and the old id make the wipe visible: at the end the level is 1 and the id is
        // new.
        LevelHelper.SetLevelIndex(7);
        s.Backend.BlockedUsers.Add("blocked-1");
        var creationFailures = 1;
        // The counter drops only when the path matches. The first creation sees 1 > 0 and fails,
        // the second sees 0 > 0 and goes through.
        s.Backend.Answer = path => path == "/api/v1/user" && creationFailures-- > 0 ? Startup.Status(HttpStatusCode.BadGateway) : null;
        s.Boot();
        s.Host.AcceptConsent();
        var failure = s.WaitForScreen<ResultScreen>(ScreenType.ResultScreen);
        Assert.False(failure.IsSuccess);
        // A failed creation must not have wiped anything yet; the old data goes once the retry
        // succeeds.
        Assert.Equal(0, UserBlockManager.WipeCount);
        s.Tap(failure.ContinueButton);
        s.Host.AcceptConsent();
        s.StepUntil(() => s.InLevel, "the level never opened");

        var id = ZuvoIdHelper.GetID();
        Assert.NotEqual("blocked-1", id);
        Assert.Equal(2, s.Backend.Requests.Count(r => r == "POST /api/v1/user"));
        Assert.Equal(1, UserBlockManager.WipeCount);
        Assert.Equal(2, ConsentHelper.StepsRun);
        Assert.True(ConsentHelper.IsConsentGiven());
        Assert.Equal(1, LevelHelper.GetLevelIndex());
        Assert.Equal(id, s.Analytics.Events.Single(e => e.Name == "create_user").Parameters["user_id"]);
        Assert.Equal(0, WaitScreenManager.ActiveCount);
        // The new user is the one whose events follow.
        Assert.Equal(id, s.Analytics.Events.Last(e => e.Parameters.ContainsKey("user_id")).Parameters["user_id"]);
    }

    [Fact]
    public void A_forced_update_keeps_the_game_on_the_splash_with_the_update_screen_and_nothing_else_starts()
    {
        using var s = new Startup(consented: true);
        s.Backend.ForceUpdateVersion = "99.0";
        var ended = 0;
        s.Boot();
        SplashController.OnSplashEnd += () => ended++;
        s.StepUntil(() => SplashController.Instance?.ForceUpdateScreenObject is not null, "no force-update screen");
        // The extra 120 frames give the splash time to end or the loading scene to appear, if the
        // update screen did not hold them back.
        s.Host.Step(120);

        Assert.Equal(0, ended);
        Assert.False(SplashController.HasEnded);
        Assert.False(Initializer.IsStarted);
        Assert.Empty(GameObject.FindObjectsOfType<LoadingSceneController>());
        var shown = Assert.Single(s.Analytics.Events, e => e.Name == ForceUpdateManager.ForceUpdateShownEvent);
        Assert.DoesNotContain("user_id", shown.Parameters.Keys);
        var update = SplashController.Instance!.ForceUpdateScreenObject!.GetComponent<ForceUpdateScreen>()!;
        // The tap stores the flag that makes a later update event say "force".
        s.Tap(update.UpdateButton);
        Assert.True(ForceUpdateManager.IsForceUpdated());
        Assert.Contains(s.Host.Platform.OpenedUrls, u => u.AbsoluteUri.StartsWith(ForceUpdateScreen.StoreLink, StringComparison.Ordinal));
    }

    // A version text that does not read must not cost the game its configuration: the answer's values are used.
    [Theory]
    [InlineData("abc")]
    [InlineData("1.2.3.4.5")]
    [InlineData("")]
    public void A_forced_update_version_that_does_not_read_is_ignored_and_the_configuration_is_filled(string version)
    {
        using var s = new Startup(consented: true);
        s.Backend.ForceUpdateVersion = version;
        s.Backend.Configuration = ShippedConfigWith(("SagaStartLevel", "9"));
        s.Boot();
        s.StepUntil(() => s.InLevel, "the level never opened");

        Assert.Equal(9, ConfigSystem.GetInt(ConfigKeys.SagaStartLevel));
        Assert.Equal(1, s.Count("config_receive"));
        // An empty text counts as no forced version and logs nothing, while the other two texts
        // must log an error.
        Assert.Equal(version.Length > 0, s.Host.LogHandler.Errors.Any(e => e.Contains("forced-update version", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Starts from the shipped list, so a test names only the values it changes and the other keys
    /// stay present.
    /// </summary>
    internal static List<Lagoon.Wire.ConfigParameter> ShippedConfigWith(params (string Key, string Value)[] values)
    {
        var list = Newtonsoft.Json.JsonConvert.DeserializeObject<List<Lagoon.Wire.ConfigParameter>>(File.ReadAllText(Path.Combine(Fixtures.ResourcesFolder, "Configs.json")))!;
        foreach (var (k, v) in values)
        {
            // Removing first keeps one entry per key; if a key is passed twice, the last value
            // wins.
            list.RemoveAll(p => p.Key == k);
            list.Add(new Lagoon.Wire.ConfigParameter { Key = k, Value = v });
        }
        return list;
    }

    /// <summary>
    /// Each row holds the last build, the stored force flag and the expected mode, null meaning no
    /// event. Of these builds only 0 counts as older: -1 sends nothing although it is lower, and
    /// with build 1 the flag alone sends nothing.
    /// </summary>
    public static TheoryData<int, bool, string?> Updates() => new()
    {
        { -1, false, null },
        { 1, true, null },
        { 5, false, null },
        { 0, false, "normal" },
        { 0, true, "force" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void User_updated_is_sent_only_after_an_older_build_and_says_force_only_after_the_update_button(int lastBuild, bool forceFlag, string? mode)
    {
        using var host = new Lagoon.Engine.Testing.TestHost(resources: Fixtures.ShippedResources());
        var analytics = Fixtures.Analytics();
        // Both stored values must be in place before CheckVersion compares the builds.
        PersistenceManager.Set(VersionHelper.PersistedTypes.LastVersion, lastBuild);
        PersistenceManager.Set(ForceUpdateManager.ForceUpdatePersistedItem, forceFlag);
        ForceUpdateManager.Register();
        VersionHelper.CheckVersion();

        var sent = analytics.Events.Where(e => e.Name == ForceUpdateManager.UserUpdatedEvent).ToList();
        if (mode is null) Assert.Empty(sent);
        else
        {
            var e = Assert.Single(sent);
            Assert.Equal((VersionHelper.Version, lastBuild, mode), ((int)e.Parameters["currentVersion"], (int)e.Parameters["lastVersion"], (string)e.Parameters["updateMode"]));
            Assert.DoesNotContain("user_id", e.Parameters.Keys);
        }
        // The flag is cleared in every row, also where no event was sent, so an old tap cannot
        // mark a later update as forced.
        Assert.False(ForceUpdateManager.IsForceUpdated());
    }
}
