using System.IO.Compression;
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Services.Backend;
using Lagoon.Platform;
using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.Tests.App;

/// <summary>Whole starts of the game against the real stand-in backend in this process, as the desktop runs them.</summary>
public sealed class StartupEndToEndTests(StandInFixture standIn) : IClassFixture<StandInFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// Two starts within one test do share it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-e2e-").FullName;

    public void Dispose()
    {
        try
        {
            // A file that is still held open raises an IOException here; it is swallowed so that
            // cleanup cannot fail a test that has passed.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    sealed class Run : IDisposable
    {
        public required TestHost Host { get; init; }
        public required RecordingPlatform Analytics { get; init; }

        /// <summary>
        /// Builds a new list on each read, in the order sent. A list taken earlier does not grow
        /// with later events.
        /// </summary>
        public List<string> Events => Analytics.Events.Select(e => e.Name).ToList();

        public void StepUntil(Func<bool> condition, string what) => Assert.True(Host.StepUntilReal(condition, StandInFixture.Limit), what);

        public void Dispose()
        {
            // `GameContent` is reached statically, so this run's world is made current to dispose
            // its own content system, and that happens before the host goes. `HasSystem` covers a
            // start that ended before there was one.
            using (Host.World.MakeCurrent())
                if (GameContent.HasSystem) GameContent.System.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>One start: a world over <paramref name="store"/> with the desktop's stand-ins, talking to <paramref name="host"/>.</summary>
    Run Start(IPlayerStore store, BackendHost? host = null, BackendSettings? settings = null)
    {
        // The host supplies only the CDN address below; the backend's address and certificates
        // come from the settings. The two can therefore name different hosts, as in the
        // stopped-backend test.
        host ??= standIn.Host;
        var world = new TestHost(resources: Fixtures.ShippedResources(), store: store);
        PlatformStandIns.Install(world.World, folder);
        BackendData.Settings = settings ?? standIn.Settings;
        RemoteContentSystem.CdnBaseUrl = host.CdnAddress!.ToString();
        var run = new Run { Host = world, Analytics = Fixtures.Analytics() };
        // No backend is passed in the options, so the boot uses the static settings assigned
        // above, which must come first. The "player" folder is the same for each start of one
        // test.
        GameBoot.Start(world.World, new GameBootOptions { DataFolder = Path.Combine(folder, "player") });
        return run;
    }

    /// <summary>
    /// Replaces the whole file, so nothing from an earlier test's configuration is merged in. Call
    /// it before `Start`, since the game asks for its configuration while it boots.
    /// </summary>
    void Configure(StandInConfig config) => File.WriteAllText(standIn.Host.ConfigPath, JsonConvert.SerializeObject(config, WireJson.Settings));

    /// <summary>
    /// The scene alone is not enough: it can be current while its load is still running, and the
    /// board may not have its game yet.
    /// </summary>
    static bool InLevel => SceneHandler.GetCurrentScene() == SceneType.Game && !SceneHandler.IsSceneLoadInProgress && GameController.Instance?.Board.Game is not null;

    static bool InMenu => SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress;

    /// <summary>
    /// Gives the position of the first event of that name. The assertion matters because a missing
    /// event's -1 would pass as "earlier" in the order checks.
    /// </summary>
    static int IndexOf(List<string> events, string name)
    {
        var i = events.IndexOf(name);
        Assert.True(i >= 0, name + " was not sent");
        return i;
    }

    /// <summary>
    /// Both starts share one store: the first begins empty and ends by saving level 5, the second
    /// must read that level and the consent back from it.
    /// </summary>
    [Fact]
    public void A_first_start_goes_splash_consent_login_configuration_loading_bar_into_level_one_and_a_later_start_at_level_five_opens_the_map()
    {
        Configure(new StandInConfig());
        var store = new MemoryPlayerStore();
        using (var first = Start(store))
        {
            // Checked before any frame is stepped, so the splash must already exist when the boot
            // call returns.
            Assert.NotNull(SplashController.Instance);
            first.Host.AcceptConsent();
            var loading = new List<float>();
            first.StepUntil(() =>
            {
                // The bar is sampled inside the condition, once per check, because the loading
                // scene is gone by the time the level is open. Frames without that scene add
                // nothing.
                if (GameObject.FindObjectsOfType<LoadingSceneController>().FirstOrDefault()?.ProgressSlider is { } bar) loading.Add(bar.Value);
                return InLevel;
            }, "the first start never reached level 1");

            Assert.Equal(1, LevelHelper.GetLevelIndex());
            Assert.Equal(1, GameController.Instance!.LevelIndex);
            Assert.NotEmpty(loading);
            Assert.Equal(1f, loading.Max());
            var e = first.Events;
            // Each line compares first occurrences of two neighbouring events, so together they
            // fix the whole chain from country code to completed start-up.
            Assert.True(IndexOf(e, "country_code_received") < IndexOf(e, "consent_accepted"));
            Assert.True(IndexOf(e, "consent_accepted") < IndexOf(e, "user_find"));
            Assert.True(IndexOf(e, "user_find") < IndexOf(e, "config_receive"));
            Assert.True(IndexOf(e, "config_receive") < IndexOf(e, "zuvo_app_launch"));
            Assert.True(IndexOf(e, "zuvo_app_launch") < IndexOf(e, Initializer.CompletedEvent));
            Assert.Equal("GB", Lagoon.Game.Services.Identity.CountryHelper.GetCountryCode());
            // Looks in the backend's own store, which shows that the login reached the server and
            // did not only produce a local id.
            Assert.NotNull(standIn.Host.Store.GetUser(ZuvoIdHelper.GetID()));
            // Has to run before the first run is disposed, while its world still writes to the
            // store that the later start reads.
            LevelHelper.SetLevelIndex(5);
        }

        using var later = Start(store);
        later.StepUntil(() => InMenu, "the later start never opened the map");
        // Nothing accepts a consent pop-up in this start, so reaching the map already depends on
        // the stored consent.
        Assert.DoesNotContain("consent_accepted", later.Events);
        Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConsentScreen));
    }

    [Fact]
    public void With_the_backend_stopped_the_connection_problems_screen_appears_and_continue_succeeds_once_it_is_back()
    {
        var data = Path.Combine(folder, "backend");
        var port = int.Parse(StandInFixture.ClosedPort().Split(':')[2].TrimEnd('/'), System.Globalization.CultureInfo.InvariantCulture);
        // The stand-in's certificates exist before the game starts, as a deployment's do; then it is stopped.
        var probe = Wait(BackendHost.StartAsync(new BackendHostOptions { DataDirectory = data, Port = port }), "first start");
        // Read while the probe is running, since the address and certificate paths come from it.
        // The second start reuses the same data folder and port, so these settings must still fit
        // it.
        var settings = BackendSettings.ForOneHost(probe.BaseAddress.ToString(), File.ReadAllBytes(probe.Certificates.ClientPath),
            probe.Settings.ClientCertificatePassword, File.ReadAllBytes(probe.Certificates.AuthorityPath)) with { RequestTimeout = StandInFixture.PatientTimeout };
        // Waits for the stop to finish, so that the game's first requests find nobody listening.
        Wait(probe.DisposeAsync().AsTask(), "stop");

        var run = Start(new MemoryPlayerStore(), standIn.Host, settings);
        BackendHost? back = null;
        try
        {
            run.StepUntil(() => ScreenManager.IsScreenOpen(ScreenType.ConnectionProblemsScreenInitial), "no connection-problems screen");
            Assert.False(SplashController.HasEnded);
            var screen = (ConnectionProblemsScreenInitial)ScreenManager.GetPooledScreen(ScreenType.ConnectionProblemsScreenInitial)!;

            back = Wait(BackendHost.StartAsync(new BackendHostOptions { DataDirectory = data, Port = port }), "second start");
            // Lets the screen's entrance play and brings the layout up to date before the button's
            // centre is read, or the tap could land beside it.
            run.Host.Step(30);
            Lagoon.Engine.UI.UpdateLayout();
            run.Host.Tap(((RectTransform)screen.ContinueButton.Transform).WindowCenter);
            // The store is new, so consent is still to be given once the retry gets through.
            run.Host.AcceptConsent();
            run.StepUntil(() => InLevel, "the game never reached the level once the backend was back");
            // Exactly one event: the retry behind the button must not report the country again.
            Assert.Single(run.Events, n => n == "country_code_received");
            Assert.NotNull(back.Store.GetUser(ZuvoIdHelper.GetID()));
        }
        finally
        {
            // The game goes before its backend, so it is not left running against a host that is
            // shutting down. `back` is still null when the test failed before the second start.
            run.Dispose();
            if (back is not null) Wait(back.DisposeAsync().AsTask(), "second stop");
        }
    }

    /// <summary>
    /// Blocks the test thread for at most the fixture's limit. A timeout fails the assertion, while
    /// a faulted task throws from `Wait` itself; after it, `Result` is ready at once.
    /// </summary>
    static T Wait<T>(Task<T> task, string what)
    {
        Assert.True(task.Wait(StandInFixture.Limit), what + " did not end");
        return task.Result;
    }

    static void Wait(Task task, string what) => Assert.True(task.Wait(StandInFixture.Limit), what + " did not end");

    // The map start level of this deployment's configuration is 1: after the wipe the player is at level 1 and
    // still lands on the map, with the new user.
    [Fact]
    public void A_user_blocked_on_the_backend_gets_a_new_user_and_a_wiped_store_and_the_game_still_reaches_the_map()
    {
        Configure(new StandInConfig { Parameters = SplashChainTests.ShippedConfigWith(("SagaStartLevel", "1")) });
        var store = new MemoryPlayerStore();
        string blocked;
        using (var first = Start(store))
        {
            first.Host.AcceptConsent();
            first.StepUntil(() => InMenu, "the first start never opened the map");
            // The id is kept from the first run because the later start replaces it; level 9 gives
            // the wipe something to erase, so level 1 afterwards proves it happened.
            blocked = ZuvoIdHelper.GetID();
            LevelHelper.SetLevelIndex(9);
        }
        // Blocked between the two starts, so the later one meets the block during its login.
        Assert.True(standIn.Host.Store.SetBlocked(blocked, true));

        using var later = Start(store);
        // The wipe takes the stored consent with it, so the player has to accept again.
        later.Host.AcceptConsent();
        later.StepUntil(() => InMenu, "the blocked user's start never opened the map");
        var id = ZuvoIdHelper.GetID();
        Assert.NotEqual(blocked, id);
        Assert.Equal(1, UserBlockManager.WipeCount);
        Assert.Equal(1, LevelHelper.GetLevelIndex());
        // `Single` also fails if the later start creates two users.
        Assert.Equal(id, later.Analytics.Events.Single(e => e.Name == "create_user").Parameters["user_id"]);
        Assert.False(standIn.Host.Store.GetUser(id)!.Blocked);
        Assert.True(Lagoon.Game.Services.Consent.ConsentHelper.IsConsentGiven());
    }

    // The configuration's A/B test reaches the custom fields of every later event, and its catalogue version makes
    // the remote content task fetch that catalogue from the stand-in's CDN and download its new bundle.
    [Fact]
    public void A_configuration_with_an_ab_test_and_a_catalogue_version_reaches_the_events_and_the_remote_content_task()
    {
        const string version = "e2e1";
        // The game builds its request from the same `GetCdnPath`, so the files must lie under
        // exactly this path of the shared CDN folder. The `finally` below removes it again for the
        // other tests.
        var cdnFolder = Path.Combine(standIn.Host.CdnFolder, RemoteContentSystem.GetCdnPath(version));
        Directory.CreateDirectory(cdnFolder);
        // Starts from the built-in catalogue, so the assets the game needs to reach a level stay
        // listed; only one bundle and one asset are added.
        var builtIn = JsonConvert.DeserializeObject<ContentCatalogData>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Android", ContentSystem.CatalogFileName)))!;
        builtIn.LocatorId = "remote-" + version;
        builtIn.Bundles.Add(new ContentCatalogData.CatalogBundle { Key = "extra.bundle", InternalId = RemoteContentSystem.CDN_BaseUrl + "/" + RemoteContentSystem.GetCdnPath(version) + "/extra.bundle" });
        builtIn.Assets.Add(new ContentCatalogData.CatalogAsset { Key = "Extra/hello.txt", Bundle = "extra.bundle" });
        File.WriteAllText(Path.Combine(cdnFolder, ContentSystem.CatalogFileName), JsonConvert.SerializeObject(builtIn));
        File.WriteAllBytes(Path.Combine(cdnFolder, "extra.bundle"), ContentFixture.Zip(new Dictionary<string, string> { ["Extra/hello.txt"] = "from the CDN" }));
        // The parameter's value is itself JSON in a string, hence the escaped quotes: it reads
        // {"CatalogDictionary":{"drd-b1":"e2e1"}}. With "blue" as the single variant, the group
        // checked below is certain.
        Configure(new StandInConfig
        {
            Parameters = SplashChainTests.ShippedConfigWith(("CatalogVersion", "{\"CatalogDictionary\":{\"drd-b1\":\"" + version + "\"}}")),
            AbTest = new StandInAbTest { Name = "exp-start", Version = 3, Variants = ["blue"] },
        });
        try
        {
            var store = new MemoryPlayerStore();
            Consented(store);
            using var run = Start(store);
            run.StepUntil(() => InLevel, "the level never opened");

            // `SkipWhile` stops at the first config_receive and `Skip(1)` drops that event too,
            // leaving those sent after it. `NotEmpty` is needed because `Assert.All` passes on an
            // empty list.
            var after = run.Analytics.Events.SkipWhile(e => e.Name != "config_receive").Skip(1).Where(e => e.Custom is not null).ToList();
            Assert.NotEmpty(after);
            Assert.All(after, e =>
            {
                Assert.Equal("exp-start", e.Custom!["ab_name"]);
                Assert.Equal("blue", e.Custom["ab_group"]);
                Assert.Equal("3", e.Custom["ab_version"]);
                Assert.True((bool)e.Custom["using_remote_config"]);
            });
            Assert.Equal(version, RemoteContentSystem.CatalogVersion);
            Assert.Equal(version, run.Analytics.Events.Single(e => e.Name == RemoteContentSystem.StatusEventName).Parameters["catalog_version"]);
            Assert.True(File.Exists(Path.Combine(GameContent.System.CacheFolder, "extra.bundle")));
            // The load finishes only as frames are stepped. Reading the text back shows the new
            // bundle is mounted and not merely saved in the cache folder.
            var text = GameContent.System.LoadTextAsync("Extra/hello.txt");
            run.StepUntil(() => text.IsDone, "the downloaded bundle does not read");
            Assert.Equal("from the CDN", text.Result);
        }
        finally
        {
            Directory.Delete(cdnFolder, true);
        }
    }

    /// <summary>A returning player who accepted the consent pop-up before.</summary>
    static void Consented(IPlayerStore store)
    {
        // Runs before `Start` has made a world, so it writes to the store directly, with 1
        // standing for true.
        store.SetInt(Lagoon.Game.Services.Consent.ConsentHelper.PersistedTypes.IsConsentShowed.Key, 1);
        store.SetInt(Lagoon.Game.Services.Consent.ConsentHelper.PersistedTypes.IsConsentAccepted.Key, 1);
    }
}
