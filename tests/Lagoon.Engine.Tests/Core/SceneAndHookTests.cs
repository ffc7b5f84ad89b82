/*
 * Checks when scene loads take effect and when start hooks run. Scenes are registered as build
 * callbacks, LoadScene files a request, and the following host.Step carries it out; the callbacks
 * and events write to a log whose order the tests compare. The hook tests hand this assembly to
 * the host, so that Boot finds the attributed methods of HookProbe and runs them around the
 * building of the first scene. Scenes must be registered before they are requested or booted.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

public static class HookProbe
{
    /// <summary>
    /// The list lives in the current world's state, not in a static field, so a second world starts
    /// with an empty log even though the hooks are static.
    /// </summary>
    public static List<string> Calls => World.Current.GetState<List<string>>();

    [StartHook(StartMoment.BeforeSplash)]
    static void Splash() => Calls.Add("splash:" + World.Current.Scenes.ActiveScene.Name);

    /// <summary>
    /// The negative order puts this hook ahead of BeforeScene, which shares its moment and leaves
    /// the order at its default.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene, Order = -1)]
    static void EarlyBeforeScene() => Calls.Add("before-early:" + World.Current.Scenes.ActiveScene.Name);

    [StartHook(StartMoment.BeforeFirstScene)]
    static void BeforeScene() => Calls.Add("before:" + World.Current.Scenes.ActiveScene.Name);

    [StartHook(StartMoment.AfterFirstScene)]
    static void AfterScene() => Calls.Add("after:" + World.Current.Scenes.ActiveScene.Name);

    /// <summary>
    /// Shares its moment with AfterScene, so the expected "after:Initial" entry shows that this
    /// exception does not keep the other hook from running. It adds nothing to Calls itself.
    /// </summary>
    [StartHook(StartMoment.AfterFirstScene)]
    static void Throws() => throw new InvalidOperationException("hook failed");
}

public class SceneAndHookTests
{
    /// <summary>
    /// The order of registration matters: Menu gets build index 0 and Game 1, and the load test
    /// compares those numbers.
    /// </summary>
    static void RegisterScenes(World world, List<string> log)
    {
        world.Scenes.Register("Menu", scene => { new GameObject("MenuRoot"); log.Add("built Menu"); });
        world.Scenes.Register("Game", scene => { new GameObject("GameRoot"); log.Add("built Game"); });
    }

    [Fact]
    public void A_scene_load_requested_mid_frame_happens_between_frames()
    {
        using var host = new TestHost();
        var log = new List<string>();
        RegisterScenes(host.World, log);
        host.World.Scenes.SceneLoaded += s => log.Add($"loaded {s.Name} {s.BuildIndex}");
        host.World.Scenes.LoadScene("Menu");
        host.Step();
        Assert.Equal(["built Menu", "loaded Menu 0"], log);
        log.Clear();

        // Created while Menu is the active scene, so it belongs to that scene and has to vanish
        // together with it.
        var requester = new GameObject("req").AddComponent<ActionBehaviour>();
        var frameOfRequest = -1;
        requester.OnUpdate = () =>
        {
            // Clears itself first so that the load is requested once; the call in progress is not
            // affected by setting the field to null.
            requester.OnUpdate = null;
            frameOfRequest = World.Current.Time.FrameCount;
            World.Current.Scenes.LoadScene("Game");
            // Nothing changes until the frame is over.
            Assert.Equal("Menu", World.Current.Scenes.ActiveScene.Name);
            Assert.NotNull(GameObject.Find("MenuRoot"));
        };
        // LateUpdate follows the request within the same frame and still sees Menu, which places
        // the switch after the frame's callbacks.
        requester.OnLateUpdate = () => log.Add("late " + World.Current.Scenes.ActiveScene.Name);
        host.Step();
        Assert.Equal(["late Menu", "built Game", "loaded Game 1"], log);
        // Inactive objects are included, so a leftover that had merely been switched off would be
        // found as well.
        Assert.Null(host.Find("MenuRoot", includeInactive: true));
        Assert.Null(host.Find("req", includeInactive: true));
        Assert.NotNull(host.Find("GameRoot"));
    }

    [Fact]
    public void A_scene_built_between_frames_is_started_before_the_frame_is_drawn()
    {
        using var host = new TestHost();
        var log = new List<string>();
        host.World.Scenes.Register("Menu", _ => { });
        // OnStart is assigned after AddComponent returns, which works because Start is not called
        // inside AddComponent but later in the step.
        host.World.Scenes.Register("Game", _ => new GameObject("GameRoot").AddComponent<ActionBehaviour>().OnStart = () => log.Add("started"));
        host.World.Scenes.LoadScene("Menu");
        host.Step();
        host.World.Scenes.LoadScene("Game");
        // A single step has to run the frame, build Game and call Start on its objects.
        host.Step();
        // The frame that built the scene drew it already started; its first Update comes with the next frame.
        Assert.Equal(["started"], log);
        Assert.True(host.Find("GameRoot")!.GetComponent<ActionBehaviour>()!.Started);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load()
    {
        using var host = new TestHost();
        var log = new List<string>();
        RegisterScenes(host.World, log);
        host.World.Scenes.LoadScene("Menu");
        host.Step();
        var keeper = new GameObject("Keeper");
        new GameObject("KeeperChild", keeper);
        GameObject.DontDestroyOnLoad(keeper);
        // Nested begins as a child of MenuRoot, the harder case: it must outlive a parent that
        // goes away with the scene.
        var nested = new GameObject("Nested", GameObject.Find("MenuRoot"));
        GameObject.DontDestroyOnLoad(nested);

        host.World.Scenes.LoadScene("Game");
        host.Step();
        // The path form shows that the child stayed attached to its persistent parent, though only
        // the parent was marked.
        Assert.NotNull(host.Find("Keeper/KeeperChild"));
        Assert.NotNull(host.Find("Nested"));
        Assert.Null(host.Find("MenuRoot"));
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        using var host = new TestHost();
        var log = new List<string>();
        RegisterScenes(host.World, log);
        var first = host.World.Scenes.LoadScene("Menu");
        var second = host.World.Scenes.LoadScene("Game");
        host.Step();
        // Menu is never built: the second request replaces the first before the step, and the
        // first handle reports this through Superseded.
        Assert.Equal(["built Game"], log);
        Assert.True(first.Superseded);
        Assert.True(second.IsDone);
        // An unregistered name fails at the call, not later when the load would be carried out.
        Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Start_hooks_run_at_their_moment_only_and_a_failing_hook_does_not_stop_the_rest()
    {
        using var host = new TestHost(hookAssemblies: [typeof(HookProbe).Assembly]);
        host.World.Scenes.Register("Initial", _ => HookProbe.Calls.Add("scene built"));
        host.World.Boot("Initial");
        // Until the first scene is built the active scene is named "Startup", so the suffixes show
        // on which side of the build a hook ran.
        Assert.Equal(
            ["splash:Startup", "before-early:Startup", "before:Startup", "scene built", "after:Initial"],
            HookProbe.Calls);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("hook failed"));
        host.Step(3);
        // Three more frames leave the count at five, so ordinary stepping does not run the hooks
        // again.
        Assert.Equal(5, HookProbe.Calls.Count);
    }

    [Fact]
    public async Task Hooks_read_ahead_on_the_pool_run_in_every_world_that_boots_with_them()
    {
        // The assembly is passed twice on purpose; the five entries expected below show that its
        // hooks still run once per world.
        await StartHooks.Prepare([typeof(HookProbe).Assembly, typeof(HookProbe).Assembly]);
        // There is no await inside the loop, so a host is created, booted and disposed on one
        // thread. The second round shows that the prepared hooks are not used up by the first.
        for (var i = 0; i < 2; i++)
        {
            using var host = new TestHost(hookAssemblies: [typeof(HookProbe).Assembly]);
            host.World.Scenes.Register("Initial", _ => HookProbe.Calls.Add("scene built"));
            host.World.Boot("Initial");
            Assert.Equal(["splash:Startup", "before-early:Startup", "before:Startup", "scene built", "after:Initial"], HookProbe.Calls);
        }
    }
}

/// <summary>
/// Forwards three engine callbacks to delegates, so a test can supply behaviour inline and swap it
/// between frames. A null delegate means the callback does nothing.
/// </summary>
sealed class ActionBehaviour : Behaviour
{
    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnLateUpdate;

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();

    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
