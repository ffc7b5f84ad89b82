/*
 * Boots a headless world against a backend task that the test completes, fails or leaves pending,
 * then checks the first country lookup or the connection-problems screen. Boot builds the start
 * and the world, OnMainThread starts calls under the world's synchronization context, and Step or
 * StepUntil run the frames that let those calls finish. Each test case gets its own instance,
 * hence its own data folder and clock. Where a test has both, the world ends before the start, and
 * Dispose removes the folder last.
 */
using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.RemoteContent;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The world boots before its backend is up: the first request waits for it, and a backend that never comes says why.</summary>
public sealed class LateBackendTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "lagoon-late-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Moves only when Step advances it, so world time doesn't depend on how long a test really
    /// takes.
    /// </summary>
    readonly ManualTimeSource clock = new();

    /// <summary>
    /// The pools are cleared first because pooled SQLite connections keep their database files
    /// open, which can block the delete. The folder may be missing if nothing created it.
    /// </summary>
    public void Dispose()
    {
        SqliteClear();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    static void SqliteClear() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

    /// <summary>
    /// The clock and the frame's delta move by the same sixtieth of a second, so 30 frames make
    /// half a second of world time.
    /// </summary>
    void Step(World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1 / 60.0);
            world.Frame(1 / 60f);
        }
    }

    /// <summary>
    /// The limit is 20 seconds of real time, as the backend works outside the manual clock; the
    /// short sleep lets it get on between frames. The condition is read once more at the end, so a
    /// timeout returns false and the caller's assertion gives its own message.
    /// </summary>
    bool StepUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Step(world);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>A desktop start whose backend comes when <paramref name="backend"/> ends, booted (headless) before that.</summary>
    (World World, DesktopStart Start) Boot(Task<DesktopBackend> backend, bool game, ILogHandler? log = null)
    {
        var start = new DesktopStart(() => backend, DesktopBackend.StandInFolder(dataDir), dataDir);
        // Blocks until the store is open, so the store must not depend on the backend: with a
        // pending gate that wait would never end.
        var store = start.Store.GetAwaiter().GetResult();
        var world = Program.CreateWorld(new HeadlessPlatform(), store, clock);
        // Set before the boot, so that messages logged during it are recorded too.
        if (log is not null) world.LogHandler = log;
        using var _ = world.MakeCurrent();
        if (game) Program.Boot(world, new DesktopOptions { DataDirectory = dataDir }, start);
        else
        {
            // Without the game, only the backend and its helpers are set up, which is enough for a
            // lookup with no screens.
            start.Attach(world);
            BackendHelper.Register();
        }
        return (world, start);
    }

    /// <summary>Starts a call on the world's main thread, so its continuations wait for the world's frames.</summary>
    static T OnMainThread<T>(World world, Func<T> call)
    {
        using var _ = world.MakeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        try
        {
            return call();
        }
        finally
        {
            // Restored even if the call throws: the test's own awaits would otherwise resume on
            // the world's context, which runs only when a frame is stepped.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public async Task A_stand_in_that_comes_up_after_the_boot_answers_the_first_request_which_waited_for_it()
    {
        // Asynchronous continuations keep SetResult from running the waiting code inline on the
        // test's thread.
        var gate = new TaskCompletionSource<DesktopBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var (world, start) = Boot(gate.Task, false);
        await using var _ = start;
        using (world)
        {
            var lookup = OnMainThread(world, UserCountryDataHelper.GetCountryData);
            // Half a second of world time passes with the gate still closed, so the lookup must be
            // waiting and the settings must still hold the default address.
            Step(world, 30);
            Assert.False(lookup.IsCompleted, "the request went before its backend was up");
            Assert.Equal(BackendSettings.DefaultApiBase, OnMainThread(world, () => BackendData.Settings.ApiBase));

            var backend = await DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir);
            gate.SetResult(backend);
            Assert.True(StepUntil(world, () => lookup.IsCompleted), "the request did not end");
            var (data, failure) = await lookup;
            Assert.Null(failure);
            Assert.Equal("GB", data!.CountryCode);
            Assert.Equal(new Uri(backend.StandIn!.BaseAddress, BackendSettings.ApiPath).ToString(), OnMainThread(world, () => BackendData.Settings.ApiBase));
            // A Uri with an empty path prints a closing slash, which is trimmed here because the
            // CDN base is kept without one.
            Assert.Equal(backend.StandIn.CdnAddress!.ToString().TrimEnd('/'), OnMainThread(world, () => RemoteContentSystem.CdnBaseUrl));
            // Awaited first, so that the failures are read only after the warm-up has ended.
            await backend.WarmedUp;
            Assert.Empty(backend.StandIn.Failures);
        }
    }

    // The frame that learns of the stand-in sends the waiting request: its answer is then all one more frame needs.
    [Fact]
    public async Task A_request_waiting_for_the_stand_in_goes_out_in_the_frame_that_learns_of_it()
    {
        var gate = new TaskCompletionSource<DesktopBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var (world, start) = Boot(gate.Task, false);
        await using var _ = start;
        using (world)
        {
            var lookup = OnMainThread(world, UserCountryDataHelper.GetCountryData);
            Step(world, 2);
            var backend = await DesktopBackend.StartAsync(new DesktopOptions { DataDirectory = dataDir }, dataDir);
            // Warmed before the gate opens, so that start-up cost doesn't eat into the two seconds
            // allowed for the answer.
            await backend.WarmedUp;
            gate.SetResult(backend);
            // The address is read after each frame, so the loop stops right behind the frame that
            // applied it.
            Assert.True(StepUntil(world, () => OnMainThread(world, () => BackendData.Settings.ApiBase) != BackendSettings.DefaultApiBase), "the stand-in was never applied");
            // No frame runs while the answer comes back over loopback from the warmed stand-in.
            Thread.Sleep(TimeSpan.FromSeconds(2));
            // Even an answer that has arrived can't complete the lookup without a frame to run its
            // continuation. Had the request not gone out in the previous frame, the single step
            // below would not be enough.
            Assert.False(lookup.IsCompleted);
            Step(world);
            Assert.True(lookup.IsCompleted, "the answer needed more than one frame");
            Assert.Null((await lookup).failResult);
        }
    }

    // A second copy on a folder in use says so and leaves the first copy's stand-in data alone: its own never starts.
    [Fact]
    public async Task A_data_folder_in_use_stops_the_start_before_the_stand_in_touches_it()
    {
        // Held open for the whole test, which is what keeps the folder in use.
        using var first = SqlitePlayerStore.Open(new PlayerDataFolder(dataDir));
        var started = false;
        var start = new DesktopStart(() =>
        {
            started = true;
            return DesktopBackend.StartStandInAsync(DesktopBackend.StandInFolder(dataDir));
        }, DesktopBackend.StandInFolder(dataDir), dataDir);
        // The store reports the real reason, while the backend counts as cancelled. The flag and
        // the missing folder then show that the factory never ran.
        await Assert.ThrowsAsync<PlayerDataFolderInUseException>(() => start.Store);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => start.Backend);
        await start.DisposeAsync();
        Assert.False(started);
        Assert.False(Directory.Exists(DesktopBackend.StandInFolder(dataDir)));
    }

    /// <summary>
    /// The second value says whether the failure comes before the boot; false boots on a pending
    /// gate and fails it after ten frames.
    /// </summary>
    public static TheoryData<string, bool> Failures => new()
    {
        // Its folder unusable (a file where it goes); its database unreadable (a folder where the file goes).
        { "folder", true }, { "folder", false },
        { "database", true }, { "database", false },
    };

    // Failing before the boot or after it, the run goes on to the connection-problems screen with the reason logged,
    // and its requests go nowhere (the default deployment's address is never tried).
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_stand_in_that_cannot_start_leaves_the_game_running_on_the_connection_problems_screen(string spoiled, bool beforeBoot)
    {
        // Created first, since writing the spoiling file needs its parent folder.
        Directory.CreateDirectory(dataDir);
        if (spoiled == "folder") File.WriteAllText(DesktopBackend.StandInFolder(dataDir), "not a folder");
        else Directory.CreateDirectory(Path.Combine(DesktopBackend.StandInFolder(dataDir), StandInStore.FileName));
        var gate = new TaskCompletionSource<DesktopBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Task.Run also turns an exception thrown synchronously into a failed task.
        var failing = Task.Run(() => DesktopBackend.StartStandInAsync(DesktopBackend.StandInFolder(dataDir)));
        if (beforeBoot) await Assert.ThrowsAnyAsync<Exception>(() => failing);
        var log = new RecordingLogHandler();
        var (world, start) = Boot(beforeBoot ? failing : gate.Task, true, log);
        using (world)
        using (world.MakeCurrent())
        {
            Step(world, 10);
            if (!beforeBoot)
            {
                Assert.False(ScreenManager.IsScreenOpen(ScreenType.ConnectionProblemsScreenInitial));
                // Passes on the inner exceptions, not the AggregateException round them, so the
                // start sees the same failure as when it is handed the failing task itself.
                _ = failing.ContinueWith(t => gate.SetException(t.Exception!.InnerExceptions), TaskScheduler.Default);
            }
            Assert.True(StepUntil(world, () => ScreenManager.IsScreenOpen(ScreenType.ConnectionProblemsScreenInitial)), "no connection-problems screen");
            Assert.False(SplashController.HasEnded);
            var messages = log.Entries.Select(e => e.Message).ToList();
            Assert.Contains(messages, m => m.StartsWith("The backend could not be set up: ", StringComparison.Ordinal));
            Assert.Contains(messages, m => m.Contains("The country lookup failed: The backend could not be set up", StringComparison.Ordinal));
            Assert.DoesNotContain(messages, m => m.Contains("lagoon-game.net", StringComparison.Ordinal));
        }
        await start.DisposeAsync();
    }

    // The warm-up request meets a stand-in that drops its connection: the start still ends well and the game's own
    // first request is answered.
    [Fact]
    public async Task A_warm_up_that_fails_never_fails_the_start()
    {
        var folder = DesktopBackend.StandInFolder(dataDir);
        Directory.CreateDirectory(folder);
        // Creates valid settings first, so that the rewritten file keeps their token and password
        // and adds only the fault on the health path.
        var settings = StandInSettings.LoadOrCreate(folder);
        File.WriteAllText(Path.Combine(folder, StandInSettings.FileName), Newtonsoft.Json.JsonConvert.SerializeObject(new
        {
            admin_token = settings.AdminToken,
            client_certificate_password = settings.ClientCertificatePassword,
            faults = new Dictionary<string, object> { [BackendHost.HealthPath] = new { close_connection = true } },
        }));
        await using var backend = await DesktopBackend.StartStandInAsync(folder);
        await backend.WarmedUp;

        using var world = Program.CreateWorld(new HeadlessPlatform(), new MemoryPlayerStore(), clock);
        // Attaching, registering and the lookup share one main-thread call. The backend task is
        // already complete here, so only the failed warm-up sets this start apart.
        var lookup = OnMainThread(world, () =>
        {
            DesktopStart.Attach(world, Task.FromResult(backend), folder);
            BackendHelper.Register();
            return UserCountryDataHelper.GetCountryData();
        });
        Assert.True(StepUntil(world, () => lookup.IsCompleted), "the request did not end");
        Assert.Null((await lookup).failResult);
    }
}
