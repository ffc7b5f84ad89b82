/*
 * Tests the level controller base and its stage extension without this game's own board. Rig
 * creates a host, records hub events and analytics, and puts the extensions on a game object
 * before the controller that looks them up. Tests then call the extension or raise level events
 * through BareController, and read the parameters from Last and the fields sent to analytics from
 * Sent. Time moves only through the host, so the expected durations are exact.
 */
using Lagoon.Engine;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.GameEvents;
using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Puzzle.Controllers;

/// <summary>The shared controller with nothing of this game's board: what any level game gets from the base.</summary>
public sealed class GameControllerBaseTests
{
    /// <summary>
    /// Raises level events with the base's own parameters and key lists, so that a test can see
    /// what the extensions add to them.
    /// </summary>
    sealed class BareController : GameControllerBase<CustomLevelPropertiesBase>
    {
        public void RaiseSuccess() =>
            GameEventHubHelper.TriggerEvent(GameEventType.LevelSuccess, GetLevelSuccessParameters(), GetLevelSuccessAnalyticParameters(), null, true);

        public void RaiseStart() =>
            GameEventHubHelper.TriggerEvent(GameEventType.LevelStart, GetLevelStartParameters(), GetLevelStartAnalyticParameters(), null, true);
    }

    sealed class Stages : GameControllerStageExtensionBase<CustomLevelPropertiesBase>
    {
        /// <summary>
        /// Counts Init calls, which tells an accepted extension from one that was left out.
        /// </summary>
        public int InitCount;

        public override void Init()
        {
            base.Init();
            InitCount++;
        }
    }

    /// <summary>
    /// Property initialisers run from top to bottom before the constructor body, so the host exists
    /// before the recorder, the event handlers and the game object. Keep Host first.
    /// </summary>
    sealed class Rig : IDisposable
    {
        static readonly GameEventType[] Watched =
        [
            GameEventType.LevelStart, GameEventType.LevelSuccess, GameEventType.LevelStageStart, GameEventType.LevelStageSuccess,
            GameEventType.LevelStageFail,
        ];

        public TestHost Host { get; } = Fixtures.Host();
        public RecordingPlatform Analytics { get; } = Fixtures.Analytics();
        public List<(GameEventType Type, Dictionary<string, object> Parameters)> Events { get; } = new();
        public GameObject Object { get; }
        public Stages Stages { get; }
        public BareController Controller { get; }

        public Rig(int extraStages = 0)
        {
            foreach (var type in Watched)
            {
                var t = type;
                // The parameters are copied when the event fires, so a later change to the
                // sender's dictionary can't alter what was recorded.
                GameEventHubHelper.Register(t, null, p => Events.Add((t, new Dictionary<string, object>(p))));
            }
            // The extensions sit on the controller's object before the controller is created, as in a scene template.
            Object = new GameObject("GameController");
            Stages = Object.AddComponent<Stages>();
            for (var k = 0; k < extraStages; k++) Object.AddComponent<Stages>();
            Controller = Object.AddComponent<BareController>();
        }

        /// <summary>
        /// Takes the newest event of the type and throws if none was recorded, so a missing event
        /// fails the test here.
        /// </summary>
        public Dictionary<string, object> Last(GameEventType type) => Events.Last(e => e.Type == type).Parameters;

        public Dictionary<string, object> Sent(string name) => Analytics.Events.Last(e => e.Name == name).Parameters;

        public void Dispose() => Host.Dispose();
    }

    // The analytics layer appends its own fields after the event's keys.
    static void AssertSentFirst(List<string> keys, Dictionary<string, object> sent) => Assert.Equal(keys, sent.Keys.Take(keys.Count));

    [Fact]
    public void Stages_raise_their_events_with_each_stages_own_time_and_ride_on_the_level_events_until_destroyed()
    {
        using var rig = new Rig();
        var stages = rig.Stages;
        Assert.Same(stages, rig.Controller.GetExtension(ExtensionType.Stage));
        Assert.Equal(1, stages.StageIndex);
        stages.StageCount = 3;

        stages.OnStart();
        var start = rig.Last(GameEventType.LevelStageStart);
        Assert.Equal(1, start["stage_index"]);
        Assert.Equal(3, start["stage_count"]);
        AssertSentFirst([.. GameControllerBase<CustomLevelPropertiesBase>.GetDefaultAnalyticParameters(), "stage_index"], rig.Sent("level_stage_start"));

        // Stages of 2, 3 and 4 seconds: each time counts from the end of the stage before, not from a running difference.
        (float Seconds, bool Won, string Shown, int Index, int After)[] course = [(2f, true, "2.0", 1, 2), (3f, true, "3.0", 2, 3), (4f, false, "4.0", 3, 3), (1f, true, "1.0", 3, 3)];
        // The event carries the index of the stage just played, and the index moves on only
        // afterwards: 1 becomes 2, then 2 becomes 3. A fail stays on 3, and a success on the last
        // of three stages stays there too. The second stage shows 3.0, where a total since the
        // start would show 5.0.
        foreach (var (seconds, won, shown, index, after) in course)
        {
            rig.Host.Advance(seconds);
            if (won) stages.OnSuccess();
            else stages.OnFail();
            var type = won ? GameEventType.LevelStageSuccess : GameEventType.LevelStageFail;
            var p = rig.Last(type);
            Assert.Equal(shown, p["stage_times"]);
            Assert.Equal(index, p["stage_index"]);
            Assert.Equal(after, stages.StageIndex);
            var sent = rig.Sent(won ? "level_stage_success" : "level_stage_fail");
            AssertSentFirst([.. GameControllerBase<CustomLevelPropertiesBase>.GetDefaultAnalyticParameters(), "stage_index", "stage_times"], sent);
        }

        // The level events pick up the stage fields from the extension. The start gets index and
        // count but no time, while the success repeats the time of the last finished stage, 1.0.
        rig.Controller.RaiseStart();
        rig.Controller.RaiseSuccess();
        Assert.Equal(3, rig.Last(GameEventType.LevelStart)["stage_index"]);
        Assert.False(rig.Last(GameEventType.LevelStart).ContainsKey("stage_times"));
        Assert.Equal("1.0", rig.Last(GameEventType.LevelSuccess)["stage_times"]);
        Assert.Equal(3, rig.Last(GameEventType.LevelSuccess)["stage_count"]);

        // The host steps once after Destroy before the fields are expected to be gone from the
        // level events.
        GameObject.Destroy(stages);
        rig.Host.Step();
        rig.Controller.RaiseStart();
        Assert.False(rig.Last(GameEventType.LevelStart).ContainsKey("stage_index"));
    }

    [Fact]
    public void A_second_extension_of_one_type_is_left_out_with_an_error_and_the_first_keeps_answering()
    {
        using var rig = new Rig(extraStages: 1);
        var all = rig.Object.GetComponents<Stages>();
        // The second component stays on the object, but its Init is not called, and lookups go on
        // returning the first.
        Assert.Equal([1, 0], all.Select(s => s.InitCount));
        Assert.Same(all[0], rig.Controller.GetExtension(ExtensionType.Stage));
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("second Stage extension", StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_lists_grow_in_two_layers_and_the_play_time_needs_a_first_move()
    {
        using var rig = new Rig();
        var defaults = GameControllerBase<CustomLevelPropertiesBase>.GetDefaultAnalyticParameters();
        // Order counts here, since the lists are compared item by item. The base appends one key
        // to the defaults for start, success and fail, and the game's controller adds its own four
        // after play_time_secs.
        Assert.Equal(["level_time_secs", "level_type", "level_index", "main_level_index", "level_name", "level_order", "level_loop_count", "level_loop_status", "level_order_data_version"], defaults);
        Assert.Equal([.. defaults, "catalog_version"], rig.Controller.GetLevelStartAnalyticParameters());
        Assert.Equal([.. defaults, "play_time_secs"], rig.Controller.GetLevelSuccessAnalyticParameters());
        Assert.Equal([.. defaults, "play_time_secs"], rig.Controller.GetLevelFailAnalyticParameters());
        Assert.Equal([.. defaults, "play_time_secs", "complete_type", "time_limit", "remaining_zode_count", "zode_to_slot_count"], GameController.GetLevelEndAnalyticParameters());

        rig.Host.Advance(1.5f);
        // Before the first move the play time is 0.0, although 1.5 seconds have passed, and an
        // error is logged instead of an exception.
        Assert.Equal("0.0", rig.Controller.GetLevelSuccessParameters()["play_time_secs"]);
        Assert.Contains(rig.Host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message == "First move time is not set. Trigger OnFirstMove method before getting play time.");
        rig.Controller.OnFirstMove();
        rig.Host.Advance(2f);
        // Play time counts from OnFirstMove: 2.0, not the 3.5 seconds since the rig was made.
        Assert.Equal("2.0", rig.Controller.GetLevelFailParameters()["play_time_secs"]);
    }
}
