/*
 * Checks how a Sequence lays tweens, gaps and callbacks on one timeline and plays it back. Tests
 * build a timeline, drive the world of a TestHost in frames, then compare the written values and a
 * log of callbacks. Two builders are shared: Timeline for values, where two tweens write the same
 * X so that their order shows, and CallbackLine for callbacks, whose entries carry the value of x
 * at the moment they fire. The other tests build their own lines for nesting, delays, easing,
 * kills, links and refused input.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>x: 0→10 then →20, one second each; y joins the first; z is inserted at 0.25 s.</summary>
    sealed class Timeline
    {
        public float X, Y, Z = -1;
        public readonly ValueTween<float> SecondX;
        public readonly Sequence Sequence;

        public Timeline()
        {
            // Made while X is still 0, yet it must run from 10 to 20, so its start has to be read
            // when the play head reaches it at 1 s. The spans are x 0 to 1 and 1 to 2, y 0 to 0.5,
            // z 0.25 to 0.75.
            SecondX = Tween.To(() => X, v => X = v, 20, 1);
            Sequence = new Sequence()
                .Append(Tween.To(() => X, v => X = v, 10, 1))
                .Join(Tween.To(() => Y, v => Y = v, 5, 0.5f))
                .Append(SecondX)
                .Insert(0.25f, Tween.To(() => Z, v => Z = v, 1, 0.5f));
        }
    }

    public static TheoryData<float, float, float, float> TimelineSamples => new()
    {
        // seconds (10 fps), x, y, z (z reads its start, -1, only when the sequence reaches 0.25 s)
        { 0.1f, 1f, 1f, -1f },
        { 0.5f, 5f, 5f, 0f },
        { 1f, 10f, 5f, 1f },
        { 1.5f, 15f, 5f, 1f },
        { 2f, 20f, 5f, 1f },
        { 3f, 20f, 5f, 1f },
    };

    [Theory]
    [MemberData(nameof(TimelineSamples))]
    public void Append_join_and_insert_lay_out_one_timeline(float seconds, float x, float y, float z)
    {
        using var host = new TestHost(fps: 10);
        var line = new Timeline();
        Assert.Equal(2f, line.Sequence.Duration);
        host.Advance(seconds);
        Assert.Equal(x, line.X, 1e-3f);
        Assert.Equal(y, line.Y, 1e-3f);
        Assert.Equal(z, line.Z, 1e-3f);
        Assert.Equal(seconds < 2, line.Sequence.IsActive);
        if (seconds >= 1) Assert.Equal(10f, line.SecondX.StartValue, 1e-4f);
    }

    [Fact]
    public void One_long_frame_leaves_every_item_where_a_smooth_run_would()
    {
        using var host = new TestHost(fps: 10);
        var line = new Timeline();
        // On the unscaled clock the 1.5 s frame counts in full. The first x tween must be brought
        // to 10 before the second reads its start; otherwise x would not come out at 15.
        line.Sequence.SetUnscaled();
        host.Step(1.5f);
        Assert.Equal(15f, line.X, 1e-3f);
        Assert.Equal(5f, line.Y, 1e-3f);
        Assert.Equal(1f, line.Z, 1e-3f);
        Assert.Equal(10f, line.SecondX.StartValue, 1e-4f);
    }

    /// <summary>Callbacks at 0, 0.5 (twice), 1, 1.5 and 2 around a one-second tween; each logs the tween's value.</summary>
    static Sequence CallbackLine(List<string> log, Func<float> x, Action<float> setX)
    {
        // The value is read at the moment of firing, so a callback run after the timeline had
        // already moved on would log a different number.
        void Note(string name) => log.Add($"{name}:{x():0.#}");
        return new Sequence()
            .AppendCallback(() => Note("a"))
            .Append(Tween.To(x, setX, 10, 1))
            .InsertCallback(0.5f, () => Note("b"))
            .AppendCallback(() => Note("c"))
            .AppendInterval(1)
            .InsertCallback(1.5f, () => Note("d"))
            .AppendCallback(() => Note("e"))
            .InsertCallback(0.5f, () => Note("b2"))
            .OnComplete(() => log.Add("done"))
            .SetUnscaled();
    }

    /// <summary>
    /// Entries at the same time keep the order they were added: b before b2, though b2 is the last
    /// callback added. The value stays 10 after c because an interval writes nothing.
    /// </summary>
    static readonly string[] Forward = ["a:0", "b:5", "b2:5", "c:10", "d:10", "e:10"];

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    [InlineData(5f)]
    public void Callbacks_fire_once_in_time_order_whatever_the_frame_length(float frame)
    {
        using var host = new TestHost();
        var log = new List<string>();
        var x = 0f;
        CallbackLine(log, () => x, v => x = v);
        // Seven entries are six callbacks and "done". The 8 s cap stops the loop if some never
        // come, and the extra frame after it would expose a repeat.
        for (var i = 0; i < 8 / frame && log.Count < 7; i++) host.Step(frame);
        host.Step(frame);
        Assert.Equal([.. Forward, "done"], log);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.1f)]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0.1f)]
    [InlineData(LoopType.Yoyo, 10f)]
    [InlineData(LoopType.Incremental, 0.3f)]
    public void Each_loop_is_a_pass_that_fires_every_callback_once(LoopType type, float frame)
    {
        using var host = new TestHost();
        var log = new List<string>();
        var x = 0f;
        CallbackLine(log, () => x, v => x = v).SetLoops(2, type).OnStepComplete(() => log.Add("|"));
        for (var i = 0; i < 50 && !log.Contains("done"); i++) host.Step(frame);
        // A yoyo pass back meets the callbacks in reverse, so e fires at the end of one pass and
        // again at the start of the next. Incremental expects the same values as Restart: the
        // items start over from 0.
        string[] second = type == LoopType.Yoyo ? ["e:10", "d:10", "c:10", "b2:5", "b:5", "a:0"] : Forward;
        Assert.Equal([.. Forward, "|", .. second, "|", "done"], log);
    }

    /// <summary>
    /// The yoyo rows mirror the second pass: 2.5 s reads the timeline at 1.5 s, 3.5 s at 0.5 s and
    /// 4 s at 0.
    /// </summary>
    public static TheoryData<LoopType, float, float> LoopSamples => new()
    {
        // loop type, seconds (10 fps) into two loops of the 2 s x timeline, x
        { LoopType.Restart, 2.5f, 5f },
        { LoopType.Restart, 3.5f, 15f },
        { LoopType.Restart, 4f, 20f },
        { LoopType.Yoyo, 2.5f, 15f },
        { LoopType.Yoyo, 3.5f, 5f },
        { LoopType.Yoyo, 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(LoopSamples))]
    public void Looping_sequences_rewind_their_items_latest_first(LoopType type, float seconds, float x)
    {
        using var host = new TestHost(fps: 10);
        var line = new Timeline();
        // Both x tweens write X, so the rewind order matters: the later one puts back 10, then the
        // earlier one 0. The other way round would leave 10 behind.
        line.Sequence.SetLoops(2, type);
        host.Advance(seconds);
        Assert.Equal(x, line.X, 1e-3f);
        // The second x tween keeps the start it read on the first pass.
        Assert.Equal(10f, line.SecondX.StartValue, 1e-4f);
    }

    [Fact]
    public void A_whole_sequence_ease_warps_the_time_of_its_items()
    {
        using var host = new TestHost(fps: 10);
        var x = 0f;
        var hits = 0;
        new Sequence()
            .Append(Tween.To(() => x, v => x = v, 10, 1))
            .InsertCallback(0.25f, () => hits++)
            .SetEase(Ease.InQuad);
        // InQuad squares the progress, so 0.4 s becomes 0.16 and x is 1.6; 0.5 s gives exactly the
        // 0.25 where the callback sits.
        host.Advance(0.4f);
        Assert.Equal(1.6f, x, 1e-3f);
        Assert.Equal(0, hits);      // eased time is only 0.16 s
        host.Advance(0.1f);
        Assert.Equal(1, hits);
        host.Advance(0.5f);
        Assert.Equal(10f, x, 1e-3f);
    }

    [Fact]
    public void Delay_prepended_intervals_and_items_loops_shape_the_timeline()
    {
        using var host = new TestHost(fps: 10);
        var x = 0f;
        var y = 0f;
        // The prepended gap shifts what is already there: x runs from 0.5 to 1.5, and y, with its
        // own 0.25 s delay, from 0.75 to 1.25, turning at 1. The sequence's own delay comes before
        // the timeline and is not part of Duration.
        var seq = new Sequence()
            .Append(Tween.To(() => x, v => x = v, 10, 1))
            .Join(Tween.To(() => y, v => y = v, 10, 0.25f).SetLoops(2, LoopType.Yoyo).SetDelay(0.25f))
            .PrependInterval(0.5f)
            .SetDelay(0.5f);
        Assert.Equal(1.5f, seq.Duration);
        host.Advance(0.7f);
        x = 3;      // the x tween has not been reached yet, so it will start from here
        host.Advance(0.8f);     // 1 s into the sequence: x half way from 3, y at the turn of its yoyo
        Assert.Equal(6.5f, x, 1e-3f);
        Assert.Equal(10f, y, 1e-3f);
        host.Advance(0.1f);
        Assert.Equal(7.2f, x, 1e-3f);
        Assert.Equal(6f, y, 1e-3f);
        host.Advance(0.4f);
        Assert.Equal(10f, x, 1e-3f);
        Assert.Equal(0f, y, 1e-3f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_tweens_belong_to_their_sequence()
    {
        using var host = new TestHost(fps: 10);
        var p = new Probe();
        var inner = p.Record(p.To(10, 1), "inner-");
        var seq = p.Record(new Sequence().Append(inner), "seq-");
        Assert.Same(seq, inner.Parent);

        // Emptied so that the count below covers just the five refused calls.
        host.LogHandler.Clear();
        inner.Pause();
        inner.Kill();
        inner.Goto(0.9f);
        inner.Complete();
        inner.SetDelay(3);
        Assert.Equal(5, host.LogHandler.Entries.Count(e => e.Level >= LogLevel.Warning));
        // A nested tween is driven by its sequence and is not counted by itself.
        Assert.Equal(1, Tween.ActiveCount);

        // A tween can live in one sequence only, and only before it has started.
        var other = new Sequence().Append(inner);
        Assert.Equal(0, other.ItemCount);
        var elsewhere = new Probe();
        var running = elsewhere.To(5, 1);
        host.Step();
        Assert.True(inner.IsPlaying);
        Assert.Equal(0, seq.Append(running).ItemCount - 1);
        Assert.Equal(0, seq.Append(seq).ItemCount - 1);  // neither itself nor after starting
        Assert.Null(running.Parent);

        host.Advance(0.4f);
        Assert.Equal(5f, p.X, 1e-3f);
        seq.Kill();
        Assert.False(inner.IsActive);
        // The outer sequence starts before its item, but on a kill the item reports first.
        Assert.Equal(["seq-start", "inner-start", "inner-kill", "seq-kill"], p.Log.Where(e => e.Contains('-')));
    }

    [Fact]
    public void Completing_fires_the_callbacks_left_and_killing_fires_none()
    {
        using var host = new TestHost();
        var completed = new List<string>();
        var cx = 0f;
        var a = CallbackLine(completed, () => cx, v => cx = v);
        var killed = new List<string>();
        var kx = 0f;
        var b = CallbackLine(killed, () => kx, v => kx = v);
        host.Step(0.6f);
        // Both stand at 0.6 s with a, b and b2 fired. Complete runs the remaining callbacks and
        // lands x on 10; Kill leaves x at 6. The later frames show that neither moves again.
        a.Complete();
        b.Kill();
        host.Step(3);
        Assert.Equal([.. Forward, "done"], completed);
        Assert.Equal(["a:0", "b:5", "b2:5"], killed);
        Assert.Equal(10f, cx);
        Assert.Equal(6f, kx, 1e-3f);
    }

    [Fact]
    public void Sequences_nest_inside_sequences()
    {
        using var host = new TestHost(fps: 10);
        var x = 0f;
        var done = 0;
        var inner = new Sequence()
            .Append(Tween.To(() => x, v => x = v, 10, 1))
            .Append(Tween.To(() => x, v => x = v, 0, 1))
            .SetLoops(2, LoopType.Yoyo);
        var outer = new Sequence().AppendInterval(0.5f).Append(inner).AppendCallback(() => done++);
        Assert.Equal(4.5f, outer.Duration);
        host.Advance(1f);
        Assert.Equal(5f, x, 1e-3f);
        host.Advance(1f);
        Assert.Equal(5f, x, 1e-3f);
        host.Advance(1f);
        Assert.Equal(5f, x, 1e-3f);
        Assert.Equal(0, done);
        host.Advance(1.5f);
        Assert.Equal(0f, x, 1e-3f);
        Assert.Equal(1, done);
        Assert.False(outer.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Yoyo, 0.5f)]
    [InlineData(LoopType.Restart, 0f)]
    public void A_nested_sequence_fires_its_callbacks_on_every_forward_pass_of_the_outer_one(LoopType type, float at)
    {
        using var host = new TestHost(fps: 10);
        var hits = 0;
        var x = 0f;
        var inner = new Sequence()
            .Append(Tween.To(() => x, v => x = v, 1, 1))
            .InsertCallback(0.5f, () => hits++);
        new Sequence().Insert(at, inner).AppendInterval(0.5f).SetLoops(3, type);
        // A pass of the outer line lasts 1.5 s plus the offset; the extra half second makes sure
        // the third pass has ended. Under yoyo, passes 1 and 3 go forward, giving 2 hits, and the
        // pass back fires nothing in the nested line.
        host.Advance(3 * (1.5f + at) + 0.5f);
        Assert.Equal(type == LoopType.Yoyo ? 2 : 3, hits);
    }

    [Fact]
    public void A_callback_that_kills_its_sequence_stops_the_rest_of_the_frame()
    {
        using var host = new TestHost();
        var x = 0f;
        var fired = new List<string>();
        Sequence? seq = null;
        seq = new Sequence()
            .Append(Tween.To(() => x, v => x = v, 10, 1))
            .InsertCallback(0.5f, () => { fired.Add("kill"); seq!.Kill(); })
            .InsertCallback(0.5f, () => fired.Add("late"))
            .SetUnscaled();
        // The frame is longer than the whole timeline, but items are brought to 0.5 s before the
        // callback there runs, so the kill leaves x at 5 and the second callback at the same time
        // is not reached.
        host.Step(3f);
        Assert.Equal(["kill"], fired);
        Assert.Equal(5f, x, 1e-3f);
    }

    [Fact]
    public void Goto_seeks_without_firing_and_play_fires_what_follows()
    {
        using var host = new TestHost(fps: 10);
        var log = new List<string>();
        var x = 0f;
        // Kept alive past its end so that Restart can play it again.
        var seq = CallbackLine(log, () => x, v => x = v).SetKeepAlive();
        seq.Goto(1.2f);
        Assert.Equal(10f, x, 1e-3f);
        Assert.Empty(log);
        seq.Goto(0.5f, play: true);     // a callback right at the play head still fires
        Assert.Equal(5f, x, 1e-3f);
        host.Step();
        Assert.Equal(["b:5", "b2:5"], log);     // each sees the timeline at its own time
        host.Advance(2);
        Assert.Equal(["b:5", "b2:5", "c:10", "d:10", "e:10", "done"], log);
        Assert.True(seq.IsActive);

        log.Clear();
        seq.Restart();
        host.Advance(3);
        Assert.Equal([.. Forward, "done"], log);
    }

    [Fact]
    public void Destroying_an_object_linked_to_a_nested_tween_kills_the_whole_sequence()
    {
        using var host = new TestHost(fps: 10);
        var mover = new GameObject("mover");
        var p = new Probe();
        var tail = p.To(10, 1);
        // The move is tied to the object without a SetLink, and losing that object takes down the
        // sequence and the tail that had not begun.
        var seq = p.Record(new Sequence()
            .Append(mover.Transform.LocalMoveTo(new Vector3(5, 0, 0), 1))
            .Append(tail));
        host.Advance(0.5f);
        GameObject.Destroy(mover);
        host.Step();
        Assert.False(seq.IsActive);
        Assert.False(tail.IsActive);
        Assert.Equal(["start", "kill"], p.Log);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Bad_sequence_input_is_logged_and_skipped()
    {
        using var host = new TestHost(fps: 10);
        var x = 0f;
        // One error per bad call. The first three are dropped; the appended endless tween is kept
        // but cut to one pass, so the duration stays 1.
        var seq = new Sequence()
            .Insert(-1, Tween.Delay(1))
            .AppendInterval(float.NaN)
            .InsertCallback(float.PositiveInfinity, () => { })
            .Append(Tween.To(() => x, v => x = v, 1, 1).SetLoops(-1));
        Assert.Equal(4, host.LogHandler.Errors.Count());
        Assert.Equal(1f, seq.Duration);    // the endless tween plays once inside
        host.Advance(1);
        Assert.Equal(1f, x, 1e-4f);
        Assert.False(seq.IsActive);

        // With nothing to play, the sequence completes at its first frame and still reports it.
        var empty = new Sequence().OnComplete(() => x = 99);
        host.Step();
        Assert.Equal(99f, x);
        Assert.False(empty.IsActive);
    }
}
