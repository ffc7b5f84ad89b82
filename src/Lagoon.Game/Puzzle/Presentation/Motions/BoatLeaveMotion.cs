/*
 * Moves a boat along a path while turning it by a yaw, with a short lift and tilt laid over the
 * start. Path and turn follow separate curves and durations, both read from the same elapsed time
 * in Pose.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>A full boat leaves along its curve while it turns.</summary>
internal sealed class BoatLeaveMotion : MotionTween
{
    const float AnchorUpDuration = 0.4f, AnchorUpLift = 0.12f, AnchorUpTilt = 0.12f;

    Transform _tr = null!;
    CatmullRomPath _path = null!;
    Quaternion _from;
    float _yaw, _scale;

    public BoatLeaveMotion Set(Transform tr, CatmullRomPath path, float yaw, float scale)
    {
        _tr = tr;
        _path = path;
        _from = tr.Rotation;
        _yaw = yaw;
        _scale = scale;
        return this;
    }

    protected override void Pose(float t)
    {
        // Weighing anchor: the hull lifts and rocks back once as it pulls away.
        var anchor = MathF.Sin(MathF.PI * MathF.Min(t / AnchorUpDuration, 1f));
        // The half sine peaks at 0.2 s and is back to zero from 0.4 s on; only the lift grows with
        // the boat's scale.
        _tr.Position = _path.Evaluate(MotionCurves.At(MotionCurves.BoatMove, t / BoardPresenter.BoatMoveDuration)) + Vector3.UnitY * (AnchorUpLift * _scale * anchor);
        var r = MotionCurves.At(MotionCurves.BoatRotate, t / BoardPresenter.BoatRotateDuration);
        var turn = Quaternion.Concatenate(_from, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * r));
        // Concatenate applies its first argument first, so the tilt is about the hull's own X
        // axis, whatever way it has turned.
        _tr.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -AnchorUpTilt * anchor), turn);
    }

    protected override void Clear()
    {
        _tr = null!;
        _path = null!;
    }
}
