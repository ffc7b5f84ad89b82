/*
 * Drives the menu flow with probe steps and checks its timing and its ways out. The flow hands
 * each step a completion callback and goes on when that is called, while an input blocker covers
 * the map until the input step runs or the flow ends. Boot registers the scenes and steps and
 * boots the world; LoadMenu then enters the menu, which starts a flow whose state is read from
 * static members of MenuFlowManagerBase. The race tests at the end skip the menu and run the race
 * step directly against DynamicFlowSystem.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Levels;
using Lagoon.Game.Menu;
using Lagoon.Game.Tests.Levels;
using Lagoon.Game.Tests.Menu;

namespace Lagoon.Game.Tests.App;

public sealed class MenuFlowTests
{
    /// <summary>A step that notes when it starts and completes only when told (or at once, or by throwing).</summary>
    sealed class Probe(string name, List<string> log) : IFlowItem
    {
        /// <summary>
        /// The flow's callback, null until Process has run. Tests call it when they choose, even
        /// twice or after its flow is over.
        /// </summary>
        public Action? Complete;
        /// <summary>
        /// Minus one means not started; afterwards it holds the world's unscaled time.
        /// </summary>
        public double StartedAt = -1;
        public bool CompleteAtOnce;
        public bool Throws;
        public float Timeout = MenuFlowManagerBase.DefaultStepTimeout;

        public float TimeoutSeconds => Timeout;

        public void Process(Action onComplete)
        {
            StartedAt = World.Current.Time.UnscaledTime;
            log.Add(name);
            Complete = onComplete;
            // Comes after the notes above, so a step that throws is still seen in the log as
            // started.
            if (Throws) throw new InvalidOperationException(name + " broke");
            if (CompleteAtOnce) onComplete();
        }
    }

    /// <summary>The frame's flow (which lists its own input step last) with the given steps registered ahead of it, in this order.</summary>
    static TestHost Boot(params Func<bool, IFlowItem>[] steps)
    {
        var host = Fixtures.Host();
        GameScenes.Register();
        SceneHandler.Register();
        MenuFlowManagerBase.Register();
        // Orders 0, 10, 20 and so on keep the steps in the order of the parameters.
        for (var i = 0; i < steps.Length; i++) MenuFlowSteps.Register("step" + i, 10 * i, steps[i]);
        host.World.Boot(nameof(SceneType.Initial));
        return host;
    }

    static double LoadMenu(TestHost host)
    {
        SceneHandler.LoadScene(SceneType.Menu, "test", false);
        // The scene can already be the menu while its load is still going on, so both are awaited.
        // The time returned is the zero point for delays measured from here.
        Assert.True(host.StepUntil(() => SceneHandler.GetCurrentScene() == SceneType.Menu && !SceneHandler.IsSceneLoadInProgress, 60));
        return host.World.Time.UnscaledTime;
    }

    /// <summary>
    /// Given the 0.4 s before the first step, the expected starts leave no extra delay after a win
    /// and 0.2 s otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0.6f)]
    public void The_maps_step_starts_after_the_entry_delay_and_the_blocker_lifts_in_the_frame_the_input_step_runs(bool afterWin, float expectedStart)
    {
        var log = new List<string>();
        // Filled by the maker below when the flow is built, so it stays null until the menu loads.
        Probe? progress = null;
        using var host = Boot(win =>
        {
            progress = new Probe("progress", log);
            return new MultipleFlowItem([new DelayedFlowItem(progress, win ? FlowItemInventory.DelayAfterWin : FlowItemInventory.DelayOtherwise)]);
        });
        // Set before the load, because the flow is built during it and hands this value to the
        // maker as its argument.
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, afterWin);
        var loaded = LoadMenu(host);
        Assert.NotNull(MenuFlowManagerBase.InputBlocker);
        Assert.True(host.StepUntil(() => progress!.StartedAt >= 0, 120));
        // 0.4 s before the first step, plus the group's delay; a frame or two of slack for the delays' tweens.
        Assert.InRange(progress!.StartedAt - loaded, expectedStart - 0.001, expectedStart + 0.04);
        // Two seconds without a completion change nothing: the blocker stays as long as the step
        // is open.
        host.Advance(2f);
        Assert.NotNull(MenuFlowManagerBase.InputBlocker);
        Assert.True(MenuFlowManagerBase.FlowInProgress);
        // No frame is stepped after this call, so the input step has to run and lift the blocker
        // inside the completion itself.
        progress.Complete!();
        Assert.False(MenuFlowManagerBase.FlowInProgress);
        Assert.True(MenuFlowManagerBase.InputBlocker is null, "the blocker outlived the input step");
    }

    [Fact]
    public void A_completion_called_twice_advances_once_and_a_late_one_from_an_earlier_flow_does_nothing()
    {
        var log = new List<string>();
        var probes = new List<Probe>();
        // Makes a new probe each time a flow is built, so the first visit's probes come first in
        // the list and a second visit adds its own behind them.
        Func<bool, IFlowItem> Step(string name) => _ =>
        {
            var probe = new Probe(name, log);
            probes.Add(probe);
            return probe;
        };
        using var host = Boot(Step("a"), Step("b"), Step("c"));
        LoadMenu(host);
        // Half a second is past the 0.4 s entry delay, so "a" is running and its callback is set.
        host.Advance(0.5f);
        probes[0].Complete!();
        // Were the second call heard, "b" would be passed over and the index would be 2.
        probes[0].Complete!();
        Assert.Equal(["a", "b"], log);
        Assert.Equal(1, MenuFlowManagerBase.FlowIndex);

        // A new visit starts a new flow; the old step's completion is no longer heard.
        var oldB = probes[1];
        LoadMenu(host);
        host.Advance(0.5f);
        // Belongs to the first visit. If it were heard, it would push the new flow past its "a" to
        // index 1.
        oldB.Complete!();
        Assert.Equal(0, MenuFlowManagerBase.FlowIndex);
        Assert.Equal(["a", "b", "a"], log);
    }

    [Fact]
    public void A_step_that_throws_is_skipped_and_one_that_never_completes_is_given_up_after_its_time_out()
    {
        var log = new List<string>();
        using var host = Boot(_ => new Probe("broken", log) { Throws = true }, _ => new Probe("stuck", log) { Timeout = 3f });
        LoadMenu(host);
        host.Advance(0.5f);
        Assert.Equal(["broken", "stuck"], log);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("broken", StringComparison.Ordinal));
        // The stuck step started about 0.4 s after the load, so it has waited about 0.1 s by now
        // and 2.9 s after this, just short of its 3 s. The next 0.3 s take it past the limit.
        host.Advance(2.8f);
        Assert.NotNull(MenuFlowManagerBase.InputBlocker);
        host.Advance(0.3f);
        Assert.Null(MenuFlowManagerBase.InputBlocker);
        Assert.False(MenuFlowManagerBase.FlowInProgress);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("did not complete within 3 s", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_groups_first_step_pickers_that_find_nothing_and_a_list_without_an_input_step_all_end_and_free_the_map()
    {
        var log = new List<string>();
        // Three steps that leave nothing to wait for: an empty group, a picker whose only
        // candidate declines, and a group whose members complete inside Process. Each must still
        // complete, or the flow would hang on it.
        using var host = Boot(
            _ => new MultipleFlowItem([]),
            _ => new ProcessFirstFlowItem(false, [new Declining()], null),
            _ => new MultipleFlowItem([new Probe("x", log) { CompleteAtOnce = true }, new Probe("y", log) { CompleteAtOnce = true }]));
        // With no input step to lift the blocker, the end of the flow has to do it.
        MenuFlowSteps.Remove(MenuFlowManagerBase.EnableInputStep);
        LoadMenu(host);
        host.Advance(0.5f);
        Assert.Equal(["x", "y"], log);
        Assert.False(MenuFlowManagerBase.FlowInProgress);
        Assert.Null(MenuFlowManagerBase.InputBlocker);
    }

    sealed class Declining : IFlowItem
    {
        /// <summary>
        /// Throws so that a picker which ran it despite the answer below would show up as a
        /// failure.
        /// </summary>
        public void Process(Action onComplete) => throw new InvalidOperationException("a declining step never runs");

        public bool ShouldProcess(bool isAfterWin) => false;
    }

    [Fact]
    public void The_shipped_flow_holds_the_blocker_over_the_map_until_its_progress_is_over()
    {
        using var h = MenuFixtures.Map(6);
        MenuFixtures.Reload(h, afterWin: true);
        var blocker = MenuFlowManagerBase.InputBlocker;
        Assert.NotNull(blocker);
        // The blocker takes a tap on the play button: nothing starts.
        h.Host.Tap(MenuFixtures.PlayButton(h.Host));
        Assert.False(SceneHandler.IsSceneLoadInProgress);
        // 0.4 s, then the 0.5 s progress; the switch and the tap took a few frames of it.
        h.Host.Advance(0.75f);
        // The progress ends 0.9 s after the load. At 0.75 s plus the few frames already used it is
        // still running; another 0.2 s makes at least 0.95 s, and it is over.
        Assert.NotNull(MenuFlowManagerBase.InputBlocker);
        h.Host.Advance(0.2f);
        Assert.Null(MenuFlowManagerBase.InputBlocker);
    }

    /// <summary>The game opened at level 20, the race opening at 12.</summary>
    static TestHost RaceHost(bool raceEnabled)
    {
        var host = Fixtures.Host();
        LevelFixtures.Configure(("LevelRaceEnabled", raceEnabled ? "true" : "false"), ("LevelRaceOpenLevel", "12"));
        // Level 20 lies past the opening level 12, so the race's enabled setting alone separates
        // the two tests that use this host.
        LevelHelper.SetLevelIndex(20);
        DynamicFlowItem.Register();
        return host;
    }

    [Fact]
    public void A_race_that_wants_its_pop_up_is_held_until_its_next_opening_level_and_nothing_is_held_otherwise()
    {
        using var host = RaceHost(raceEnabled: true);
        // Before the step has run there is no hold, so asking for the flow answers false and shows
        // nothing.
        Assert.Equal(EventFlowHoldStatus.NotSet, DynamicFlowSystem.GetStatus(DynamicFlowEvent.LevelRace));
        Assert.False(DynamicFlowSystem.ShouldProcessTheFlow(DynamicFlowEvent.LevelRace));

        var race = new EndedRace();
        var shown = race.Shown;
        // What the race feature does from its start hook: its answers go with the step it registers.
        DynamicFlowSystem.FlowItems[DynamicFlowEvent.LevelRace] = new LevelRaceFlowItem(true, race);
        // A second item over the same race object, so screens shown through either one end up in
        // the same list.
        var step = new LevelRaceFlowItem(true, race);
        var completed = 0;
        step.Process(() => completed++);
        Assert.True(DynamicFlowSystem.TryGetTargetShowLevel(DynamicFlowEvent.LevelRace, out var target));
        // The player is at 20, so the pop-up is put off by three levels. The step still completes,
        // once and without a screen, so a hold does not stop the menu flow.
        Assert.Equal(23, target);
        Assert.Equal(EventFlowHoldStatus.BeingHold, DynamicFlowSystem.GetStatus(DynamicFlowEvent.LevelRace));
        Assert.Equal(1, completed);
        Assert.Empty(shown);

        // The race's menu button releases the hold and shows its screens.
        Assert.True(DynamicFlowSystem.ShouldProcessTheFlow(DynamicFlowEvent.LevelRace));
        // The race has ended, so its end screen comes first and the intro to the next one follows.
        Assert.Equal([LevelRaceFlowItem.EndScreen, LevelRaceFlowItem.IntroScreen], shown);
    }

    sealed class EndedRace : ILevelRaceFlow
    {
        public readonly List<string> Shown = [];

        public bool InRace => true;

        public bool IsRaceEnded => true;

        public bool ShowScreen(string screen, Action onComplete)
        {
            Shown.Add(screen);
            // Completing at once lets the next screen follow within the same call, so the test
            // needs no frames in between.
            onComplete();
            return true;
        }
    }

    [Fact]
    public void A_race_switched_off_is_not_held()
    {
        using var host = RaceHost(raceEnabled: false);
        var completed = false;
        new LevelRaceFlowItem(true).Process(() => completed = true);
        Assert.True(completed);
        Assert.True(DynamicFlowSystem.TryGetTargetShowLevel(DynamicFlowEvent.LevelRace, out var target));
        // With the race off the target is the player's own level, 20, and not a later one. The
        // status is NotHolding instead of NotSet, which shows that the step did decide.
        Assert.Equal(20, target);
        Assert.Equal(EventFlowHoldStatus.NotHolding, DynamicFlowSystem.GetStatus(DynamicFlowEvent.LevelRace));
    }
}
