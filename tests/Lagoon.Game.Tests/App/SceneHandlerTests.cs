/*
 * Checks how SceneHandler takes the game from one scene to the next. LoadScene blocks input and
 * makes the target the current scene at once, while the engine's own load follows in later host
 * steps, after any overlay has appeared and the blocker count is back at zero. Boot wires the
 * handler, records events and analytics and opens Initial; the tests then request switches and
 * move time on with Step or Advance. Parameters set before a switch travel with it and last for
 * one scene.
 */
using Lagoon.Game.Ports;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.App.Timers;
using Lagoon.Game.UI;

namespace Lagoon.Game.Tests.App;

public class SceneHandlerTests
{
    /// <summary>A host booted into Initial, with the scene handler wired and analytics recorded.</summary>
    static (TestHost Host, RecordingPlatform Analytics, List<string> Log) Boot()
    {
        var host = Fixtures.Host();
        var analytics = Fixtures.Analytics();
        var log = new List<string>();
        GameScenes.Register();
        SceneHandler.Register();
        SceneHandler.OnSceneUnload += s => log.Add("unload " + s);
        SceneHandler.BeforeSceneLoad += s => log.Add("before " + s);
        SceneHandler.OnSceneLoad += s => log.Add("load " + s);
        // The listeners are attached before this call, so the load of Initial is the first entry
        // in the log.
        host.World.Boot(nameof(SceneType.Initial));
        return (host, analytics, log);
    }

    static string Active => World.Current.Scenes.ActiveScene.Name;

    [Fact]
    public void The_first_scene_is_Initial_with_no_previous_and_no_event()
    {
        var (host, analytics, log) = Boot();
        // A deconstructed tuple cannot be declared with using, so the host gets a second variable
        // that disposes it.
        using var _ = host;
        Assert.Equal(SceneType.Initial, SceneHandler.GetCurrentScene());
        Assert.Equal(SceneType.None, SceneHandler.GetPreviousScene());
        Assert.Empty(analytics.Events);
        Assert.Equal(["load Initial"], log);
        Assert.False(ZuvoButton.AnyBlocker);
    }

    [Fact]
    public void A_scenes_builders_run_in_order_on_every_load_and_one_that_throws_costs_the_others_nothing()
    {
        var (host, _, _) = Boot();
        using var _ = host;
        var built = new List<string>();
        GameScenes.AddSceneContent(SceneType.Menu, _ => built.Add("first"));
        // It sits between two good builders: "second" is built only if the exception is contained
        // to this one builder.
        GameScenes.AddSceneContent(SceneType.Menu, _ => throw new InvalidOperationException("broken builder"));
        GameScenes.AddSceneContent(SceneType.Menu, _ => built.Add("second"));
        Lagoon.Game.Menu.MenuSceneBuilder.Register();
        SceneHandler.LoadScene(SceneType.Menu, "test", false);
        host.Step();
        Assert.Equal(["first", "second"], built);
        Assert.Single(GameObject.FindObjectsOfType<Canvas>(), c => c.GameObject.Name == Lagoon.Game.Menu.MenuSceneBuilder.CanvasName);
    }

    [Fact]
    public void Initial_to_Menu_loads_at_the_end_of_the_frame_without_an_overlay()
    {
        var (host, analytics, log) = Boot();
        using var _ = host;
        SceneHandler.LoadScene(SceneType.Menu, "Loading Scene Controller", true);
        Assert.True(SceneHandler.IsSceneLoadInProgress);
        // Input is blocked from the request on, before the frame that loads the scene.
        Assert.Equal([SceneHandler.InputBlockerSource], ZuvoButton.InputBlockers);
        // One step is enough, because leaving Initial has no overlay to wait for.
        host.Step();

        Assert.Equal("Menu", Active);
        Assert.False(SceneHandler.IsSceneLoadInProgress);
        Assert.False(ZuvoButton.AnyBlocker);
        Assert.Equal(["load Initial", "unload Initial", "before Menu", "load Menu"], log);
        var (name, p, _) = Assert.Single(analytics.Events);
        Assert.Equal("scene_load", name);
        Assert.Equal("Initial", p["prev_scene"]);
        Assert.Equal("Menu", p["cur_scene"]);
        Assert.True(p.ContainsKey("average_fps") && p.ContainsKey("minimum_fps"));
        // Single also shows that the first load of Initial wrote no such line.
        Assert.Equal("Loading scene Initial -> Menu", ((MemoryCrashReporter)PlatformPorts.Get<ICrashReporter>()).Lines.Single());
    }

    [Fact]
    public void Menu_to_Game_waits_for_the_overlay_and_then_for_every_blocker()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        SceneHandler.LoadScene(SceneType.Menu, "", true);
        host.Step();

        SceneHandler.IncreaseSceneLoadBlockerCount();
        SceneHandler.IncreaseSceneLoadBlockerCount();
        SceneHandler.LoadScene(SceneType.Game, "MenuPlayButton", true);
        var transition = GameObject.FindObjectOfType<SceneTransition>()!;
        Assert.True(transition.IsActive);

        // One second is enough for an unblocked switch between these scenes, as the parameter test
        // shows, so here it is the blockers that hold it.
        host.Advance(1f);
        Assert.Equal("Menu", Active);
        SceneHandler.DecreaseSceneLoadBlockerCount();
        // One release of two leaves the count at 1, which must still hold both the switch and the
        // input block.
        host.Step(3);
        Assert.Equal("Menu", Active);
        Assert.True(ZuvoButton.AnyBlocker);

        SceneHandler.DecreaseSceneLoadBlockerCount();
        host.Step(2);
        Assert.Equal("Game", Active);
        Assert.False(transition.IsActive);
        Assert.Equal(SceneTransition.DisappearState, transition.CurrentState);
        Assert.False(ZuvoButton.AnyBlocker);
    }

    [Fact]
    public void The_engine_load_waits_until_the_appear_animation_has_ended()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        SceneHandler.LoadScene(SceneType.Menu, "", true);
        host.Step();
        SceneHandler.LoadScene(SceneType.Game, "", true);
        var appear = GameObject.FindObjectOfType<SceneTransition>()!.AppearDuration;
        // Half the duration must leave Menu active; the full one added below makes 1.5 durations,
        // past the end of the animation.
        host.Advance(appear * 0.5f);
        Assert.Equal("Menu", Active);
        host.Advance(appear);
        Assert.Equal("Game", Active);
    }

    [Fact]
    public void An_extra_blocker_release_is_refused_so_a_later_blocker_still_holds_the_switch()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        SceneHandler.DecreaseSceneLoadBlockerCount();
        // The count must stay at 0. If it fell to -1, the increase below would bring it to 0 and
        // Menu would load although a blocker is held.
        Assert.Equal(0, SceneHandler.SceneLoadBlockerCount);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("released more often"));

        SceneHandler.IncreaseSceneLoadBlockerCount();
        SceneHandler.LoadScene(SceneType.Menu, "", true);
        // Without the blocker a single step would have loaded Menu, so five steps show that it
        // holds.
        host.Step(5);
        Assert.Equal("Initial", Active);
        SceneHandler.DecreaseSceneLoadBlockerCount();
        host.Step(2);
        Assert.Equal("Menu", Active);
    }

    [Fact]
    public void A_second_switch_during_a_switch_is_refused_but_its_source_is_recorded()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, 7);
        // The blocker keeps the first switch unfinished, so the second LoadScene surely falls
        // inside it.
        SceneHandler.IncreaseSceneLoadBlockerCount();
        SceneHandler.LoadScene(SceneType.Menu, "first", true);
        SceneHandler.LoadScene(SceneType.Game, "second", true);

        // The current scene is already the target while the engine is still in Initial, and the
        // refused call must not change either name.
        Assert.Equal(SceneType.Menu, SceneHandler.GetCurrentScene());
        Assert.Equal(SceneType.Initial, SceneHandler.GetPreviousScene());
        // The refused call must not hand the parameters on a second time, or 7 would be lost to
        // the scene that is loading.
        Assert.Equal(7, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, 0));
        var crash = (MemoryCrashReporter)PlatformPorts.Get<ICrashReporter>();
        Assert.Equal("second", crash.CustomKeys[SceneHandler.SceneLoadSourceKey]);
        Assert.Equal("Scene load is already in progress", Assert.Single(crash.Exceptions).Message);
        Assert.Contains(host.LogHandler.Entries, e => e.Message == "Scene load is already in progress'");
    }

    [Fact]
    public void Parameters_go_to_the_next_scene_and_those_set_while_loading_wait_one_more_switch()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        Assert.False(SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false));
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, true);
        // A null that was set counts as a value: the read below returns null and not its fallback
        // list.
        SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelStartPreBoosters, null);
        // This runs after the parameters were handed to the scene being loaded, so 12 goes into
        // the set for the switch after it.
        SceneHandler.BeforeSceneLoad += _ => SceneHandler.SetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, 12);

        SceneHandler.LoadScene(SceneType.Menu, "", true);
        host.Step();
        Assert.True(SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false));
        Assert.Null(SceneHandler.GetSceneLoadParameter<List<int>?>(SceneLoadParametersKeys.LevelStartPreBoosters, [1]));
        // In Menu the index is not set, so the fallback -1 comes back, while the set for the next
        // scene already holds 12.
        Assert.Equal(-1, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, -1));
        Assert.Equal(12, SceneHandler.GetSceneLoadParameterNextScene(SceneLoadParametersKeys.LevelIndex, -1));

        SceneHandler.LoadScene(SceneType.Game, "", true);
        host.Advance(1f);
        Assert.Equal("Game", Active);
        Assert.Equal(12, SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.LevelIndex, -1));
        // Parameters last for one scene: AfterWin was true in Menu and is back to the fallback in
        // Game.
        Assert.False(SceneHandler.GetSceneLoadParameter(SceneLoadParametersKeys.AfterWin, false));
    }

    [Fact]
    public void Game_to_Game_uses_the_overlay_and_persistent_services_survive()
    {
        var (host, _, _) = Boot();
        using var __ = host;
        // From Initial even Game loads in one step; the overlay is used by the next switch, from
        // Game to Game.
        SceneHandler.LoadScene(SceneType.Game, "", true);
        host.Step();
        Assert.Equal("Game", Active);
        // Held across the switch to prove that the same object is found afterwards, not a new one
        // with the same name.
        var runner = GameObject.Find(GeneralCoroutineRunner.ObjectName);
        SceneHandler.LoadScene(SceneType.Game, "", true);
        Assert.True(GameObject.FindObjectOfType<SceneTransition>()!.IsActive);
        host.Advance(1f);
        Assert.Equal(SceneType.Game, SceneHandler.GetPreviousScene());
        Assert.Same(runner, GameObject.Find(GeneralCoroutineRunner.ObjectName));
        Assert.NotNull(GameObject.Find("Game"));
    }

    [Fact]
    public void A_failing_scene_listener_does_not_stall_the_switch()
    {
        var (host, _, log) = Boot();
        using var __ = host;
        // Added after the listeners from Boot. The switch must still reach its load event and lift
        // the input block.
        SceneHandler.OnSceneUnload += _ => throw new InvalidOperationException("module broke");
        SceneHandler.LoadScene(SceneType.Menu, "", true);
        host.Step();
        Assert.Equal("Menu", Active);
        Assert.Contains("load Menu", log);
        Assert.False(ZuvoButton.AnyBlocker);
    }
}
