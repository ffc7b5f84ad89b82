/*
 * Checks the runner that moves board pieces with reused motion objects. A test takes a Probe from
 * the runner, starts it on a GameObject and then advances time by hand, in seconds. Start gives
 * back a handle that can complete or stop the motion, and the Probe records each pose and counts
 * its end steps. The tests cover what goes wrong with reuse: old handles, destroyed objects, and
 * motions started or completed from inside an end step.
 */
using Lagoon.Engine;
using Lagoon.Game.Puzzle.Presentation;
using Fixtures = Lagoon.Game.Tests.App.Fixtures;

namespace Lagoon.Game.Tests.Play;

/// <summary>The pooled motions under the board: handles, ends, links and the frame a motion starts moving.</summary>
public sealed class BoardMotionRunnerTests : IDisposable
{
    readonly Engine.Testing.TestHost _host = Fixtures.Host();
    readonly BoardMotionRunner _runner = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Records what it was asked; may start another motion when it ends.</summary>
    sealed class Probe : BoardMotion
    {
        public readonly List<float> Poses = new();
        public int Ends;
        public Action? AtEnd;

        protected override void Apply(float elapsed) => Poses.Add(elapsed);

        protected override void OnEnd()
        {
            Ends++;
            AtEnd?.Invoke();
        }

        /// <summary>
        /// A reused probe must not carry over the poses, count or callback of its last run.
        /// Finished probes still show their counts here after Complete, which the tests rely on.
        /// </summary>
        protected override void Clear()
        {
            Poses.Clear();
            Ends = 0;
            AtEnd = null;
        }
    }

    [Fact]
    public void A_handle_goes_stale_once_its_motion_is_reused_so_it_cannot_end_the_new_owners_motion()
    {
        var link = new GameObject("Piece");
        var first = _runner.Take<Probe>();
        var old = _runner.Start(first, link, 0.1f);
        // 0.2 is past the duration of 0.1, so the motion ends and its object is free for the next
        // Take.
        _runner.Advance(0.2f);
        Assert.False(old.IsRunning);

        var again = _runner.Take<Probe>();
        Assert.Same(first, again);
        var current = _runner.Start(again, link, 1f);
        // The old handle points at the very object that now runs for a new owner. Both calls must
        // do nothing, or they would cut that motion short.
        old.Complete();
        old.Stop();
        Assert.True(current.IsRunning);
        Assert.Equal(0, again.Ends);
        current.Complete();
        Assert.Equal(1, again.Ends);
        // Completing early still applies the final pose, at the full duration of 1, so the piece
        // does not stay halfway.
        Assert.Equal(1f, again.Poses[^1]);
    }

    [Fact]
    public void A_motion_whose_object_is_destroyed_stops_without_its_end_step()
    {
        var link = new GameObject("Piece");
        var probe = _runner.Take<Probe>();
        var handle = _runner.Start(probe, link, 1f);
        GameObject.Destroy(link);
        // The step lets the destruction take effect before the runner looks at the object again.
        _host.Step();
        _runner.Advance(0.5f);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, probe.Ends);
    }

    /// <summary>
    /// The pose at 0 comes first in all three cases; a lag adds a second one. A lag of 5 is beyond
    /// the duration of 1, so it is held at 0.999 and the end step is left to a later advance.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f })]
    [InlineData(0.25f, new[] { 0f, 0.25f })]
    [InlineData(5f, new[] { 0f, 0.999f })]
    public void A_motion_starts_posed_at_its_lag_and_never_at_its_end(float lag, float[] poses)
    {
        var probe = _runner.Take<Probe>();
        _runner.Start(probe, new GameObject("Piece"), 1f, lag);
        Assert.Equal(poses, probe.Poses.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(0, probe.Ends);
    }

    [Fact]
    public void A_motion_started_while_the_runner_advances_moves_from_the_next_frame()
    {
        var link = new GameObject("Piece");
        var first = _runner.Take<Probe>();
        Probe? second = null;
        // Set after Take, so that clearing the probe for reuse cannot wipe it, and before the
        // advance that ends the motion.
        first.AtEnd = () =>
        {
            second = _runner.Take<Probe>();
            _runner.Start(second, link, 1f);
        };
        _runner.Start(first, link, 0.1f);
        _runner.Advance(0.5f);
        Assert.NotNull(second);
        // While its end step is running, the first motion is not yet free, so Take has to hand out
        // another object.
        Assert.NotSame(first, second);
        // Only the starting pose is there. Had the running advance moved the new motion too, a
        // second pose would follow and the piece would jump in its first frame.
        Assert.Equal([0f], second!.Poses);
        _runner.Advance(0.5f);
        Assert.Equal([0f, 0.5f], second.Poses);
    }

    [Fact]
    public void Completing_a_motion_from_its_own_end_step_ends_it_once()
    {
        var probe = _runner.Take<Probe>();
        // Declared before the callback so that the callback can capture it; it gets its real value
        // from Start, ahead of any end.
        MotionHandle handle = default;
        probe.AtEnd = () => handle.Complete();
        handle = _runner.Start(probe, new GameObject("Piece"), 1f);
        _runner.Advance(0.1f);
        // Complete runs the end step, which calls Complete on the same handle again. The motion
        // must already count as ended by then, or the calls would go on without stopping.
        handle.Complete();
        handle.Complete();
        Assert.Equal(1, probe.Ends);
        Assert.False(handle.IsRunning);
    }
}
