/*
 * Checks the code that spreads work over time: the once-a-second timer, the coroutine runner, the
 * delay helpers and the background threads. A test creates a host first, because these helpers act
 * on the current world, then starts the work, moves time on with Step or Advance, and compares
 * recorded frame numbers or log entries. Step with a whole number runs that many frames, while
 * Step with a float runs one frame lasting that many seconds. At the default rate 60 frames make
 * one second.
 */
using System.Collections;
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Timers;

namespace Lagoon.Game.Tests.App;

public class TimerTests
{
    /// <summary>
    /// Each tick records the frame it came on, so tests can check spacing as well as number. The
    /// separate local is needed because a lambda cannot capture an out parameter.
    /// </summary>
    static TestHost HostWithTimer(out List<int> ticks)
    {
        var host = new TestHost();
        TimerHelper.Register();
        var list = new List<int>();
        ticks = list;
        TimerHelper.RegisterToTimer(() => list.Add(World.Current.Time.FrameCount));
        return host;
    }

    [Fact]
    public void Ticks_once_per_second_of_game_time_starting_one_second_after_the_first_frame()
    {
        using var host = HostWithTimer(out var ticks);
        // The first frame only starts the count, so 60 frames give nothing and the 61st gives the
        // first tick. Another 180 frames add three, making four.
        host.Step(60);
        Assert.Empty(ticks);
        host.Step();
        Assert.Single(ticks);
        host.Step(60 * 3);
        Assert.Equal(4, ticks.Count);
        Assert.All(ticks.Zip(ticks.Skip(1)), p => Assert.Equal(60, p.Second - p.First));
    }

    [Fact]
    public void A_long_frame_yields_one_tick_not_several()
    {
        using var host = HostWithTimer(out var ticks);
        host.Step();
        // Raises the cap on frame length, which would otherwise cut the five-second frame short.
        host.World.Time.MaximumDeltaTime = 10f;
        host.Step(5f);
        Assert.Single(ticks);
        // The count restarts at the late tick and the missed seconds are dropped: 0.5 is too
        // little, and 0.5 + 0.6 = 1.1 gives the second tick.
        host.Step(0.5f);
        Assert.Single(ticks);
        host.Step(0.6f);
        Assert.Equal(2, ticks.Count);
    }

    [Fact]
    public void No_ticks_in_the_background_and_one_within_a_second_of_return()
    {
        using var host = HostWithTimer(out var ticks);
        host.Step(30);
        host.SetPaused(true);
        host.Step(600);
        Assert.Empty(ticks);
        host.SetPaused(false);
        // The 30 frames before the pause still count: 30 + 31 = 61, the same total the first tick
        // needs without a pause.
        host.Step(31);
        Assert.Single(ticks);
    }

    [Fact]
    public void Registrations_count_and_a_failing_listener_does_not_stop_the_others()
    {
        using var host = HostWithTimer(out var ticks);
        var runs = 0;
        Action counted = () => runs++;
        // Registered ahead of the counted listeners, so they run only if the timer carries on past
        // the exception. It stays registered, and the later ticks show that it does not stop the
        // timer either.
        TimerHelper.RegisterToTimer(() => throw new InvalidOperationException("broken listener"));
        TimerHelper.RegisterToTimer(counted);
        TimerHelper.RegisterToTimer(counted);
        host.Advance(1.01f);
        Assert.Equal(2, runs);
        // Registering twice means two runs per tick, and one unregistration removes just one of
        // them: 2 runs, then 1 more, makes 3. Unregistering an action that was never registered
        // does nothing.
        TimerHelper.UnregisterFromTimer(counted);
        TimerHelper.UnregisterFromTimer(() => { });
        host.Advance(1f);
        Assert.Equal(3, runs);
        Assert.Equal(2, ticks.Count);
        host.Advance(1f);
        Assert.Equal(3, ticks.Count);
    }

    [Fact]
    public void Init_makes_one_persistent_timer()
    {
        using var host = new TestHost();
        TimerHelper.Register();
        Assert.Single(GameObject.FindObjectsOfType<TimerHelper>());
        Assert.Equal(host.World.Scenes.PersistentScene, GameObject.FindObjectOfType<TimerHelper>()!.GameObject.Scene);
    }

    /// <summary>
    /// Never ends by itself, so it runs until it is stopped or its runner is destroyed.
    /// </summary>
    static IEnumerator Steps(List<int> log)
    {
        for (var i = 0; ; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void The_general_runner_stops_a_routine_by_handle()
    {
        using var host = new TestHost();
        var log = new List<int>();
        var handle = GeneralCoroutineRunner.Run(Steps(log));
        host.Step(2);
        // Run executes the routine up to its first yield at once, so 0 is logged before any frame
        // and two steps add 1 and 2.
        Assert.Equal([0, 1, 2], log);
        Assert.True(GeneralCoroutineRunner.TryStop(handle));
        host.Step(3);
        Assert.Equal([0, 1, 2], log);
        Assert.False(GeneralCoroutineRunner.TryStop(null));
    }

    /// <summary>
    /// A kind without a case, such as "finishes at once", goes straight to the log line. The
    /// throwing kinds never reach it, so an empty log shows that the child was cut off.
    /// </summary>
    static IEnumerator Child(string kind, List<string> log)
    {
        switch (kind)
        {
            case "waits two frames":
                yield return null;
                yield return null;
                break;
            case "throws after a frame":
                yield return null;
                throw new InvalidOperationException("boom");
            case "throws in a nested step":
                yield return Throwing();
                break;
        }
        log.Add("child ended");
    }

    /// <summary>
    /// An iterator's body does not run when it is called, so the exception appears only when the
    /// runner advances the nested routine.
    /// </summary>
    static IEnumerator Throwing()
    {
        throw new InvalidOperationException("boom");
#pragma warning disable CS0162 // The iterator needs a yield to be one.
        yield break;
#pragma warning restore CS0162
    }

    [Theory]
    [InlineData("finishes at once", 0, false)]
    [InlineData("waits two frames", 2, false)]
    [InlineData("throws after a frame", 1, true)]
    [InlineData("throws in a nested step", 0, true)]
    public void A_routine_run_inline_takes_only_its_own_frames_and_an_exception_ends_only_it(string kind, int frames, bool throws)
    {
        using var host = new TestHost();
        var log = new List<string>();
        var start = World.Current.Time.FrameCount;
        var resumedAt = -1;
        // Reaches its second statement only if the runner resumes it after the child, even when
        // the child threw. The expected frames equal the number of frame waits the child got
        // through.
        IEnumerator Parent()
        {
            yield return GeneralCoroutineRunner.Inline(Child(kind, log));
            resumedAt = World.Current.Time.FrameCount - start;
        }
        GeneralCoroutineRunner.Run(Parent());
        // The limit of 10 frames turns a parent that never resumes into a failed assertion on -1
        // instead of an endless loop.
        host.StepUntil(() => resumedAt >= 0, 10);
        Assert.Equal(frames, resumedAt);
        Assert.Equal(throws ? [] : ["child ended"], log);
        Assert.Equal(throws, host.LogHandler.Errors.Any(e => e.Contains("boom")));
    }

    /// <summary>
    /// The cases cover no items, a single item, one thread, an uneven split of 17 items over 4
    /// threads, and more threads than items.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(17, 1)]
    [InlineData(17, 4)]
    [InlineData(3, 8)]
    public void Work_ahead_covers_every_item_once_reaches_no_world_and_hands_its_failure_back(int count, int threads)
    {
        using var host = new TestHost();
        var caller = Environment.CurrentManagedThreadId;
        var seen = new int[count];
        var worldsSeenElsewhere = new System.Collections.Concurrent.ConcurrentBag<World?>();
        BackgroundWork.For(count, threads, i =>
        {
            Interlocked.Increment(ref seen[i]);
            // The calling thread may take items itself and does have a world, so only other
            // threads are recorded. With one thread the bag can stay empty, and the check on it
            // then passes.
            if (Environment.CurrentManagedThreadId != caller) worldsSeenElsewhere.Add(World.CurrentOrNull);
        });
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.All(worldsSeenElsewhere, Assert.Null);

        // At least one item is needed for anything to throw, hence the Math.Max for a count of
        // zero. Assert.Throws wants the exact type, so the failure must arrive unwrapped and not
        // inside an AggregateException.
        var failure = Assert.Throws<InvalidOperationException>(() => BackgroundWork.For(Math.Max(count, 1), threads, i =>
        {
            if (i == 0) throw new InvalidOperationException("ink ran out");
        }));
        Assert.Equal("ink ran out", failure.Message);

        // Starts as a real world, so finding null later proves that the body ran and saw none.
        World? seenByRun = host.World;
        var ok = BackgroundWork.Run("test", () => { seenByRun = World.CurrentOrNull; return 1; });
        var broken = BackgroundWork.Run<int>("test", () => throw new InvalidOperationException("late"));
        // Waits by polling, because waiting on the failed task itself would rethrow its exception
        // here.
        Assert.True(SpinWait.SpinUntil(() => ok.IsCompleted && broken.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(ok.IsCompletedSuccessfully);
        Assert.Null(seenByRun);
        Assert.Equal("late", Assert.IsType<InvalidOperationException>(broken.Exception!.InnerException).Message);
    }

    [Fact]
    public void The_general_runner_comes_back_after_its_object_was_destroyed()
    {
        using var host = new TestHost();
        GeneralCoroutineRunner.Run(Steps([]));
        GameObject.Destroy(GameObject.Find(GeneralCoroutineRunner.ObjectName));
        // Lets the destruction complete, so the next Run has to make a new runner object.
        host.Step();
        var log = new List<int>();
        GeneralCoroutineRunner.Run(Steps(log));
        host.Step();
        Assert.Equal([0, 1], log);
    }

    /// <summary>
    /// A delay of zero or less runs the action in the same frame. The marker starts at -1 because 0
    /// is a valid result.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void Frame_delays(int delay, int framesUntilRun)
    {
        using var host = new TestHost();
        var ranAt = -1;
        var start = World.Current.Time.FrameCount;
        RoutineHelper.DoWithFrameDelay(delay, () => ranAt = World.Current.Time.FrameCount - start);
        host.StepUntil(() => ranAt >= 0, 10);
        Assert.Equal(framesUntilRun, ranAt);
    }

    [Fact]
    public void Delayed_and_per_frame_actions()
    {
        using var host = new TestHost();
        var delayed = 0;
        var perFrame = new List<string>();
        RoutineHelper.RunAfterDelay(() => delayed++, 10f);
        RoutineHelper.RegisterToTimer(() => perFrame.Add("a"));
        RoutineHelper.RegisterToTimer(() => perFrame.Add("b"));
        // The delay is approached from both sides: nothing at 9.9 seconds, one run by 10.1, and
        // still one after 5 more, so it does not repeat.
        host.Advance(9.9f);
        Assert.Equal(0, delayed);
        host.Advance(0.2f);
        host.Advance(5f);
        Assert.Equal(1, delayed);
        // Equal counts show that both actions run each frame, and the first two entries show that
        // they run in order of registration.
        Assert.Equal(perFrame.Count / 2, perFrame.Count(x => x == "a"));
        Assert.Equal(["a", "b"], perFrame.Take(2));
    }
}
