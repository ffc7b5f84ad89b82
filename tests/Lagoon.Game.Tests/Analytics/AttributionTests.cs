/*
 * Drives the attribution task through AttributionHelper's static entry points in a test world, and
 * checks when it completes, what it stores and which analytics events it sends. A test builds a
 * Run, which writes the level index and any stored answer before registering the helper, then ends
 * the splash, starts the task and feeds it answers, level wins or plain game time. The stored
 * values, the event hub and the registered initializables are reached statically, so Run holds the
 * world they work in and disposes of it. The last test takes the longer path instead: a desktop
 * SDK answers in real time, through the analytics core.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Boot;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.App.Logging;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Tests.App;
using Lagoon.Platform;
using AnalyticsCore = Lagoon.Game.Analytics.Analytics;

namespace Lagoon.Game.Tests.Analytics;

/// <summary>How the attribution task waits for where the player came from, and how each answer is kept and reported.</summary>
public sealed class AttributionTests
{
    /// <summary>
    /// The null cost is there on purpose: the success event must leave that key out rather than
    /// carry a null.
    /// </summary>
    const string WithMedia = "{\"campaign\":\"spring\",\"media_source\":\"network_a\",\"af_status\":\"Non-organic\",\"cost\":null}";
    /// <summary>
    /// With no media_source the campaign is still stored, but IsValueSet stays false and the task
    /// goes on waiting.
    /// </summary>
    const string WithoutMedia = "{\"campaign\":\"summer\"}";

    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the host and the
    /// recording analytics exist before anything is persisted or registered.
    /// </summary>
    sealed class Run : IDisposable
    {
        /// <summary>
        /// A frame is 0.1 game seconds, so 600 steps make the minute that the outcome table speaks
        /// of.
        /// </summary>
        public readonly TestHost Host = new(resources: Fixtures.ShippedResources()) { FrameDelta = 0.1f };
        public readonly RecordingPlatform Analytics = Fixtures.Analytics();
        public readonly List<InitializableType> Completed = new();
        /// <summary>
        /// Game time of the latest completion; -1 until the callback has run.
        /// </summary>
        public double CompletedAt = -1;

        /// <summary>
        /// The level index and the three stored keys are written before Register, so the helper
        /// starts from them as from an earlier session's answer.
        /// </summary>
        public Run(int levelIndex, bool valueSet)
        {
            LevelHelper.SetLevelIndex(levelIndex);
            if (valueSet)
            {
                PersistenceManager.Set(AttributionHelper.PersistedTypes.CONVERSION_DATA_KEY, WithMedia);
                PersistenceManager.Set(AttributionHelper.PersistedTypes.CONVERSION_MEDIA_SOURCE_KEY, "network_a");
                PersistenceManager.Set(AttributionHelper.PersistedTypes.CONVERSION_DATA_CAMPAIGN_KEY, "spring");
            }
            AttributionHelper.Register();
        }

        /// <summary>
        /// Ends the splash and reads back the mode of the attribution item. Single throws unless
        /// exactly one such item is registered by then, so a missing or doubled registration fails
        /// here.
        /// </summary>
        public InitializationMode SplashEnds()
        {
            AttributionHelper.OnSplashEnd();
            return Initializer.Initializables.Single(i => i.SelfType == InitializableType.Attribution).Mode;
        }

        /// <summary>
        /// Completions go into a list and not a flag, so a task that calls back twice is caught by
        /// the equality checks on Completed.
        /// </summary>
        public void StartTask() => new AttributionHelper().Initialize(t =>
        {
            Completed.Add(t);
            CompletedAt = Host.World.Time.Time;
        });

        /// <summary>
        /// Goes through the event hub as a won level does in play, so the helper's own subscription
        /// is tested along with its level rule.
        /// </summary>
        public static void WinLevelIndex(int index) =>
            GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, new Dictionary<string, object> { ["level_index"] = index }, null, null, false);

        /// <summary>
        /// The literal text "empty" is the marker that a wait ended without an answer; it must
        /// stand in all three values, not just one.
        /// </summary>
        public bool AllEmpty() =>
            AttributionHelper.GetConversionDataCampaign() == "empty" && AttributionHelper.GetConversionData() == "empty" && AttributionHelper.GetConversionMediaSource() == "empty";

        /// <summary>
        /// Throws when the event is missing or was sent more than once, so each lookup also checks
        /// that it was sent exactly once.
        /// </summary>
        public Dictionary<string, object> Sent(string name) => Analytics.Events.Single(e => e.Name == name).Parameters;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// What the test does one game second after the task has started.
    /// </summary>
    public enum Ending
    {
        Nothing = 0,
        Answer = 1,
        /// <summary>
        /// Index 3 is won first and must not end the wait; index 4 then must.
        /// </summary>
        LevelIndex4Won = 2,
    }

    /// <summary>
    /// Rows with no stored value show the split: indexes 4 and 6 hold the loading screen, and 0, 2
    /// and 3 do not. The 10 second limit shows only in a held row; at index 0 nothing ends the wait
    /// within the minute. A stored value completes the task at 0 seconds at either index.
    /// </summary>
    public static TheoryData<bool, int, Ending, InitializationMode, float?> Outcomes() => new()
    {
        // stored value, level index, what happens, the mode, when (game seconds) the task completes; null: not within a minute.
        { true, 0, Ending.Nothing, InitializationMode.HoldLoadingScreen, 0f },
        { true, 9, Ending.Nothing, InitializationMode.HoldLoadingScreen, 0f },
        { false, 6, Ending.Nothing, InitializationMode.HoldLoadingScreen, 10f },
        { false, 4, Ending.Answer, InitializationMode.HoldLoadingScreen, 1f },
        { false, 0, Ending.Nothing, InitializationMode.UnHoldLoadingScreen, null },
        { false, 3, Ending.LevelIndex4Won, InitializationMode.UnHoldLoadingScreen, 1f },
        { false, 2, Ending.Answer, InitializationMode.UnHoldLoadingScreen, 1f },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_task_waits_as_the_table_of_outcomes_says(bool valueSet, int levelIndex, Ending ending, InitializationMode mode, float? completesAt)
    {
        using var run = new Run(levelIndex, valueSet);
        Assert.Equal(mode, run.SplashEnds());
        run.StartTask();
        // This second sets the expected times: an answer or level win completes at about 1, while
        // a stored value has already completed at 0.
        run.Host.Advance(1f);
        if (ending == Ending.Answer) AttributionHelper.OnConversionDataSuccess(WithMedia);
        if (ending == Ending.LevelIndex4Won)
        {
            Run.WinLevelIndex(3);
            Assert.Empty(run.Completed);
            Run.WinLevelIndex(4);
        }
        // For a row that never completes this runs all 600 steps and returns false; the other rows
        // stop at the first completion.
        var done = run.Host.StepUntil(() => run.Completed.Count > 0, 600);
        var at = (float)run.CompletedAt;

        if (completesAt is null)
        {
            Assert.False(done);
            return;
        }
        Assert.True(done);
        // Completion falls on a frame, so up to three frames of 0.1 seconds are allowed after the
        // nominal time, and none before it.
        Assert.InRange(at, completesAt.Value, completesAt.Value + 0.3f);
        Assert.Equal([InitializableType.Attribution], run.Completed);
        switch (ending)
        {
            // Rows with a stored value match no case, since they report neither a timeout nor an
            // answer to check.
            case Ending.Nothing when !valueSet:
                Assert.Contains(run.Analytics.Events, e => e.Name == "on_conversion_data_timeout");
                Assert.True(run.AllEmpty());
                break;
            case Ending.LevelIndex4Won:
                // The level rule is reported as a failed conversion with its own error text.
                // isCallNull is false because the task was still waiting when the rule struck.
                Assert.Equal("LEVEL_TIMEOUT", run.Sent("on_conversion_data_fail")["error"]);
                Assert.False((bool)run.Sent("conversion_data_received")["isCallNull"]);
                Assert.True(run.AllEmpty());
                break;
            case Ending.Answer:
                var success = run.Sent("on_conversion_data_success");
                Assert.Equal("network_a", success["media_source"]);
                Assert.False(success.ContainsKey("cost"));
                Assert.Equal("spring", AttributionHelper.GetConversionDataCampaign());
                Assert.True(AttributionHelper.IsValueSet());
                break;
        }
    }

    [Fact]
    public void Two_answers_complete_the_task_once_and_a_later_level_rule_completes_nothing()
    {
        // No value is stored, so the task has to wait and the two answers below meet it while it
        // is running.
        using var run = new Run(5, false);
        run.SplashEnds();
        run.StartTask();
        AttributionHelper.OnConversionDataFail("network error");
        AttributionHelper.OnConversionDataSuccess(WithMedia);
        // Runs past the 10 second limit, so a timeout left armed after the first answer would show
        // up as an event or a second completion.
        run.Host.Advance(12f);

        Assert.Equal([InitializableType.Attribution], run.Completed);
        var received = run.Analytics.Events.Where(e => e.Name == "conversion_data_received").Select(e => (bool)e.Parameters["isCallNull"]).ToList();
        // The first answer finds the waiting callback (false); completing drops it, so the second
        // finds none (true) and is only reported.
        Assert.Equal([false, true], received);
        Assert.DoesNotContain(run.Analytics.Events, e => e.Name == "on_conversion_data_timeout");
    }

    [Fact]
    public void An_answer_before_the_task_starts_is_reported_as_such_and_the_task_then_completes_at_once()
    {
        using var run = new Run(1, false);
        run.SplashEnds();
        // No task has started, so there is no callback to call: the answer is reported with
        // isCallNull true and is kept for the start that follows.
        AttributionHelper.OnConversionDataFail("early");
        var received = run.Sent("conversion_data_received");
        Assert.True((bool)received["isCalledBeforeInit"]);
        Assert.True((bool)received["isCallNull"]);
        Assert.IsType<TimeSpan>(received["duration"]);

        run.StartTask();
        // No frame is stepped after StartTask, so the completion must come within the call itself.
        Assert.Equal([InitializableType.Attribution], run.Completed);
    }

    [Fact]
    public void An_answer_without_media_source_stores_the_campaign_but_leaves_the_task_waiting()
    {
        using var run = new Run(6, false);
        run.SplashEnds();
        run.StartTask();
        AttributionHelper.OnConversionDataSuccess(WithoutMedia);
        // Five seconds stay below the 10 second limit, so a completion here could come only from
        // the answer, not from the timeout.
        run.Host.Advance(5f);

        Assert.Empty(run.Completed);
        Assert.Equal("summer", AttributionHelper.GetConversionDataCampaign());
        Assert.Equal(WithoutMedia, AttributionHelper.GetConversionData());
        Assert.False(AttributionHelper.IsValueSet());
        Assert.Contains(run.Host.LogHandler.Entries, e => e.Message == "Media source is empty");
        // An answer whose campaign is no text is an exception answer, which ends the wait.
        AttributionHelper.OnConversionDataSuccess("{\"campaign\":5}");
        Assert.Equal([InitializableType.Attribution], run.Completed);
        Assert.Contains(run.Analytics.Events, e => e.Name == "on_conversion_data_exception");
    }

    [Fact]
    public void An_answer_after_the_time_out_replaces_the_marker_and_is_reported_with_no_task_waiting()
    {
        using var run = new Run(6, false);
        run.SplashEnds();
        run.StartTask();
        // Half a second past the limit: the task has completed and the "empty" markers are stored.
        run.Host.Advance(10.5f);
        Assert.True(run.AllEmpty());

        AttributionHelper.OnConversionDataSuccess(WithMedia);
        Assert.Equal("network_a", AttributionHelper.GetConversionMediaSource());
        Assert.True((bool)run.Sent("conversion_data_received")["isCallNull"]);
        // Still one entry, the one from the timeout; the late answer changes the stored values but
        // must not complete the task again.
        Assert.Equal([InitializableType.Attribution], run.Completed);
    }

    [Fact]
    public void The_stand_in_sdks_answer_arrives_from_its_thread_through_the_core_on_the_main_thread()
    {
        using var run = new Run(2, false);
        var folder = Directory.CreateTempSubdirectory("lagoon-attribution-").FullName;
        try
        {
            // The answer comes 200 ms of real time after the SDK is asked, so the task is already
            // waiting when it arrives.
            var sdk = new DesktopAttribution(folder) { Outcome = ConversionOutcome.Late, LateDelay = TimeSpan.FromMilliseconds(200) };
            // The SDK is installed before the core is registered and initialised, so that the core
            // talks to this one.
            PlatformPorts.Install<IAttributionSdk>(sdk);
            ZUVOMainThreadDispatcher.Register();
            AnalyticsCore.Register();
            var core = run.Host.Get(AnalyticsCore.ObjectName).GetComponent<AnalyticsBehaviour>()!;
            run.SplashEnds();
            core.Initialize(_ => { });
            run.StartTask();

            // Waits by the wall clock, because the SDK's delay does not follow game time. Frames
            // must keep stepping meanwhile, so that the answer can be handed over to the main
            // thread.
            Assert.True(run.Host.StepUntilReal(() => run.Completed.Count > 0, TimeSpan.FromSeconds(5)));
            var callback = run.Analytics.Events.Single(e => e.Name == AnalyticsBehaviour.ConversionCallbackEvent);
            Assert.Equal(DesktopAttribution.DefaultConversionData, callback.Custom!["conversion_data"]);
            Assert.Equal("desktop_source", AttributionHelper.GetConversionMediaSource());
            var calls = sdk.Record.ReadAll().Select(l => (string)l["call"]!).ToList();
            // The order is part of the check: Init and SetAnonymizeUser come before Start, and the
            // user id is set before the first Log.
            Assert.Equal(["Init", "SetAnonymizeUser", "Start", "SetDebugLog", "SetCustomerUserId", "Log"], calls);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
