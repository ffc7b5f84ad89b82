/*
 * Checks that worlds are isolated from each other, how the frame clock counts, and how focus and
 * pause changes reach behaviours. The isolation test runs two hosts at once on separate threads
 * and holds them in step with a barrier. The other tests drive one host and read its clock, or the
 * log of a watching behaviour, after steps and state changes.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

public class WorldTests
{
    sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public async Task Two_worlds_in_parallel_do_not_see_each_others_state()
    {
        // Two participants, one per world. Run blocks on it, so both calls need threads of their
        // own; calling Run directly, one after the other, would hang at the first signal.
        var barrier = new Barrier(2);

        int Run(int seed, int increments)
        {
            using var host = new TestHost(seed: seed);
            new GameObject("only-" + seed);
            // Waits until both worlds exist and hold their object, so the increments run while the
            // two are alive together.
            barrier.SignalAndWait();
            for (var i = 0; i < increments; i++)
            {
                World.Current.GetState<Counter>().Value++;
                host.Step();
            }
            // Keeps either world from being disposed before the other has finished its increments.
            barrier.SignalAndWait();
            // A new object brings one Transform, so a second one here would have leaked in from
            // the other world.
            Assert.Single(GameObject.FindObjectsOfType<Transform>(includeInactive: true));
            Assert.NotNull(GameObject.Find("only-" + seed));
            return World.Current.GetState<Counter>().Value;
        }

        var a = Task.Run(() => Run(1, 50));
        var b = Task.Run(() => Run(2, 80));
        Assert.Equal(50, await a);
        Assert.Equal(80, await b);
    }

    [Fact]
    public void Clock_is_fixed_per_frame_and_background_stops_scaled_time()
    {
        using var host = new TestHost(fps: 50);
        var clock = host.World.Time;
        host.Step(10);
        Assert.Equal(10, clock.FrameCount);
        Assert.Equal(0.2, clock.Time, 5);
        Assert.Equal(0.02f, clock.DeltaTime, 5);

        host.SetPaused(true);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.02f, clock.UnscaledDeltaTime, 5);
        host.Step(5);
        Assert.Equal(0.2, clock.Time, 5);
        // Sixteen frames of 0.02 s: the first ten, the five after pausing, and one that
        // SetPaused(true) runs itself. Scaled time stays at 0.2 meanwhile.
        Assert.Equal(0.32, clock.UnscaledTime, 5);

        host.SetPaused(false);
        clock.TimeScale = 0.5f;
        host.Step();
        Assert.Equal(0.01f, clock.DeltaTime, 5);
        // The float argument selects a single frame lasting one second, unlike the integer form,
        // which counts frames. The length is capped at MaximumDeltaTime first and then halved by
        // the time scale.
        host.Step(1f);
        Assert.Equal(clock.MaximumDeltaTime * 0.5f, clock.DeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
    }

    sealed class AppWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
    }

    [Fact]
    public void Focus_and_pause_changes_reach_behaviours_once()
    {
        using var host = new TestHost();
        var watcher = new GameObject("w").AddComponent<AppWatcher>();
        host.Step();
        host.SetFocus(false);
        host.SetPaused(true);
        // Frames spent in the paused state must not report it again, so the log keeps one entry
        // per change.
        host.Step(3);
        host.SetPaused(false);
        host.SetFocus(true);
        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], watcher.Seen);
    }
}
