using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.Puzzle.BlockGame;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>
/// One block's roll of n steps: each step turns the root by half a turn about the edge shared with the next
/// cell while the mesh slides inside it, so the block tips over onto the next cell and ends at its stack height.
/// A bounce rolls back the same way with no delay. Blocks further up the stack start later, by their delay.
/// </summary>
internal sealed class BlockRollMotion : MotionTween
{
    BoardPresenter _p = null!;
    BlockView _v = null!;
    Block _block = null!;
    PuzzleMotion _kind;
    int _n, _x, _s;
    float _e, _t, _tw, _ground;
    Vector3 _dir, _axis;
    Vector3 _tap;
    Vector3 _backStart;
    int _step; // the step in progress, forward steps first then backward ones
    Vector3 _pivot, _from, _visFrom, _visTo;

    public BlockRollMotion Set(BoardPresenter p, BlockView v, in BlockMotion m)
    {
        _p = p;
        _v = v;
        _block = m.Block;
        _kind = m.Motion;
        _n = Math.Max(0, m.Count);
        _x = m.Index;
        _s = m.StackIndex;
        _e = p.Extent;
        _t = BoardArt.BlockThickness;
        _tw = _t * p.BlockScale;
        _ground = p.GroundHeight;
        _tap = v.Root.Transform.Position;
        // The turning axis lies in the ground plane; the height difference to the target does not tilt it.
        _dir = BoardPresenter.FlatDirection(_tap, p.BlockCellPosition(m.TargetI, m.TargetJ));
        _axis = BoardPresenter.AxisOf(_dir);
        _backStart = default;
        _step = -1;
        this.SetDelay(PuzzleTimings.RollDelay * m.Index);
        return this;
    }

    bool Stop => _kind == PuzzleMotion.BlockRollToStop;
    bool Bounce => _kind == PuzzleMotion.BlockBounce;
    float Forward => _n * PuzzleTimings.RollDuration;

    /// <summary>Seconds of rolling after the delay: out, and back again for a bounce.</summary>
    public float Rolling => Forward * (Bounce ? 2f : 1f);

    // Completing early (a newer motion of the block) plays every step end that is left.
    protected override void OnEnd() => Pose(float.MaxValue);

    protected override void Clear()
    {
        _p = null!;
        _v = null!;
        _block = null!;
    }

    protected override void Pose(float local)
    {
        if (_n == 0) return;
        int target;
        float frac;
        if (local <= Forward || !Bounce)
        {
            var curve = Stop ? MotionCurves.RollToStop : Bounce ? MotionCurves.RollDeniedForward : MotionCurves.RollToExit;
            var steps = MotionCurves.At(curve, MathF.Min(local, Forward) / Forward) * _n;
            target = Math.Min((int)steps, _n - 1);
            frac = steps - target;
        }
        else
        {
            var steps = MotionCurves.At(MotionCurves.RollDeniedBackward, MathF.Min(local - Forward, Forward) / Forward) * _n;
            var k = Math.Min((int)steps, _n - 1);
            target = _n + k;
            frac = steps - k;
        }
        while (_step < target)
        {
            if (_step >= 0) EndStep(_step);
            BeginStep(++_step);
        }
        Place(frac);
        var last = Bounce ? 2 * _n - 1 : _n - 1;
        if (_step == last && frac >= 1f && local >= Span - 1e-6f)
        {
            EndStep(_step);
            _step = int.MaxValue;
        }
    }

    void BeginStep(int k)
    {
        var back = k >= _n;
        var i = back ? k - _n : k;
        var f = _v.IsFlipped;
        var lastStep = i == _n - 1;
        var tr = _v.Root.Transform;
        _from = tr.Position;
        if (back && i == 0) _backStart = _from;
        if (lastStep && _s == 0 && (back || Stop)) _p.CreateNewArrow(_block, _v, back ? -_axis : _axis);
        Vector3 pivot;
        if (!back)
        {
            pivot = _tap + _dir * ((i + 0.5f) * _e);
            if (i > 0) pivot.Y = _ground;
        }
        else
        {
            pivot = _backStart - _dir * ((i + 0.5f) * _e);
            pivot.Y = _ground;
        }
        _pivot = pivot;
        var up = Vector3.UnitY * _t;
        if (back) _visTo = lastStep ? -up * (f ? _x : _x + 1) : f ? Vector3.Zero : -up;
        else if (Stop && _n == 1) _visTo = up * (f ? _s - _x : _s - _x - 1);
        else if (i == 0) _visTo = up * (f ? _s : _s - 1);
        else if (Stop && lastStep) _visTo = -up * (f ? _x : _x + 1);
        else _visTo = f ? Vector3.Zero : -up;
        _visFrom = _v.Visual.Transform.LocalPosition;
    }

    void Place(float frac)
    {
        if (_step < 0 || _step == int.MaxValue) return;
        var q = Quaternion.CreateFromAxisAngle(_step >= _n ? -_axis : _axis, BoardPresenter.RollAngle * frac);
        var tr = _v.Root.Transform;
        tr.Position = MotionCurves.About(_from, _pivot, q);
        tr.Rotation = q;
        _v.Visual.Transform.LocalPosition = Vector3.Lerp(_visFrom, _visTo, frac);
    }

    void EndStep(int k)
    {
        Place(1f);
        var back = k >= _n;
        var i = back ? k - _n : k;
        var lastStep = i == _n - 1;
        var tr = _v.Root.Transform;
        var p = tr.Position;
        if (back && lastStep) p.Y += _tw * _x;
        else if (!back && Stop && _n == 1) p.Y -= _tw * (_s - _x);
        else if (!back && Stop && lastStep) p.Y += _tw * _x;
        else p.Y = _ground;
        tr.Position = p;
        _v.IsFlipped = !_v.IsFlipped;
        BoardPresenter.ResetRoot(_v);
        if (back)
        {
            if (!lastStep) _p.Feedback(AudioType.BlockRoll, HapticType.None);
        }
        else if (!lastStep || Stop) _p.Feedback(AudioType.BlockRoll, HapticType.Low_Intensity);
        else if (!Bounce) _p.Feedback(AudioType.BlockExit, HapticType.Low_Intensity);
        else if (_x == 0)
        {
            _p.Feedback(AudioType.BlockDeny, HapticType.None);
            _p.Feedback(AudioType.BlockRoll, HapticType.Soft);
            // Where the blocked stack meets what stops it, the view shakes with the deny sound.
            _p.Shake();
        }
        else _p.Feedback(AudioType.BlockRoll, HapticType.Low_Intensity);
        if (!back && i == 0 && (!Stop || _n > 1)) _p.DestroyFrontArrow(_v);
    }
}
