/*
 * Tests the Animator: states, layers, transitions, cross-fades, and the events that clips send to
 * an object's components. A test opens a TestHost, builds an object whose clips become states,
 * then steps frames and reads the results from the animator or from a recorder. Events reach
 * components by method name, so the helper classes' method names must match the strings given to
 * AddEvent. EventLog notes the frame of a call as well, which lets tests check timing and order.
 * Most timings follow from 50 frames a second, where one step is 0.02 s and the first step already
 * moves the clip.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Animation;

/// <summary>
/// Target type for events that carry an enum. Pop is 3, not 1, so that converting the number 3 is
/// checked against the value and not the position.
/// </summary>
public enum Cue
{
    None = 0,
    Pop = 3,
}

/// <summary>Receives animation events and notes when each came.</summary>
sealed class EventLog : Behaviour
{
    /// <summary>
    /// Calls in the order they arrived, the argument written into the text so that one string
    /// comparison covers both method and value.
    /// </summary>
    public readonly List<(string Call, int Frame)> Calls = new();

    int Frame => World.Time.FrameCount;

    public void Hit() => Calls.Add(("Hit", Frame));
    public void Mark(string label) => Calls.Add(("Mark:" + label, Frame));
    /// <summary>
    /// An event without an argument still reaches this method, with n as 0.
    /// </summary>
    public void Count(int n) => Calls.Add(("Count:" + n, Frame));
    /// <summary>
    /// The invariant culture keeps the text the same on machines that write a decimal comma.
    /// </summary>
    public void Scale(float f) => Calls.Add(("Scale:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture), Frame));
    /// <summary>
    /// Reached both by an event holding the number 3 and by one holding Cue.Pop; the two log the
    /// same text.
    /// </summary>
    public void Sound(Cue cue) => Calls.Add(("Sound:" + cue, Frame));
    /// <summary>
    /// Throws so that a test can see whether later events survive a failing handler.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
    /// <summary>
    /// Private on purpose: events must find non-public methods too.
    /// </summary>
    void Hidden() => Calls.Add(("Hidden", Frame));

    // Overloads: with no argument the parameterless one is chosen.
    public void Both() => Calls.Add(("Both()", Frame));
    /// <summary>
    /// Chosen when the event carries an integer, so an argument decides between the overloads.
    /// </summary>
    public void Both(int n) => Calls.Add(("Both(" + n + ")", Frame));
}

/// <summary>
/// Shares the method name Hit with EventLog, to show that one event calls both components and does
/// not stop at the first match.
/// </summary>
sealed class SecondListener : Behaviour
{
    public int Hits;
    public void Hit() => Hits++;
}

/// <summary>
/// Writes state changes with their frame number. One instance can be added to several states, which
/// puts their entries and exits into a single ordered list.
/// </summary>
sealed class ExitRecorder : AnimatorStateBehaviour
{
    public readonly List<string> Log = new();
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Log.Add("enter " + state.Name + " " + animator.World.Time.FrameCount);
    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Log.Add("exit " + state.Name + " " + animator.World.Time.FrameCount);
}

public class AnimatorTests
{
    /// <summary>
    /// Turns the clips into states of the same names on the first layer. The first clip given
    /// becomes the state the animator starts in, so the order of arguments matters.
    /// </summary>
    static (Animator Animator, EventLog Log) Make(params AnimationClip[] clips)
    {
        var obj = new GameObject("Hero");
        var log = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        foreach (var c in clips) animator.AddState(c.Name, c);
        return (animator, log);
    }

    /// <summary>
    /// The number after "Count:" is the event's index in the times array. A looping 1 s clip run
    /// for 3.2 s passes 0.5, 1.5 and 2.5, hence three calls; at 0.4 frames a second a single frame
    /// lasts 2.5 s and must deliver the same three. Starting at 0.6, a run of 1 s passes 0.8 but
    /// not 0.3 when the clip does not loop; when it does, 0.3 comes round at 1.3, before the run
    /// ends at 1.6.
    /// </summary>
    public static TheoryData<string, float, float, bool, float[], float, float, string[]> EventCases => new()
    {
        // name, fps, clip length, loop, event times, start (normalised), seconds run, calls expected in order
        { "once at its time", 60, 1f, false, [0.5f], 0, 2f, ["Count:0"] },
        { "at the very start", 60, 1f, false, [0f], 0, 0.5f, ["Count:0"] },
        { "at the very end", 60, 1f, false, [1f], 0, 3f, ["Count:0"] },
        { "not yet reached", 60, 1f, false, [0.9f], 0, 0.5f, [] },
        { "one long frame passes all, in order", 1, 1f, false, [0.2f, 0.5f, 0.9f], 0, 1f, ["Count:0", "Count:1", "Count:2"] },
        { "every loop", 60, 1f, true, [0.5f], 0, 3.2f, ["Count:0", "Count:0", "Count:0"] },
        { "every loop inside one long frame", 0.4f, 1f, true, [0.5f], 0, 2.5f, ["Count:0", "Count:0", "Count:0"] },
        { "a late start skips what lies before it", 60, 1f, false, [0.3f, 0.8f], 0.6f, 1f, ["Count:1"] },
        { "a loop started late catches the skipped event next time round", 60, 1f, true, [0.3f], 0.6f, 1f, ["Count:0"] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_each_time_they_are_passed(string name, float fps, float length, bool loop, float[] times, float start, float seconds, string[] expected)
    {
        using var host = new TestHost(fps);
        // Raised above the longest frame in the table, 2.5 s, so that the cap on a frame's time
        // does not shorten it.
        host.World.Time.MaximumDeltaTime = 10;
        var clip = new AnimationClip("Clip", length, loop: loop);
        for (var i = 0; i < times.Length; i++) clip.AddEvent(times[i], "Count", i);
        var (animator, log) = Make(clip);
        animator.Play("Clip", 0, start);
        host.Advance(seconds);
        // Uses Assert.True instead of comparing the lists directly so that the failure text can
        // name the case.
        Assert.True(expected.SequenceEqual(log.Calls.Select(c => c.Call)), $"{name}: got [{string.Join(", ", log.Calls.Select(c => c.Call))}]");
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void An_event_fires_on_the_frame_that_passes_its_time()
    {
        using var host = new TestHost(50);
        var clip = new AnimationClip("Clip", 1f).AddEvent(0.5f, "Hit");
        var (animator, log) = Make(clip);
        // The first frame counts: after 24 frames the clip is at 0.48 s, the 25th reaches 0.5 s.
        host.Step(24);
        Assert.Empty(log.Calls);
        host.Step();
        // Assert.Single returns the one element, so this checks the number of calls and the frame
        // together.
        Assert.Equal(25, Assert.Single(log.Calls).Frame);
    }

    [Fact]
    public void Events_call_every_component_with_the_method_and_convert_their_argument()
    {
        using var host = new TestHost();
        // All events share the time 0.1 s, so they must fire in the order they were added. The
        // arguments cover conversion: the integer 2 to a float, 3 to an enum, and a missing one to
        // 0.
        var clip = new AnimationClip("Clip", 1f)
            .AddEvent(0.1f, "Hit")
            .AddEvent(0.1f, "Mark", "go")
            .AddEvent(0.1f, "Scale", 2)
            .AddEvent(0.1f, "Sound", 3)
            .AddEvent(0.1f, "Sound", Cue.Pop)
            .AddEvent(0.1f, "Count")
            .AddEvent(0.1f, "Hidden")
            .AddEvent(0.1f, "Both")
            .AddEvent(0.1f, "Both", 4);
        var (animator, log) = Make(clip);
        var second = animator.GameObject.AddComponent<SecondListener>();
        host.Step(10);
        Assert.Equal(["Hit", "Mark:go", "Scale:2", "Sound:Pop", "Sound:Pop", "Count:0", "Hidden", "Both()", "Both(4)"], log.Calls.Select(c => c.Call));
        Assert.Equal(1, second.Hits);
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void A_missing_method_is_reported_once_and_a_throwing_one_does_not_stop_the_rest()
    {
        using var host = new TestHost();
        var clip = new AnimationClip("Clip", 0.5f, loop: true)
            .AddEvent(0.1f, "Nowhere")
            .AddEvent(0.2f, "Boom")
            .AddEvent(0.3f, "Hit")
            .AddEvent(0.4f, "Mark", 5);
        var (_, log) = Make(clip);
        host.Advance(1.2f);
        // The 0.5 s loop passes Hit at 0.3 and 0.8 s, both times after Boom has thrown.
        Assert.Equal(2, log.Calls.Count(c => c.Call == "Hit"));
        var errors = host.LogHandler.Errors.ToList();
        // Passed at 0.1, 0.6 and 1.1 s, yet logged a single time, so a looping clip does not flood
        // the log.
        Assert.Single(errors, e => e.Contains("Nowhere") && e.Contains("Clip"));
        // An integer is not turned into a string: the mismatch is reported once, naming the method
        // and the argument's type.
        Assert.Single(errors, e => e.Contains("'Mark'") && e.Contains("Int32"));
        // Unlike a missing method, an exception from a handler is reported again on each pass. The
        // lower-case text matches the exception's message, not the method name.
        Assert.Equal(2, errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Events_find_a_component_that_replaced_a_destroyed_one()
    {
        using var host = new TestHost(50);
        var clip = new AnimationClip("Clip", 0.5f, loop: true).AddEvent(0.25f, "Hit");
        var (animator, first) = Make(clip);
        host.Advance(0.3f);
        Assert.Single(first.Calls);
        GameObject.Destroy(first);
        // Gives the destruction a frame to complete before the replacement is added.
        host.Step();
        var second = animator.GameObject.AddComponent<EventLog>();
        // The clip goes from 0.32 to 0.82 s and passes the event at 0.75. A target remembered from
        // the first pass would reach the destroyed log or miss the new one.
        host.Advance(0.5f);
        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void Playing_one_layer_before_the_first_frame_still_enters_the_others()
    {
        using var host = new TestHost(50);
        var obj = new GameObject("Hero");
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        animator.AddState("Wave", new AnimationClip("Wave", 1f), layer: 1);
        animator.AddState("Rest", null, layer: 1);
        // Names no layer: the state is found on layer 1. The first layer must enter its default at
        // once, as the next line reads it before any frame has run.
        animator.Play("Rest");
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        host.Step();
        // The first frame must not put layer 1 back to Wave, its first state.
        Assert.Equal("Rest", animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void A_handler_that_switches_state_ends_the_old_state_s_events_for_that_frame()
    {
        // One frame lasts a full second, so it spans both of A's events, at 0.2 and 0.8.
        using var host = new TestHost(fps: 1);
        host.World.Time.MaximumDeltaTime = 10;
        var a = new AnimationClip("A", 1f).AddEvent(0.2f, "Jump").AddEvent(0.8f, "Hit");
        var b = new AnimationClip("B", 1f).AddEvent(0f, "Mark", "b");
        var obj = new GameObject("Hero");
        var log = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        var jumper = obj.AddComponent<Jumper>();
        jumper.Target = animator;
        animator.AddState("A", a);
        animator.AddState("B", b);
        host.Step();
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);
        // Jump at 0.2 has moved the animator to B, so A's event at 0.8 is dropped although the
        // same frame covers it.
        Assert.DoesNotContain(log.Calls, c => c.Call == "Hit");
        host.Step();
        // Checked after a second frame, so the test accepts B's event at time 0 in either frame.
        Assert.Contains(log.Calls, c => c.Call == "Mark:b");
    }

    /// <summary>
    /// Switches state from inside an event call, while the animator is still working through the
    /// frame's events.
    /// </summary>
    sealed class Jumper : Behaviour
    {
        public Animator? Target;
        public void Jump() => Target!.Play("B");
    }

    [Fact]
    public void Play_switches_keeps_or_restarts_and_refuses_unknown_states()
    {
        using var host = new TestHost(50);
        var (animator, _) = Make(new AnimationClip("Idle", 1f, loop: true), new AnimationClip("Wave", 2f));
        host.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.Play("Wave");
        host.Advance(1f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 2);
        // Without a start time, playing the current state again leaves it where it is; with one,
        // as below, it jumps there.
        animator.Play("Wave");
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 2);
        animator.Play("Wave", 0, 0.25f);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 2);
        Assert.Equal(2f, animator.GetCurrentStateInfo().Length);

        // The unknown state is asked for twice but reported once; the layer that does not exist
        // adds the second error. Neither call disturbs Wave.
        animator.Play("Dance");
        animator.Play("Dance");
        animator.Play("Wave", 3);
        Assert.True(animator.GetCurrentStateInfo().IsName("Wave"));
        Assert.Equal(2, host.LogHandler.Errors.Count());
    }

    /// <summary>
    /// The reported length is 2 s divided by both speeds: 2 / (0.5 * 1) = 4, and 2 / (0.5 * 2) = 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.5f, 2f, 2f)]
    [InlineData(0.5f, 1f, 4f)]
    public void The_state_length_counts_state_and_animator_speed(float stateSpeed, float animatorSpeed, float expectedLength)
    {
        using var host = new TestHost(50);
        var (animator, _) = Make(new AnimationClip("Spin", 2f, loop: true));
        animator.GetState("Spin")!.Speed = stateSpeed;
        animator.Speed = animatorSpeed;
        host.Step();
        Assert.Equal(expectedLength, animator.GetCurrentStateInfo().Length, 3);
        host.Advance(1f);
        // The single step plus one second make 1.02 s. The normalised time of a loop is not
        // wrapped: with a length of 1 it reads 1.02.
        Assert.Equal(1.02f / expectedLength, animator.GetCurrentStateInfo().NormalizedTime, 0.01f);
    }

    [Fact]
    public void Triggers_and_bools_drive_transitions_and_triggers_are_used_up()
    {
        using var host = new TestHost(50);
        var (animator, _) = Make(new AnimationClip("Idle", 1f, loop: true), new AnimationClip("Run", 1f, loop: true), new AnimationClip("Jump", 0.5f));
        animator.AddBool("Running");
        animator.AddTrigger("Jump");
        // Over(0) means no fade, so the new state is current right after the step that takes the
        // transition.
        animator.AddTransition("Idle", "Run").When("Running").Over(0);
        animator.AddTransition("Run", "Idle").When("Running", false).Over(0);
        animator.AddAnyStateTransition("Jump").When("Jump").Over(0);
        animator.AddTransition("Jump", "Idle").AtExitTime(1f).Over(0);
        host.Step();

        animator.SetBool("Running", true);
        host.Step();
        Assert.Equal("Run", animator.GetCurrentStateInfo().Name);

        animator.SetTrigger("Jump");
        host.Step();
        Assert.Equal("Jump", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.IsTriggerSet("Jump"));
        // Cleared during Jump, so that the animator rests in Idle when Jump leaves at its exit
        // time; left set, it would go on to Run.
        animator.SetBool("Running", false);
        host.Advance(0.3f);
        Assert.Equal("Jump", animator.GetCurrentStateInfo().Name);
        host.Advance(0.3f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        animator.SetBool("Running", true);
        host.Step();
        Assert.Equal("Run", animator.GetCurrentStateInfo().Name);

        animator.SetTrigger("Jump");
        // Withdrawn before a frame could use it, so the any-state transition must not fire in the
        // next steps.
        animator.ResetTrigger("Jump");
        host.Step(3);
        Assert.Equal("Run", animator.GetCurrentStateInfo().Name);

        // An unknown parameter is logged, not thrown.
        animator.SetTrigger("Missing");
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_use_it()
    {
        using var host = new TestHost(50);
        var (animator, _) = Make(new AnimationClip("Intro", 0.5f), new AnimationClip("Idle", 1f, loop: true), new AnimationClip("Wave", 1f));
        animator.AddTrigger("Wave");
        animator.AddTransition("Intro", "Idle").AtExitTime(1f).Over(0);
        animator.AddTransition("Idle", "Wave").When("Wave").Over(0);
        host.Step();
        animator.SetTrigger("Wave");
        host.Advance(0.2f);
        Assert.Equal("Intro", animator.GetCurrentStateInfo().Name);
        Assert.True(animator.IsTriggerSet("Wave"));
        // Reaches about 0.62 s: Intro leaves at 0.5, and the trigger set long before then takes
        // Idle on to Wave.
        host.Advance(0.4f);
        Assert.Equal("Wave", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Looping_states_leave_at_their_exit_time_in_the_loop_where_the_condition_holds()
    {
        using var host = new TestHost(50);
        var (animator, _) = Make(new AnimationClip("Swim", 1f, loop: true), new AnimationClip("Dive", 1f));
        animator.AddBool("Deep");
        animator.AddTransition("Swim", "Dive").When("Deep").AtExitTime(0.5f).Over(0);
        host.Step();
        host.Advance(0.7f);
        // Set at 0.72 s, after this loop's exit point at 0.5. The state must wait for the next one
        // at 1.5, so it is still Swim at 1.32 and has become Dive by 1.62.
        animator.SetBool("Deep", true);
        host.Advance(0.6f);
        Assert.Equal("Swim", animator.GetCurrentStateInfo().Name);
        host.Advance(0.3f);
        Assert.Equal("Dive", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Cross_fades_weigh_both_clips_and_the_old_state_exits_when_the_fade_ends()
    {
        using var host = new TestHost(50);
        var weights = new List<(string Clip, float Weight)>();
        // Stores the weight passed to the pose function, so the list shows how strongly each clip
        // was applied, in order.
        AnimationClip Clip(string name) => new(name, 1f, (_, _, w) => weights.Add((name, w)), loop: true);
        var (animator, _) = Make(Clip("Idle"), Clip("Wave"));
        var hooks = new ExitRecorder();
        animator.GetState("Idle")!.AddBehaviour(hooks);
        animator.GetState("Wave")!.AddBehaviour(hooks);
        host.Step();
        var frame = host.World.Time.FrameCount;

        // Fades for 0.2 s on layer 0 and starts Wave at half its length. Until the fade ends, the
        // old state stays the current one and the new one is the next.
        animator.CrossFade("Wave", 0.2f, 0, 0.5f);
        Assert.True(animator.IsInTransition());
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.Equal("Wave", animator.GetNextStateInfo().Name);
        Assert.Equal(0.5f, animator.GetNextStateInfo().NormalizedTime, 3);
        weights.Clear();
        host.Advance(0.1f);
        // The last two entries belong to the latest frame: the old clip is posed first, then the
        // new. Halfway through the fade both weigh 0.5.
        var last = weights.TakeLast(2).ToList();
        Assert.Equal(("Idle", 0.5f), (last[0].Clip, MathF.Round(last[0].Weight, 2)));
        Assert.Equal(("Wave", 0.5f), (last[1].Clip, MathF.Round(last[1].Weight, 2)));
        Assert.DoesNotContain(hooks.Log, l => l.StartsWith("exit"));

        host.Advance(0.1f);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Wave", animator.GetCurrentStateInfo().Name);
        // Wave is entered during the CrossFade call itself, while Idle exits ten frames later: 0.2
        // s at 0.02 s a frame.
        Assert.Equal(["enter Idle 1", $"enter Wave {frame}", $"exit Idle {frame + 10}"], hooks.Log);
        Assert.Equal(("Wave", 1f), weights[^1]);

        // Play has no fade, so exit and entry are both logged within the call, exit first, without
        // a further frame.
        animator.Play("Idle");
        Assert.Equal($"exit Wave {frame + 10}", hooks.Log[^2]);
        Assert.Equal($"enter Idle {frame + 10}", hooks.Log[^1]);
    }

    [Fact]
    public void A_cross_fade_cut_short_by_another_fades_on_from_the_state_it_was_fading_to()
    {
        using var host = new TestHost(50);
        var exits = new List<string>();
        var (animator, _) = Make(new AnimationClip("A", 1f, loop: true), new AnimationClip("B", 1f, loop: true), new AnimationClip("C", 1f, loop: true));
        foreach (var s in animator.States) s.Exited += (_, info) => exits.Add(info.Name);
        host.Step();
        animator.CrossFade("B", 0.5f);
        host.Advance(0.2f);
        animator.CrossFade("C", 0.5f);
        // Starting the second fade ends the first at once: A exits and B, though not fully faded
        // in, becomes the current state.
        Assert.Equal(["A"], exits);
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);
        Assert.Equal("C", animator.GetNextStateInfo().Name);
        host.Advance(0.6f);
        Assert.Equal(["A", "B"], exits);
        Assert.Equal("C", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Clips_pose_the_object_and_later_layers_win()
    {
        using var host = new TestHost(50);
        var obj = new GameObject("Boat");
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Bob", new AnimationClip("Bob", 1f, (o, t, _) => o.Transform.LocalPosition = new Vector3(0, t, 0), loop: true));
        animator.AddState("Lift", new AnimationClip("Lift", 1f, (o, t, _) => o.Transform.LocalPosition = new Vector3(5, 0, 0)), layer: 1);
        animator.AddState("Off", null, layer: 1);
        // Layer 1 would otherwise start in Lift, its first state. Off has no clip, so it writes
        // nothing and Bob's pose shows through.
        animator.SetDefaultState("Off");
        host.Step();
        host.Advance(0.5f);
        Assert.Equal(0.52f, obj.Transform.LocalPosition.Y, 2);
        animator.Play("Lift");
        host.Step();
        // Bob still writes a height in this frame, but layer 1 is posed afterwards and overwrites
        // the whole position, so Y is back at 0.
        Assert.Equal(new Vector3(5, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal("Bob", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unscaled_animators_run_at_time_scale_zero_and_disabled_ones_stand_still()
    {
        using var host = new TestHost(50);
        host.World.Time.TimeScale = 0;
        var (scaled, _) = Make(new AnimationClip("Loop", 1f, loop: true));
        var (unscaled, _) = Make(new AnimationClip("Loop", 1f, loop: true));
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Advance(0.5f);
        Assert.Equal(0f, scaled.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo().NormalizedTime, 2);

        // While disabled the animator keeps its state and time. Enabling it again restarts the
        // state from 0, before any frame has run.
        unscaled.Enabled = false;
        host.Advance(0.5f);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo().NormalizedTime, 2);
        unscaled.Enabled = true;
        Assert.Equal(0f, unscaled.GetCurrentStateInfo().NormalizedTime);
    }

    [Fact]
    public void A_sequence_clip_seeks_its_tweens_and_learns_its_length()
    {
        using var host = new TestHost(50);
        // A getter that returns a constant gives the tween an absolute start, as a keyframe would.
        static Tween Scale(GameObject o, float from, float to, float seconds) =>
            Tween.To(() => from, v => o.Transform.LocalScale = new Vector3(v), to, seconds).SetLink(o);
        // The function builds the tweens for a given object, so the length, 0.5 + 0.5 s, is
        // unknown until the clip is first played.
        var pop = AnimationClip.FromSequence("Pop", o => new Sequence()
                .Append(Scale(o, 1f, 2f, 0.5f))
                .Append(Scale(o, 2f, 1f, 0.5f)))
            .AddEvent(0.5f, "Hit");
        var (animator, log) = Make(new AnimationClip("Idle", 1f, loop: true), pop);
        host.Step();
        Assert.False(pop.IsLengthKnown);
        animator.Play("Pop");
        Assert.True(pop.IsLengthKnown);
        Assert.Equal(1f, animator.GetCurrentStateInfo().Length, 3);
        host.Advance(0.25f);
        Assert.Equal(1.5f, animator.Transform.LocalScale.X, 1);
        host.Advance(0.3f);
        Assert.Single(log.Calls);
        host.Advance(1f);
        Assert.Equal(1f, animator.Transform.LocalScale.X, 3);

        // Replaying starts from the same pose, and the sequence goes with its object.
        animator.Play("Pop", 0, 0.5f);
        // Play poses the object immediately: no frame runs between the call and this check.
        // Halfway is the peak, where the first tween ends at 2.
        Assert.Equal(2f, animator.Transform.LocalScale.X, 3);
        // The count covers tweens beyond this test's own clip, so it is compared with itself and
        // not with a fixed number.
        var before = Tween.ActiveCount;
        GameObject.Destroy(animator.GameObject);
        host.Step();
        Assert.True(Tween.ActiveCount < before);
    }

    [Fact]
    public void A_clip_that_throws_while_posing_is_reported_once_and_its_events_still_fire()
    {
        using var host = new TestHost(50);
        // Throws on nearly every frame after 0.1 s. The error is logged a single time, while the
        // events at 0.5 and 1.5 s are still delivered.
        var clip = new AnimationClip("Broken", 1f, (_, t, _) => { if (t > 0.1f) throw new InvalidOperationException("bad pose"); }, loop: true)
            .AddEvent(0.5f, "Hit");
        var (_, log) = Make(clip);
        host.Advance(2f);
        Assert.Single(host.LogHandler.Errors, e => e.Contains("Broken") && e.Contains("bad pose"));
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void Bad_definitions_are_refused_or_reported()
    {
        using var host = new TestHost();
        var (animator, _) = Make(new AnimationClip("A", 1f), new AnimationClip("B", 1f));
        // Mistakes visible at the call throw at once: a repeated state name, an unknown target, an
        // event time past the clip's length, an argument type events cannot carry.
        Assert.Throws<ArgumentException>(() => animator.AddState("A", null));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("A", "Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("C", 1f).AddEvent(2f, "Hit"));
        Assert.Throws<ArgumentException>(() => new AnimationClip("C", 1f).AddEvent(0.5f, "Hit", new object()));
        // Has neither a condition nor an exit time. The definition is accepted, but running it
        // logs one error over three frames and the transition is never taken.
        animator.AddTransition("A", "B");
        host.Step(3);
        Assert.Single(host.LogHandler.Errors, e => e.Contains("A -> B"));
        Assert.Equal("A", animator.GetCurrentStateInfo().Name);
    }
}
