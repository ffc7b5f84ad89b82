/*
 * Checks single tweens from creation to death: start values, easing, loops, delays, time scales,
 * links, callbacks and errors. A test makes a host first, because new tweens join the current
 * world, then creates tweens that write to a Probe or a local, moves time along and compares
 * values and the callback log. Step with a whole number runs that many frames, Step with a float
 * runs one frame of that length, and Advance covers a span of seconds at the host's frame rate.
 * The Probe here also serves the sequence tests.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Tweening;

/// <summary>A float the tweens write to, with a log of callbacks.</summary>
sealed class Probe
{
    public float X;
    public readonly List<string> Log = new();

    public ValueTween<float> To(float end, float duration) => Tween.To(() => X, v => X = v, end, duration);

    /// <summary>
    /// Returns the tween in its own type, so the chain can go on with settings of that type. The
    /// name goes in front of the event, so Count and log checks need the same prefix.
    /// </summary>
    public T Record<T>(T tween, string name = "") where T : Tween =>
        tween.OnStart(() => Log.Add(name + "start"))
            .OnStepComplete(() => Log.Add(name + "step"))
            .OnComplete(() => Log.Add(name + "complete"))
            .OnKill(() => Log.Add(name + "kill"));

    public int Count(string entry) => Log.Count(e => e == entry);
}

public class TweenTests
{
    /// <summary>
    /// The half-way rows show the curve: OutQuad gives 0.75, InCubic 0.125, and OutBack more than
    /// 1, so the value overshoots 10 before settling on it.
    /// </summary>
    public static TheoryData<Ease, int, float, bool> Sampling => new()
    {
        // ease, frames at 60 fps (1 s tween from 0 to 10), value, still active
        { Ease.Linear, 0, 0f, true },
        { Ease.Linear, 1, 10f / 60, true },
        { Ease.Linear, 30, 5f, true },
        { Ease.Linear, 59, 10f * 59 / 60, true },
        { Ease.Linear, 60, 10f, false },
        { Ease.Linear, 90, 10f, false },
        { Ease.OutQuad, 30, 7.5f, true },
        { Ease.InCubic, 30, 1.25f, true },
        { Ease.OutBack, 30, 10.876975f, true },
        { Ease.OutBack, 60, 10f, false },
    };

    [Theory]
    [MemberData(nameof(Sampling))]
    public void Samples_start_middle_end_and_past_the_end(Ease ease, int frames, float expected, bool active)
    {
        using var host = new TestHost();
        var p = new Probe();
        var t = p.To(10, 1).SetEase(ease);
        host.Step(frames);
        Assert.Equal(expected, p.X, 1e-3f);
        Assert.Equal(active, t.IsActive);
        Assert.Equal(!active, t.IsComplete);
        Assert.Equal(System.Math.Min(frames / 60f, 1f), t.Elapsed, 1e-4f);
        if (active) return;
        // Past the end nothing writes any more: the value stays where it is put.
        p.X = 42;
        host.Step();
        Assert.Equal(42f, p.X);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_not_when_it_is_made()
    {
        using var host = new TestHost();
        var p = new Probe { X = 1 };
        // Neither tween reads X here. The first reads 6 on its first frame, and 15 frames of 60
        // take it a quarter of the way to 11, which is 7.25.
        var now = p.To(11, 1);
        var q = new Probe { X = 1 };
        var delayed = q.To(11, 1).SetDelay(0.5f);
        p.X = 6;        // changed after the tween was made, before it first runs
        host.Step(15);
        q.X = 9;        // changed during the delay
        Assert.Equal(6f, now.StartValue);
        Assert.Equal(6f + 5f * 15 / 60, p.X, 1e-3f);
        host.Step(15);  // the delay ends here and the start is read
        Assert.True(delayed.HasStarted);
        Assert.Equal(9f, q.X, 1e-4f);
        // The frame that ended the delay left no time to move, so this is the first frame of
        // motion: 1/60 of the way from 9 to 11.
        host.Step();
        Assert.Equal(9f, delayed.StartValue);
        Assert.Equal(9f + 2f / 60, q.X, 1e-3f);
    }

    sealed class Maker : Behaviour
    {
        public Probe Probe = new();
        public int MadeOnFrame = -1;
        public ValueTween<float>? Made;

        protected override void Update()
        {
            if (Made is not null) return;
            MadeOnFrame = World.Time.FrameCount;
            Probe.X = 3;
            // Update runs before the tween phase of the same frame, so the runner has to hold a
            // new tween back or it would already move in the frame that made it.
            Made = Probe.To(13, 1);
        }
    }

    [Fact]
    public void A_tween_made_during_update_first_moves_on_the_next_frames_tween_phase()
    {
        using var host = new TestHost();
        var maker = new GameObject("maker").AddComponent<Maker>();
        host.Step();
        Assert.Equal(1, maker.MadeOnFrame);
        Assert.Equal(3f, maker.Probe.X);            // the tween phase of frame 1 left it alone
        Assert.False(maker.Made!.HasStarted);
        host.Step();
        Assert.Equal(3f + 10f / 60, maker.Probe.X, 1e-4f);
    }

    [Fact]
    public void A_tween_made_from_another_tweens_callback_waits_for_the_next_frame_too()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        ValueTween<float>? second = null;
        var firstDone = -1;
        // 0.2 s at 10 fps is two frames, so the callback runs in the tween phase of frame 2. The
        // second tween begins on frame 3 from 1 and goes a tenth of the way to 2.
        p.To(1, 0.2f).OnComplete(() =>
        {
            firstDone = host.World.Time.FrameCount;
            second = p.To(2, 1f);
        });
        host.Step(2);
        Assert.Equal(2, firstDone);
        Assert.Equal(1f, p.X);
        host.Step();
        Assert.Equal(1.1f, p.X, 1e-4f);
        Assert.Equal(1f, second!.StartValue);
    }

    /// <summary>
    /// On a boundary the finished loop counts: a yoyo at 1 s reads 10 with one step reported.
    /// Incremental adds 10 per loop, so 2.2 s reads 22, and three loops stop at 30 however long the
    /// run.
    /// </summary>
    public static TheoryData<LoopType, int, float, float, int, bool> LoopCases => new()
    {
        // loop type, loops, seconds (10 fps, 1 s loops from 0 to 10), value, OnStepComplete count, active
        { LoopType.Restart, 2, 0.5f, 5f, 0, true },
        { LoopType.Restart, 2, 1.5f, 5f, 1, true },
        { LoopType.Restart, 2, 2f, 10f, 2, false },
        { LoopType.Yoyo, 2, 0.5f, 5f, 0, true },
        { LoopType.Yoyo, 2, 1f, 10f, 1, true },
        { LoopType.Yoyo, 2, 1.3f, 7f, 1, true },
        { LoopType.Yoyo, 2, 2f, 0f, 2, false },
        { LoopType.Yoyo, 3, 3f, 10f, 3, false },
        { LoopType.Yoyo, -1, 4.5f, 5f, 4, true },
        { LoopType.Yoyo, -1, 5.5f, 5f, 5, true },
        { LoopType.Incremental, 3, 1.5f, 15f, 1, true },
        { LoopType.Incremental, 3, 2.2f, 22f, 2, true },
        { LoopType.Incremental, 3, 9f, 30f, 3, false },
        { LoopType.Incremental, -1, 7.5f, 75f, 7, true },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_yoyo_and_increment(LoopType type, int loops, float seconds, float expected, int steps, bool active)
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        var t = p.Record(p.To(10, 1).SetLoops(loops, type));
        // Loops last one second, so the total equals their number; a negative count means endless.
        Assert.Equal(loops < 0 ? float.PositiveInfinity : loops, t.TotalDuration);
        host.Advance(seconds);
        Assert.Equal(expected, p.X, 1e-3f);
        Assert.Equal(steps, p.Count("step"));
        Assert.Equal(active, t.IsActive);
        Assert.Equal(active ? 0 : 1, p.Count("complete"));
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        // The way back reads the same curve in reverse: 1.7 s looks up 2 - 1.7 = 0.3 and gives
        // 0.9. Easing the return afresh would give 10 - 4.9 = 5.1.
        p.To(10, 1).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        host.Advance(0.3f);
        var forward = p.X;
        host.Advance(1.4f);     // 1.7 s: the mirror image of 0.3 s
        Assert.Equal(0.9f, forward, 1e-3f);
        Assert.Equal(forward, p.X, 1e-3f);
    }

    [Fact]
    public void A_long_frame_over_several_loops_reports_each_loop_once()
    {
        using var host = new TestHost();
        var p = new Probe();
        var t = p.Record(p.To(10, 0.1f).SetLoops(-1).SetUnscaled());
        // 0.45 s holds four whole 0.1 s loops and half of a fifth, in a single frame.
        host.Step(0.45f);
        Assert.Equal(4, p.Count("step"));
        Assert.Equal(5f, p.X, 1e-3f);
        Assert.Equal(4, t.CompletedLoops);

        // A seek across a huge number of loops lands at once; a play across them keeps the last passes.
        t.Goto(1e6f);
        // A million seconds is about ten million loops; the range allows for float rounding at
        // that size. The step count stays at 4 because a seek reports nothing.
        Assert.InRange(t.CompletedLoops, 9_999_000, 10_001_000);
        Assert.Equal(4, p.Count("step"));
        // Goto paused the tween, so Play is needed. The frame covers 500,000 s, about five million
        // loops, yet adds just 1000 reports, which is the cap on passes played out in one frame.
        t.SetTimeScale(1e6f).Play();
        host.Step(0.5f);
        Assert.Equal(1004, p.Count("step"));
        Assert.True(t.IsActive);
    }

    public static TheoryData<string, float, string[]> Endings => new()
    {
        // how it ends, value, callbacks after start
        { "natural", 10f, ["step", "complete", "kill"] },
        { "kill", 5f, ["kill"] },
        { "complete", 10f, ["step", "complete", "kill"] },
        { "kill-complete", 10f, ["step", "complete", "kill"] },
        { "destroy-link", 6f, ["kill"] },   // destruction waits for the end of the next frame
        { "kill-all", 5f, ["kill"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Kill_stops_where_it_is_and_complete_lands_on_the_end(string how, float value, string[] callbacks)
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        var owner = new GameObject("owner");
        var t = p.Record(p.To(10, 1)).SetLink(owner);
        host.Advance(0.5f);
        switch (how)
        {
            case "natural": host.Advance(0.5f); break;
            case "kill": t.Kill(); break;
            case "complete": t.Complete(); break;
            case "kill-complete": t.Kill(complete: true); break;
            case "destroy-link": GameObject.Destroy(owner); break;
            case "kill-all": Assert.Equal(1, Tween.KillAll()); break;
        }
        // Gives the deferred destruction a frame to happen in, and would show a tween still moving
        // after its end.
        host.Step(3);
        t.Kill();   // a second kill of a dead tween does nothing
        t.Complete();
        Assert.Equal(value, p.X, 1e-3f);
        Assert.False(t.IsActive);
        Assert.Equal(["start", .. callbacks], p.Log);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Completing_an_endless_tween_finishes_its_current_loop()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        var t = p.Record(p.To(10, 1).SetLoops(-1, LoopType.Yoyo));
        // 1.2 s is 0.2 s into the way back, so completing finishes that pass and lands on 0, not
        // 10. One step came from the first loop, the other from Complete.
        host.Advance(1.2f);
        t.Complete();
        Assert.Equal(0f, p.X, 1e-4f);
        Assert.Equal(["start", "step", "step", "complete", "kill"], p.Log);
    }

    [Fact]
    public void Destroying_the_linked_object_kills_at_the_end_of_that_frame_even_when_it_was_inactive()
    {
        using var host = new TestHost(fps: 10);
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        child.SetActive(false);
        // A transform tween is linked to its object without SetLink; the plain one needs the call
        // to share the same fate.
        var moved = child.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1);
        var p = new Probe();
        var plain = p.Record(p.To(10, 1)).SetLink(child);
        host.Advance(0.3f);
        // An inactive object does not hold its tweens back.
        Assert.Equal(3f, child.Transform.LocalPosition.X, 1e-3f);
        // Destroying the parent takes the child with it, which is what ends both tweens.
        GameObject.Destroy(parent);
        host.Step();    // destruction is deferred: this frame's tween phase still ran
        Assert.Equal(4f, p.X, 1e-3f);
        Assert.False(moved.IsActive);
        Assert.False(plain.IsActive);
        Assert.Equal(["start", "kill"], p.Log);
        host.Step(5);
        Assert.Equal(4f, p.X, 1e-3f);
    }

    [Fact]
    public void Linking_to_an_object_already_destroyed_kills_at_once_and_relinking_moves_the_bond()
    {
        using var host = new TestHost();
        var gone = new GameObject("gone");
        GameObject.Destroy(gone);
        host.Step();
        var p = new Probe();
        // No frame runs between SetLink and the check, so the kill happens within the call.
        Assert.False(p.To(1, 1).SetLink(gone).IsActive);

        var a = new GameObject("a");
        var b = new GameObject("b");
        // The second link replaces the first: losing a must not hurt the tween, and KillLinked
        // finds it through b.
        var t = p.To(1, 1).SetLink(a).SetLink(b);
        GameObject.Destroy(a);
        host.Step();
        Assert.True(t.IsActive);
        Assert.Same(b, t.Link);
        Assert.Equal(1, Tween.KillLinked(b));
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// 15 frames are 0.25 s. Scales 2 and 2 make that a full second, hence 10; in unscaled rows the
    /// world's factor drops out and the tween's own stays.
    /// </summary>
    public static TheoryData<float, float, bool, float> Scales => new()
    {
        // world time scale, tween time scale, unscaled, value after 15 frames at 60 fps (1 s tween to 10)
        { 1, 1, false, 2.5f },
        { 0, 1, false, 0f },
        { 0, 1, true, 2.5f },
        { 0, 2, true, 5f },
        { 2, 1, false, 5f },
        { 2, 0.5f, false, 2.5f },
        { 2, 1, true, 2.5f },
        { 1, 2, false, 5f },
        { 2, 2, false, 10f },
        { 1, 0, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void World_and_tween_time_scales_multiply_and_unscaled_tweens_ignore_the_world(float world, float own, bool unscaled, float expected)
    {
        using var host = new TestHost();
        host.World.Time.TimeScale = world;
        var p = new Probe();
        p.To(10, 1).SetTimeScale(own).SetUnscaled(unscaled);
        host.Step(15);
        Assert.Equal(expected, p.X, 1e-3f);
    }

    [Fact]
    public void In_the_background_scaled_tweens_stand_still_and_unscaled_ones_run()
    {
        using var host = new TestHost(fps: 10);
        var scaled = new Probe();
        var unscaled = new Probe();
        scaled.To(10, 1);
        unscaled.To(10, 1).SetUnscaled();
        host.Advance(0.2f);
        host.SetPaused(true);       // one frame, already in the background
        // The unscaled tween gets 0.2 s, the frame run by SetPaused and these 0.3 s, so it reaches
        // 6. The scaled one stays at 2.
        host.Advance(0.3f);
        Assert.Equal(2f, scaled.X, 1e-3f);
        Assert.Equal(6f, unscaled.X, 1e-3f);
        // Coming back runs one frame as well, which moves the scaled tween on to 3.
        host.SetPaused(false);
        Assert.Equal(3f, scaled.X, 1e-3f);
    }

    [Fact]
    public void Pause_play_rewind_restart_and_goto()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe { X = 2 };
        var t = p.Record(p.To(12, 1)).SetDelay(0.2f).SetKeepAlive();
        // 0.2 s of the 0.5 s goes to the delay, leaving 0.3 of the way from 2 to 12, which is 5.
        host.Advance(0.5f);
        Assert.Equal(5f, p.X, 1e-3f);

        t.Pause();
        host.Advance(1);
        Assert.Equal(5f, p.X, 1e-3f);
        Assert.False(t.IsPlaying);
        t.Play();
        host.Step();
        Assert.Equal(6f, p.X, 1e-3f);

        // The position is counted from the end of the delay, so the value is 2 + 0.75 * 10.
        t.Goto(0.75f);      // a seek: paused there, nothing fired
        Assert.Equal(9.5f, p.X, 1e-3f);
        host.Step();
        Assert.Equal(9.5f, p.X, 1e-3f);
        // A position past the end is held to the end. The tween counts as complete but no callback
        // fires.
        t.Goto(2f);
        Assert.Equal(12f, p.X);
        Assert.True(t.IsComplete);
        Assert.Equal(["start"], p.Log);

        t.Rewind();         // back to the start value, paused, delay pending again
        Assert.Equal(2f, p.X);
        Assert.Equal(0f, t.Elapsed);
        host.Step(3);
        Assert.Equal(2f, p.X);

        t.Restart();        // plays from the next frame after the delay, without reading the start again
        p.X = 100;
        // 0.2 s of delay, then 0.1 s of motion from the kept start of 2, giving 3; the 100 written
        // above is overwritten.
        host.Advance(0.3f);
        Assert.Equal(3f, p.X, 1e-3f);
        host.Advance(1);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive);   // kept alive at its end
        Assert.Equal(["start", "step", "complete"], p.Log);
        t.Kill();
        Assert.Equal("kill", p.Log[^1]);
    }

    [Fact]
    public void Restarting_from_on_complete_keeps_the_tween_alive()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        ValueTween<float>? t = null;
        var laps = 0;
        // A completed tween is dropped after this callback unless Restart revives it. Laps end on
        // frames 5, 10 and 15, and the third does not restart, so the tween dies.
        t = p.To(10, 0.5f).OnComplete(() => { if (++laps < 3) t!.Restart(); });
        host.Advance(0.6f);
        Assert.True(t.IsActive);
        Assert.Equal(2f, p.X, 1e-3f);   // restarted at frame 5, one frame into the second lap
        host.Advance(2);
        Assert.Equal(3, laps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Controls_called_from_callbacks_take_effect_once()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        ValueTween<float>? t = null;
        // X first exceeds 2.5 on frame 3, and Complete is called from inside that frame's update.
        // The IsComplete test keeps the callback from completing again, so one step and one
        // complete are logged. No kill follows because of SetKeepAlive.
        t = p.Record(p.To(10, 1)).SetKeepAlive().OnUpdate(() => { if (p.X > 2.5f && !t!.IsComplete) t.Complete(); });
        host.Advance(0.5f);
        Assert.Equal(10f, p.X);
        Assert.True(t.IsComplete);
        Assert.Equal(["start", "step", "complete"], p.Log);

        // While it moves, a tween cannot be moved again from its own loop callback; killing still works.
        var q = new Probe();
        ValueTween<float>? u = null;
        // This handler is added beside the one from Record, which is why steps are still logged.
        // Restart is refused with a warning while the tween is moving, but Kill ends it before a
        // third step is reported.
        u = q.Record(q.To(10, 0.2f)).SetLoops(3).OnStepComplete(() => { u!.Restart(); if (q.Count("step") == 2) u.Kill(); });
        host.Advance(1);
        Assert.Equal(["start", "step", "step", "kill"], q.Log);
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Restart"));
    }

    [Fact]
    public void Typed_tweens_interpolate_their_own_way()
    {
        using var host = new TestHost(fps: 10);
        var v2 = Vector2.Zero;
        var v3 = new Vector3(1, 1, 1);
        var color = Color.Black;
        var count = 0;
        var rotation = Quaternion.Identity;
        var text = "";
        Tween.To(() => v2, v => v2 = v, new Vector2(10, -10), 1);
        Tween.To(() => v3, v => v3 = v, new Vector3(3, 5, 1), 1);
        Tween.To(() => color, v => color = v, new Color(1, 0.5f, 0, 0), 1);
        Tween.To(() => count, v => count = v, 5, 1);
        Tween.To(() => rotation, v => rotation = v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 1);
        // The last argument says how to blend: at half time it takes the first 6 * 0.5 = 3 letters
        // of the end text.
        Tween.To(() => text, v => text = v, "abcdef", 1, (a, b, t) => b[..(int)(b.Length * t)]);
        host.Advance(0.5f);
        Assert.Equal(new Vector2(5, -5), v2);
        Assert.Equal(new Vector3(2, 3, 1), v3);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        Assert.Equal(3, count);     // 2.5 rounds away from zero
        // W is the cosine of half the angle, so this recovers the angle turned, half of PI.
        Assert.Equal(MathF.PI / 2, 2 * MathF.Acos(rotation.W), 1e-4f);
        Assert.Equal(1f, rotation.Length(), 1e-5f);
        Assert.Equal("abc", text);
    }

    [Fact]
    public void Incremental_rotations_and_counts_keep_going_from_where_each_loop_ended()
    {
        using var host = new TestHost(fps: 10);
        var rotation = Quaternion.Identity;
        var count = 2;
        Tween.To(() => rotation, v => rotation = v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 1).SetLoops(3, LoopType.Incremental);
        Tween.To(() => count, v => count = v, 5, 1).SetLoops(-1, LoopType.Incremental);
        host.Advance(2.5f);
        // Two and a half quarter turns: 225 degrees about Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f * MathF.PI / 2);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, rotation)), 1e-4f);
        // Each loop adds 3, the distance from 2 to 5. Rounding to a whole number can shift the
        // exact 9.5 by a half, which the tolerance covers.
        Assert.Equal(2 + 3 * 2.5, count, 0.51);
        // The rotation ends at 3 s and holds three quarter turns, while the endless count goes on.
        host.Advance(1);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3 * MathF.PI / 2), rotation)), 1e-4f);
        Assert.Equal(2 + 3 * 3.5, count, 0.51);
    }

    [Fact]
    public void Each_world_runs_only_its_own_tweens()
    {
        using var a = new TestHost(fps: 10);
        var pa = new Probe();
        pa.To(10, 1);
        // The newer host receives new tweens while it lives, and advancing it must leave the first
        // world's tween at 0.
        using (var b = new TestHost(fps: 10))
        {
            var pb = new Probe();
            pb.To(10, 1);
            b.Advance(0.5f);
            Assert.Equal(5f, pb.X, 1e-3f);
            Assert.Equal(0f, pa.X);
        }
        a.Advance(0.2f);
        Assert.Equal(2f, pa.X, 1e-3f);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe { X = 4 };
        // Ten is taken as a distance and added to the start read at the first frame: 5 + 10 = 15,
        // not 4 + 10.
        var relative = p.To(10, 1).SetRelative();
        p.X = 5;
        host.Advance(1);
        Assert.Equal(15f, p.X, 1e-4f);
        Assert.Equal(15f, relative.EndValue, 1e-4f);

        var q = new Probe { X = 8 };
        // SetFrom changes the roles: the tween runs from 2 to the value X had, 8, and the 0 passed
        // to To is not the end. After the one-second delay, half a second gives 5.
        var from = q.To(0, 1).SetFrom(2).SetDelay(1);
        Assert.Equal(2f, q.X);     // written at once: no frame shows the end state first
        host.Advance(1.5f);
        Assert.Equal(5f, q.X, 1e-3f);
        Assert.Equal(8f, from.EndValue);

        var r = new Probe { X = 8 };
        // As an offset, the start is measured from the current value: 8 - 4 = 4.
        r.To(0, 1).SetFrom(-4, isOffset: true);
        Assert.Equal(4f, r.X);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_rotate()
    {
        using var host = new TestHost(fps: 10);
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new GameObject("child", parent);
        // The target is in world space: from 100 to 110 under a parent at 100, so the local
        // position goes from 0 to 10 and both position checks follow from one tween.
        child.Transform.MoveTo(new Vector3(110, 0, 0), 1);
        child.Transform.ScaleTo(3, 1);
        child.Transform.LocalRotateTo(new Vector3(0, 90, 0), 1);
        var other = new GameObject("other");
        // InOutSine is symmetric and passes through one half at mid time, so the angle is 45
        // degrees there.
        other.Transform.RotateTo(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1).SetEase(Ease.InOutSine);
        other.Transform.LocalMoveTo(new Vector3(0, 4, 0), 1).SetEase(Ease.OutQuad);
        host.Advance(0.5f);
        Assert.Equal(105f, child.Transform.Position.X, 1e-3f);
        Assert.Equal(5f, child.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(2f, child.Transform.LocalScale.Y, 1e-4f);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Y, 1e-2f);
        Assert.Equal(45f, other.Transform.EulerAngles.Z, 1e-2f);
        Assert.Equal(3f, other.Transform.LocalPosition.Y, 1e-4f);
        Assert.Same(other, Tween.To(() => 0f, _ => { }, 1, 1).SetLink(other).Link);
    }

    [Fact]
    public void Bad_settings_are_logged_and_replaced_by_safe_ones()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        // Five bad values give five errors: length -3, 0 loops, a NaN delay, and NaN and -1 as
        // time scale.
        var t = p.Record(p.To(10, -3)).SetLoops(0).SetDelay(float.NaN).SetTimeScale(float.NaN).SetTimeScale(-1);
        Assert.Equal(5, host.LogHandler.Errors.Count());
        Assert.Equal(0f, t.Duration);
        Assert.Equal(1, t.Loops);
        Assert.Equal(1f, t.TimeScale);
        host.Step();
        // A zero-length tween lands on its end at its first frame.
        Assert.Equal(10f, p.X);
        Assert.Equal(["start", "step", "complete", "kill"], p.Log);
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_and_a_throwing_callback_is_only_logged()
    {
        using var host = new TestHost(fps: 10);
        var killed = false;
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1, 1).OnKill(() => killed = true);
        var p = new Probe();
        var noisy = p.To(10, 1).OnUpdate(() => throw new InvalidOperationException("noisy"));
        // The broken setter fails on its first write and its tween is killed there, so "gone" is
        // logged once. The failing callback does not stop its tween and is logged on each of the
        // five frames.
        host.Advance(0.5f);
        Assert.False(broken.IsActive);
        Assert.True(killed);
        Assert.True(noisy.IsActive);
        Assert.Equal(5f, p.X, 1e-3f);
        Assert.Equal(1, host.LogHandler.Errors.Count(e => e.Contains("gone")));
        Assert.Equal(5, host.LogHandler.Errors.Count(e => e.Contains("noisy")));
    }

    [Fact]
    public void Delayed_calls_fire_once_on_scaled_or_unscaled_time()
    {
        using var host = new TestHost(fps: 10);
        host.World.Time.TimeScale = 0;
        var scaled = 0;
        var unscaled = 0;
        Tween.DelayedCall(0.5f, () => scaled++);
        Tween.DelayedCall(0.5f, () => unscaled++).SetUnscaled();
        var wait = Tween.Delay(0.3f).SetUnscaled();
        host.Advance(0.4f);
        Assert.False(wait.IsActive);
        Assert.Equal(0, unscaled);
        host.Advance(0.1f);
        Assert.Equal(1, unscaled);
        host.Advance(2);
        Assert.Equal(1, unscaled);
        Assert.Equal(0, scaled);
        // With the world at scale 0 the scaled call has not advanced at all, so it still needs its
        // full 0.5 s.
        host.World.Time.TimeScale = 1;
        host.Advance(0.5f);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void Curve_eases_stretch_the_curve_over_the_tween()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        // Authored over two seconds: the keys are stretched onto the tween's one second.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1.5f), new Keyframe(2, 1));
        p.To(10, 1).SetEase(curve);
        // Half way through the tween is 1 s on the curve, where the key is 1.5, so the value goes
        // past the end to 15 before coming back to 10.
        host.Advance(0.5f);
        Assert.Equal(15f, p.X, 1e-3f);
        host.Advance(0.5f);
        Assert.Equal(10f, p.X, 1e-3f);
    }
}
