/*
 * Checks how routines, iterator methods started on a behaviour, are suspended, resumed and ended
 * by the engine. A test builds a TestHost, starts routines through a Runner component, moves
 * frames on with host.Step and compares what the routines recorded with the expected frames or
 * log. The order matters: the host comes first, since World.Current and new game objects are used
 * while it lives, and a routine moves past a yield as the host steps.
 */
using System.Collections;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Core;

/// <summary>
/// Has no members of its own because the tests need just a component that can own routines;
/// StartRoutine and StopRoutine are inherited.
/// </summary>
sealed class Runner : Behaviour
{
}

public class RoutineTests
{
    /// <summary>Frame numbers at which the routine passed each yield.</summary>
    static IEnumerator Record(List<int> frames, object wait, int times = 2)
    {
        // Yields the same wait object on both rounds, so a wait must start afresh when it is
        // yielded again: 0.5 s at 60 fps gives frames 30 and 60, not 30 and 31.
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            frames.Add(World.Current.Time.FrameCount);
        }
    }

    /// <summary>
    /// At 30 fps and scale 2 a frame adds 2/30 s, so 0.5 s takes 7.5 frames and the routine resumes
    /// on frame 8. The second wait counts from there and ends on 16, not 15, because the half frame
    /// left over is not carried on. With scale 0 a scaled wait gains no time, hence the empty list,
    /// while the unscaled and frame waits go on.
    /// </summary>
    public static TheoryData<float, float, string, float, int[]> Waits => new()
    {
        // fps, time scale, kind, seconds, frames (since start) at which the routine resumes
        { 60, 1, "scaled", 0.5f, [30, 60] },
        { 30, 1, "scaled", 0.5f, [15, 30] },
        { 60, 2, "scaled", 0.5f, [15, 30] },
        { 30, 2, "scaled", 0.5f, [8, 16] },
        { 60, 0, "scaled", 0.5f, [] },
        { 60, 0, "unscaled", 0.5f, [30, 60] },
        { 30, 0, "unscaled", 0.5f, [15, 30] },
        { 60, 2, "unscaled", 0.5f, [30, 60] },
        { 60, 1, "scaled", 0f, [1, 2] },
        { 60, 1, "frames", 3, [3, 6] },
        { 30, 0, "frames", 1, [1, 2] },
        { 60, 1, "null", 0, [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frames(float fps, float timeScale, string kind, float amount, int[] expected)
    {
        using var host = new TestHost(fps);
        host.World.Time.TimeScale = timeScale;
        var runner = new GameObject("r").AddComponent<Runner>();
        // Kinds other than the three named fall through to null, which is how the "null" row
        // yields a bare null.
        object? wait = kind switch
        {
            "scaled" => new WaitForSeconds(amount),
            "unscaled" => new WaitForSecondsRealtime(amount),
            "frames" => new WaitForFrames((int)amount),
            _ => null,
        };
        var frames = new List<int>();
        // Resume frames are compared relative to this number, so the rows hold whatever frame the
        // host starts on.
        var start = host.World.Time.FrameCount;
        runner.StartRoutine(Record(frames, wait!));
        // Steps 2.5 s worth of unscaled frames, 150 at 60 fps and 75 at 30. That lies well past
        // the last expected resume and is long enough to show that a wait under scale 0 stays
        // pending.
        host.Step((int)(fps * 2.5f));
        Assert.Equal(expected, frames.Select(f => f - start));
    }

    [Fact]
    public void Conditions_nested_routines_and_other_routines_are_waited_for()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        var flag = false;

        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after inner");
        }

        // The handle is taken before Watcher starts because Watcher yields it; yielding a handle
        // waits for that routine without running its body a second time.
        var outer = runner.StartRoutine(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            log.Add("outer done");
        }
        runner.StartRoutine(Watcher());

        // The condition is false for three frames, so Outer stays at its first yield and nothing
        // may be logged.
        host.Step(3);
        Assert.Empty(log);
        flag = true;
        host.Step();
        // One step both passes the condition and runs Inner up to its first yield, so entering a
        // nested routine costs no extra frame.
        Assert.Equal(["flag", "inner start"], log);
        host.Step();
        // A routine waiting on another resumes in the same pass in which that one finished.
        Assert.Equal(["flag", "inner start", "inner end", "after inner", "outer done"], log);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_by_handle()
    {
        using var host = new TestHost();
        var go = new GameObject("r");
        var runner = go.AddComponent<Runner>();
        var ticks = new int[3];

        IEnumerator Tick(int slot)
        {
            while (true)
            {
                ticks[slot]++;
                yield return null;
            }
        }

        var byHandle = runner.StartRoutine(Tick(0));
        runner.StartRoutine(Tick(1));
        var other = new GameObject("o").AddComponent<Runner>();
        other.StartRoutine(Tick(2));
        host.Step(2);
        // Two steps give three ticks: the stretch up to the first yield comes on top of one resume
        // per step.
        Assert.Equal([3, 3, 3], ticks);

        runner.StopRoutine(byHandle);
        host.Step();
        // Stopping by handle ends slot 0 alone; slot 1 belongs to the same runner and keeps
        // ticking.
        Assert.Equal([3, 4, 4], ticks);

        go.SetActive(false);
        host.Step();
        Assert.Equal([3, 4, 5], ticks);
        // Activating the owner again does not revive its routine: slot 1 stays at 4 while slot 2,
        // on another object, moves on.
        go.SetActive(true);
        host.Step();
        Assert.Equal([3, 4, 6], ticks);

        // Slot 2 stays at 6 through both steps, so a destroyed owner's routine gets no further
        // tick, and the world's running count falls to 0.
        GameObject.Destroy(other.GameObject);
        host.Step(2);
        Assert.Equal([3, 4, 6], ticks);
        Assert.Equal(0, host.World.RunningRoutineCount);

        go.SetActive(false);
        // An inactive owner refuses a new routine with an exception at the call itself.
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Tick(0)));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stops()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();

        IEnumerator Bad()
        {
            // Yielding first moves the throw out of the StartRoutine call and into a later step,
            // where the engine has to catch it, log it and mark the routine as ended.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var r = runner.StartRoutine(Bad());
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void Awaiting_a_task_resumes_when_it_completes()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        // A completion source lets the test pick the moment the task ends: five frames pass with
        // it pending, then one step after SetResult is enough.
        var source = new TaskCompletionSource();
        var done = false;

        IEnumerator WaitTask()
        {
            yield return source.Task;
            done = true;
        }

        runner.StartRoutine(WaitTask());
        host.Step(5);
        Assert.False(done);
        source.SetResult();
        host.Step();
        Assert.True(done);
    }
}
