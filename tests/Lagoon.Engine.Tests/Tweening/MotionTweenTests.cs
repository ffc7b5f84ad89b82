/*
 * Checks pooled motions: how a handle follows its motion, when poses are written, and what ends a
 * motion or leaves it unended. A probe is taken from the pool, set up, then started, and Start
 * returns the handle that steers it. Apart from one test on the world's own runner, motions start
 * on a private runner advanced by hand, while the host supplies the world for game objects and the
 * log. Going back to the pool empties the probe's record, so a test must read it before that or
 * copy it from the end step.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;

namespace Lagoon.Engine.Tests.Tweening;

/// <summary>Pooled motions on a runner of their own: handles, ends, links and the pass a motion starts moving.</summary>
public sealed class MotionTweenTests : IDisposable
{
    readonly TestHost _host = new();
    readonly TweenRunner _runner = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Records what it was asked; may start another motion when it ends.</summary>
    sealed class Probe : MotionTween
    {
        public readonly List<float> Poses = new();
        public int Ends;
        public Action? AtEnd;

        protected override void Pose(float time) => Poses.Add(time);

        protected override void OnEnd()
        {
            Ends++;
            AtEnd?.Invoke();
        }

        protected override void Clear()
        {
            Poses.Clear();
            Ends = 0;
            AtEnd = null;
        }
    }

    TweenHandle Start(Probe probe, GameObject link, float seconds, float lag = 0f) => probe.Start(link, seconds, lag, _runner);

    [Fact]
    public void A_handle_goes_stale_once_its_motion_is_reused_so_it_cannot_end_the_new_owners_motion()
    {
        var link = new GameObject("Piece");
        var first = MotionTween.Take<Probe>();
        var old = Start(first, link, 0.1f);
        // Overshooting the 0.1 s length ends the motion inside this pass and returns it to the
        // pool, which is why the next Take yields the same object.
        _runner.Advance(0.2f);
        Assert.False(old.IsActive);

        var again = MotionTween.Take<Probe>();
        Assert.Same(first, again);
        var current = Start(again, link, 1f);
        old.Complete();
        old.Kill();
        Assert.True(current.IsActive);
        Assert.Equal(0, again.Ends);
        current.Complete();
        Assert.Equal(1, again.Ends);
        Assert.Equal(1f, again.Poses[^1]);
    }

    [Fact]
    public void A_motion_whose_object_is_destroyed_stops_without_its_end_step()
    {
        var link = new GameObject("Piece");
        var probe = MotionTween.Take<Probe>();
        var handle = Start(probe, link, 1f);
        GameObject.Destroy(link);
        // Destroy is deferred until a host frame. The motion sits on the private runner, so this
        // step carries out the destruction without moving it, and the next Advance finds the link
        // gone.
        _host.Step();
        _runner.Advance(0.5f);
        Assert.False(handle.IsActive);
        Assert.Equal(0, probe.Ends);
    }

    /// <summary>
    /// Start poses at 0 and, with a positive lag, once more at the lag. A lag of 5 on a one-second
    /// motion is held to 0.999, so starting can't reach the end or trigger the end step.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f })]
    [InlineData(0.25f, new[] { 0f, 0.25f })]
    [InlineData(5f, new[] { 0f, 0.999f })]
    public void A_motion_starts_posed_at_its_lag_and_never_at_its_end(float lag, float[] poses)
    {
        var probe = MotionTween.Take<Probe>();
        Start(probe, new GameObject("Piece"), 1f, lag);
        Assert.Equal(poses, probe.Poses.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(0, probe.Ends);
    }

    [Fact]
    public void A_motion_started_while_the_runner_advances_moves_from_the_next_frame()
    {
        var link = new GameObject("Piece");
        var first = MotionTween.Take<Probe>();
        Probe? second = null;
        // The callback runs inside Advance, before the first motion is back in its pool, so Take
        // must give a different object. Start poses it at 0, and the rest of the 0.5 s pass leaves
        // it there.
        first.AtEnd = () =>
        {
            second = MotionTween.Take<Probe>();
            Start(second, link, 1f);
        };
        Start(first, link, 0.1f);
        _runner.Advance(0.5f);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal([0f], second!.Poses);
        _runner.Advance(0.5f);
        Assert.Equal([0f, 0.5f], second.Poses);
    }

    [Fact]
    public void Completing_a_motion_from_its_own_end_step_ends_it_once()
    {
        var probe = MotionTween.Take<Probe>();
        TweenHandle handle = default;
        // The lambda captures the variable, not its value, so by the time the end step runs it
        // holds the real handle assigned below.
        probe.AtEnd = () => handle.Complete();
        handle = Start(probe, new GameObject("Piece"), 1f);
        _runner.Advance(0.1f);
        handle.Complete();
        handle.Complete();
        Assert.Equal(1, probe.Ends);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void The_delay_holds_every_pose_back_and_poses_count_from_its_end()
    {
        var probe = MotionTween.Take<Probe>().SetDelay(0.5f);
        var poses = probe.Poses.ToList();
        // What the motion saw is read as it ends: back in its pool it forgets.
        probe.AtEnd = () => poses = probe.Poses.ToList();
        var handle = Start(probe, new GameObject("Piece"), 1f, lag: 0.25f);
        Assert.Empty(probe.Poses);
        // With delay 0.5 and lag 0.25, the first pass uses up the delay and poses at 0.25, the
        // second at 0.75, and the third would reach 1.25 but is held to 1 and ends the motion.
        _runner.Advance(0.5f);
        _runner.Advance(0.5f);
        _runner.Advance(0.5f);
        Assert.Equal([0.25f, 0.75f, 1f], poses.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void On_the_worlds_runner_a_motion_moves_in_the_tween_phase_by_the_scaled_clock()
    {
        using var host = new TestHost(fps: 10);
        host.World.Time.TimeScale = 0.5f;
        var probe = MotionTween.Take<Probe>();
        var ends = 0;
        probe.AtEnd = () => ends++;
        var handle = probe.Start(new GameObject("Piece"), 1f);
        Assert.Equal(1, Tween.ActiveCount);
        // One 0.1 s frame at half speed is 0.05 s of motion. After 18 more frames it stands at
        // 0.95 and still runs; two more carry it past 1.
        host.Step();
        Assert.Equal([0f, 0.05f], probe.Poses.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        host.Advance(1.8f);
        Assert.Equal(0, ends);
        host.Advance(0.2f);
        Assert.Equal(1, ends);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void A_motion_runs_on_its_own_and_refuses_sequences_and_seeks()
    {
        var probe = MotionTween.Take<Probe>();
        // Append, Goto and Restart are each turned down with one logged error, hence three; the
        // lone pose is the one from Start.
        var sequence = new Sequence().Append(probe);
        Assert.Equal(0, sequence.ItemCount);
        Start(probe, new GameObject("Piece"), 1f);
        probe.Goto(0.5f);
        probe.Restart();
        Assert.Equal([0f], probe.Poses);
        Assert.Equal(3, _host.LogHandler.Errors.Count());
    }
}
