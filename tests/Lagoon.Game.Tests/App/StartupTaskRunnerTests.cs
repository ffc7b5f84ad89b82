/*
 * Checks how `Initializer` orders, starts and completes start-up tasks, with fakes that complete
 * inside their own start or when the test says so. Each test makes its `TestHost`, registers tasks
 * and handlers, and only then calls `Initialize`, which starts the tasks whose awaited kinds are
 * done. Each callback lets dependants start and may end the holding part or the whole start-up.
 * The tests count those completions and read the progress, events and logs that come out.
 * `Initializer` is static, so the registrations are shared state rather than something a test
 * passes along.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using T = Lagoon.Game.App.Boot.InitializableType;
using static Lagoon.Game.App.Boot.InitializationMode;

namespace Lagoon.Game.Tests.App;

/// <summary>A start-up task that runs what the test gives it and keeps its callback for a later completion.</summary>
sealed class FakeTask(InitializableType type, Action<Action<InitializableType>>? run = null) : IInitializable
{
    /// <summary>
    /// Null until the task is started, so calling `Complete` on a task that never started throws.
    /// </summary>
    public Action<InitializableType>? Callback { get; private set; }
    public int Starts { get; private set; }

    public void Initialize(Action<InitializableType> callback)
    {
        // Counted and stored before `run`, so that a `run` that throws still leaves a trace of the
        // start.
        Starts++;
        Callback = callback;
        run?.Invoke(callback);
    }

    public void Complete() => Callback!(type);

    /// <summary>
    /// Notes its kind before calling back. Dependants started from inside the callback therefore
    /// come after it in `order`.
    /// </summary>
    public static FakeTask Inline(InitializableType type, List<InitializableType>? order = null) =>
        new(type, cb =>
        {
            order?.Add(type);
            cb(type);
        });
}

public class StartupTaskRunnerTests
{
    /// <summary>
    /// With no awaited kinds given it registers `T.None`, the marker for a task that waits on
    /// nothing. `type` must match the kind the fake reports, or the completion would be booked to
    /// another task.
    /// </summary>
    static FakeTask Add(InitializableType type, InitializationMode mode, FakeTask task, params InitializableType[] awaits)
    {
        Initializer.AddInitializable(new InitializableItem(type, awaits.Length == 0 ? [T.None] : awaits.ToList(), task, mode));
        return task;
    }

    static List<string> EventNames(RecordingPlatform analytics) => analytics.Events.Select(e => e.Name).ToList();

    [Fact]
    public void A_task_that_completes_inside_its_Initialize_starts_its_dependants_in_the_same_walk_and_a_missing_awaited_kind_is_dropped()
    {
        using var host = new TestHost();
        var order = new List<InitializableType>();
        // Registered before what it awaits: only the completion inside the walk can start it.
        Add(T.PlaytimeCounter, HoldLoadingScreen, FakeTask.Inline(T.PlaytimeCounter, order), T.AnalyticsCore);
        // Its completion arrives while the walk is still going and starts PlaytimeCounter, which
        // is why that one precedes MemoryTracker in the expected order.
        Add(T.AnalyticsCore, HoldLoadingScreen, FakeTask.Inline(T.AnalyticsCore, order));
        // Awaits a kind no module registered, alone and beside a registered one.
        Add(T.MemoryTracker, UnHoldLoadingScreen, FakeTask.Inline(T.MemoryTracker, order), T.LifeSystem);
        // LifeSystem is dropped and PlaytimeCounter completes in the walk, so this task starts
        // there too, but it stays open until the test completes it.
        var late = Add(T.Attribution, UnHoldLoadingScreen, new FakeTask(T.Attribution), T.LifeSystem, T.PlaytimeCounter);
        var held = 0;
        var all = 0;
        Initializer.RegisterHolderInitializationComplete(() => held++);
        Initializer.Initialize(() => all++);

        Assert.Equal([T.AnalyticsCore, T.PlaytimeCounter, T.MemoryTracker], order);
        Assert.Equal(1, late.Starts);
        // Both holding tasks are done, so the holder callback has come; Attribution is still open,
        // so the overall one has not.
        Assert.Equal((1, 0), (held, all));
        late.Complete();
        Assert.Equal((1, 1), (held, all));
        // Dropping a missing kind from the awaited lists does not count it as completed.
        Assert.Equal(InitializationStatus.NotStarted, Initializer.GetInitializationStatus(T.LifeSystem));
        Assert.False(Initializer.IsInitCompleted(T.LifeSystem));
    }

    [Fact]
    public void Progress_is_the_share_of_holding_tasks_started_and_a_holding_last_task_sends_both_completions_then_every_duration()
    {
        using var host = new TestHost();
        var analytics = Fixtures.Analytics();
        var progress = new List<float>();
        Initializer.OnInitializerProgress += progress.Add;
        // Three tasks hold the loading screen: this one, VersionHelper and RemoteContent.
        // MemoryTracker does not count towards the share.
        var first = Add(T.AnalyticsCore, HoldLoadingScreen, new FakeTask(T.AnalyticsCore));
        Add(T.VersionHelper, HoldLoadingScreen, FakeTask.Inline(T.VersionHelper));
        var content = Add(T.RemoteContent, HoldLoadingScreen, new FakeTask(T.RemoteContent), T.AnalyticsCore);
        var memory = Add(T.MemoryTracker, UnHoldLoadingScreen, new FakeTask(T.MemoryTracker));
        Initializer.Initialize(null);
        // Completing a task that does not hold adds no progress entry, so the expected list has
        // four values and not five.
        memory.Complete();
        host.Advance(1f);
        first.Complete();
        // RemoteContent starts only when AnalyticsCore completes at 1.0 s, so its duration is the
        // 2.4 s from there and not the 3.4 s since the walk began.
        host.Advance(2.4f);
        content.Complete();

        // 0 before the walk; when T.VersionHelper and then T.AnalyticsCore complete, T.RemoteContent has not started yet (it
        // waits for T.AnalyticsCore); when it completes, every holding task has started.
        Assert.Equal([0f, 1f - 1f / 3, 1f - 1f / 3, 1f], progress);
        var names = EventNames(analytics);
        // RemoteContent is the last holding task and the last of all, so its one completion sends
        // both events, holding mode first, and then the durations.
        Assert.Equal([Initializer.CompletedEvent, Initializer.CompletedEvent, Initializer.DurationsEvent], names);
        Assert.Equal([HoldLoadingScreen, UnHoldLoadingScreen], analytics.Events.Take(2).Select(e => (InitializationMode)e.Parameters["mode"]));
        Assert.Equal("-1", analytics.Events[0].Parameters["nativeStartupTime"]);
        var durations = analytics.Events[2].Parameters;
        // The task that ended the start-up is there too: its time is taken before the events go.
        Assert.Equal("HoldLoadingScreen:2.4", durations["RemoteContent"]);
        Assert.Equal("HoldLoadingScreen:1.0", durations["AnalyticsCore"]);
        Assert.Equal("UnHoldLoadingScreen:0.0", durations["MemoryTracker"]);
        Assert.DoesNotContain("None", durations.Keys);
        // The keys follow the order of completion: VersionHelper inside the walk, then the three
        // the test completed by hand. The user_id parameter is no task and is left out.
        Assert.Equal(["VersionHelper", "MemoryTracker", "AnalyticsCore", "RemoteContent"], durations.Keys.Where(k => k != "user_id"));
    }

    /// <summary>
    /// The theory compares these texts literally and by their first word, so a changed wording must
    /// be changed there as well.
    /// </summary>
    public static TheoryData<string> Misbehaving() => new() { "throws before calling back", "throws after calling back", "calls back twice",
        "its completion callback throws", "a progress subscriber throws", "the loading screen's handler throws" };

    // One broken task or handler must cost the start-up nothing: every task starts, each completion comes once.
    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_misbehaving_task_or_handler_is_logged_and_the_walk_completes_every_task_once(string fault)
    {
        using var host = new TestHost();
        var analytics = Fixtures.Analytics();
        var after = FakeTask.Inline(T.PlaytimeCounter);
        Add(T.PlaytimeCounter, HoldLoadingScreen, after, T.AnalyticsCore);
        // The fault's text picks the path. "throws before calling back" never calls back, "throws
        // after calling back" calls once and then throws, and "calls back twice" calls twice and
        // skips the last line. The other three faults lie in handlers, so the task itself calls
        // back once, normally.
        Add(T.AnalyticsCore, HoldLoadingScreen, new FakeTask(T.AnalyticsCore, cb =>
        {
            if (fault == "throws after calling back" || fault == "calls back twice") cb(T.AnalyticsCore);
            if (fault == "calls back twice") cb(T.AnalyticsCore);
            if (fault.StartsWith("throws", StringComparison.Ordinal)) throw new InvalidOperationException("sdk down");
            if (!fault.StartsWith("calls", StringComparison.Ordinal)) cb(T.AnalyticsCore);
        }));
        Add(T.VersionHelper, UnHoldLoadingScreen, FakeTask.Inline(T.VersionHelper));
        var typeCallbacks = 0;
        // The throwing listener is registered ahead of the counting one, so the count of 1 shows
        // that a failure does not stop the listeners behind it. The progress subscribers below are
        // ordered the same way.
        if (fault == "its completion callback throws") Initializer.RegisterInitializationCompleteCallback(T.AnalyticsCore, () => throw new InvalidOperationException("listener"));
        Initializer.RegisterInitializationCompleteCallback(T.AnalyticsCore, () => typeCallbacks++);
        var progressSeen = 0;
        if (fault == "a progress subscriber throws") Initializer.OnInitializerProgress += _ => throw new InvalidOperationException("bar");
        Initializer.OnInitializerProgress += _ => progressSeen++;
        var held = 0;
        var all = 0;
        Initializer.RegisterHolderInitializationComplete(() =>
        {
            held++;
            if (fault == "the loading screen's handler throws") throw new InvalidOperationException("screen");
        });
        Initializer.Initialize(() => all++);

        // PlaytimeCounter awaits the faulty task: it must start even when that task never called
        // back, and only once when it called back twice.
        Assert.Equal(1, after.Starts);
        Assert.All(Initializer.Initializables, i => Assert.Equal(InitializationStatus.Completed, Initializer.GetInitializationStatus(i.SelfType)));
        Assert.Equal((1, 1, 1), (held, all, typeCallbacks));
        Assert.True(progressSeen >= 2);
        Assert.Equal(1, analytics.Events.Count(e => e.Name == Initializer.DurationsEvent));
        // The fault must show up in the log and not vanish silently.
        Assert.NotEmpty(host.ErrorsAndWarnings());
    }

    // The app-kill check and the version check raise to several modules inside their task: one that throws must
    // cost neither the others their call nor the task its completion.
    [Fact]
    public void A_subscriber_that_throws_inside_the_version_check_or_the_app_kill_check_costs_the_others_nothing()
    {
        using var host = new TestHost(resources: Fixtures.ShippedResources());
        // Stored before the check registers, so that this start finds a game that was killed in
        // survivor mode.
        PersistenceManager.Set(InGameAppKillChecker.PersistedTypes.InGameAppKill, true);
        PersistenceManager.Set(InGameAppKillChecker.PersistedTypes.InGameAppKillGameType, (int)GameType.SurvivorMode);
        var killed = new List<string>();
        // In both checks the throwing subscriber is added first, so the second one is reached only
        // if the exception is caught per subscriber.
        InGameAppKillChecker.OnGameOpenAfterInGameKill += _ => throw new InvalidOperationException("streak");
        InGameAppKillChecker.OnGameOpenAfterInGameKill += t => killed.Add(t.ToString());
        var checks = 0;
        Lagoon.Game.App.Boot.VersionHelper.OnVersionCheck += (_, _) => throw new InvalidOperationException("update");
        Lagoon.Game.App.Boot.VersionHelper.OnVersionCheck += (_, _) => checks++;
        InGameAppKillChecker.Register();
        Lagoon.Game.App.Boot.VersionHelper.Register();
        var held = 0;
        Initializer.RegisterHolderInitializationComplete(() => held++);
        Initializer.Initialize(null);

        Assert.Equal(["SurvivorMode"], killed);
        Assert.Equal(1, checks);
        // Both tasks have to complete despite the exceptions for the holder callback to come.
        Assert.Equal(1, held);
        // The check clears the flag, so the same kill is not reported again at the next start.
        Assert.False(PersistenceManager.Get(InGameAppKillChecker.PersistedTypes.InGameAppKill));
        // One logged exception for each of the two checks.
        Assert.Equal(2, host.LogHandler.Entries.Count(e => e.Exception is InvalidOperationException));
    }

    [Fact]
    public void Nothing_held_completes_at_once_and_a_second_start_is_ignored()
    {
        using var host = new TestHost();
        var progress = new List<float>();
        Initializer.OnInitializerProgress += progress.Add;
        var memory = Add(T.MemoryTracker, UnHoldLoadingScreen, new FakeTask(T.MemoryTracker));
        var held = 0;
        Initializer.RegisterHolderInitializationComplete(() => held++);
        Initializer.Initialize(null);
        // Called while MemoryTracker is still in progress; a walk that ran again would show in the
        // counts of starts, progress and holder calls.
        Initializer.Initialize(null);

        Assert.Equal(1, held);
        // With no holding task there is no share to work out, and progress is reported once as
        // full.
        Assert.Equal([1f], progress);
        Assert.Equal(1, memory.Starts);
        Assert.Equal(UnHoldLoadingScreen, Initializer.GetInitializationModeForType(T.MemoryTracker));
        Assert.Equal(InitializationStatus.InProgress, Initializer.GetInitializationStatus(T.MemoryTracker));
    }

    /// <summary>
    /// `Initialize` is never called here: only the modes change. The change passes down the chain,
    /// because a holding task would otherwise keep the loading screen waiting for one that was not
    /// meant to hold it.
    /// </summary>
    [Fact]
    public void A_holding_task_that_waits_on_one_that_does_not_hold_stops_holding_when_asked()
    {
        using var host = new TestHost();
        Add(T.InAppAdvertisement, UnHoldLoadingScreen, new FakeTask(T.InAppAdvertisement));
        Add(T.AdManagerExternalNetworksAdapter, HoldLoadingScreen, new FakeTask(T.AdManagerExternalNetworksAdapter), T.InAppAdvertisement);
        // Waits on the advertisement task only through the adapter, so it tests the indirect case.
        Add(T.PlaytimeCounter, HoldLoadingScreen, new FakeTask(T.PlaytimeCounter), T.AdManagerExternalNetworksAdapter);
        Add(T.VersionHelper, HoldLoadingScreen, new FakeTask(T.VersionHelper));
        Initializer.AssignNonWaitedInitializables();

        Assert.Equal(UnHoldLoadingScreen, Initializer.GetInitializationModeForType(T.AdManagerExternalNetworksAdapter));
        Assert.Equal(UnHoldLoadingScreen, Initializer.GetInitializationModeForType(T.PlaytimeCounter));
        // VersionHelper waits on nothing and keeps its mode.
        Assert.Equal(HoldLoadingScreen, Initializer.GetInitializationModeForType(T.VersionHelper));
        // The direct dependency comes first, then what that one awaits; the `T.None` marker at the
        // end of the chain is not listed.
        Assert.Equal([T.AdManagerExternalNetworksAdapter, T.InAppAdvertisement],
            Initializer.GetAllAwaitedTypes(Initializer.Initializables.Single(i => i.SelfType == T.PlaytimeCounter)));
    }
}
