/*
 * Rocks a block's root out and back about a level axis, half a cell from its centre on the side of
 * the target cell. Set fixes the pivot and axis; Pose turns the captured position about them.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>The top block tips 50° toward its blocked neighbour about the front edge and falls back.</summary>
internal sealed class BlockWobbleMotion : MotionTween
{
    const float InPlaceDenyAngles = 50f;

    Transform _tr = null!;
    Vector3 _start, _pivot, _axis;

    public BlockWobbleMotion Set(BoardPresenter p, BlockView view, in BlockMotion m)
    {
        _tr = view.Root.Transform;
        _start = _tr.Position;
        var dir = BoardPresenter.FlatDirection(_start, p.BlockCellPosition(m.TargetI, m.TargetJ));
        _axis = BoardPresenter.AxisOf(dir);
        _pivot = _start + dir * (p.Extent * 0.5f);
        return this;
    }

    protected override void Pose(float t)
    {
        var half = PuzzleTimings.InPlaceDenyDuration * 0.5f;
        // Rises to 1 at half time and falls back to 0: a quarter or three quarters through it is
        // about 0.71, a tilt near 35°.
        var a = t < half ? Easing.Evaluate(Ease.OutSine, t / half) : 1f - Easing.Evaluate(Ease.InSine, MathF.Min((t - half) / half, 1f));
        var q = Quaternion.CreateFromAxisAngle(_axis, InPlaceDenyAngles * MathUtil.Deg2Rad * a);
        _tr.Position = MotionCurves.About(_start, _pivot, q);
        _tr.Rotation = q;
    }

    protected override void Clear() => _tr = null!;
}
