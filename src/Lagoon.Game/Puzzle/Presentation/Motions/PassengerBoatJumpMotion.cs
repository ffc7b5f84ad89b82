/*
 * Carries a passenger's root from where it stands to a target in one arc and scales it down near
 * the end. Pose runs travel and shrinking on separate clocks from the same elapsed time.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>The jump into the boat in one arc, shrinking once the loading moment has passed.</summary>
internal sealed class PassengerBoatJumpMotion : MotionTween
{
    const float ShrinkDuration = 0.4f;

    Transform _root = null!;
    Vector3 _start, _target, _scale;
    float _height, _seconds;

    public PassengerBoatJumpMotion Set(Transform root, Vector3 target, float height, float seconds)
    {
        _root = root;
        _start = root.Position;
        _scale = root.LocalScale;
        _target = target;
        _height = height;
        _seconds = seconds;
        return this;
    }

    protected override void Pose(float t)
    {
        var u = MathF.Min(t / _seconds, 1f);
        _root.Position = Vector3.Lerp(_start, _target, u) + Vector3.UnitY * (_height * MotionCurves.Jump(u));
        // Zero until the delay has passed, then 1 after a further 0.4 s, however long the jump is;
        // 0.2 s in, half the scale is left.
        var shrink = MathF.Min(MathF.Max(0f, t - PuzzleTimings.JumpToBoatScaleDelay) / ShrinkDuration, 1f);
        _root.LocalScale = _scale * (1f - shrink);
    }

    protected override void Clear() => _root = null!;
}
