using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>
/// A switcher's hub waits, then jumps and turns by one arm, carrying the stacks and stops on its arms. The wait is
/// part of the eased turn, not a delay before it, so the whole turn shares one curve.
/// </summary>
internal sealed class SwitcherTurnMotion : MotionTween
{
    readonly List<(Transform Tr, Vector3 From, Vector3 To)> _carried = new(24);
    BoardPresenter _p = null!;
    Transform _tr = null!;
    Vector3 _centre, _pos;
    Quaternion _rot;
    float _angle, _total, _wait, _height;
    bool _sounded;

    public void Carry(Transform tr, Vector3 to) => _carried.Add((tr, tr.Position, to));

    public void Set(BoardPresenter p, Transform tr, Vector3 centre, float angle, float total, float wait, float height)
    {
        _p = p;
        _tr = tr;
        _centre = centre;
        _rot = tr.Rotation;
        _pos = tr.Position;
        _angle = angle;
        _total = total;
        _wait = wait;
        _height = height;
        _sounded = false;
    }

    protected override void Pose(float t)
    {
        var e = MotionCurves.At(MotionCurves.SwitcherRotate, t / _total) * _total;
        if (e < _wait) return;
        if (!_sounded)
        {
            _sounded = true;
            _p.Feedback(AudioType.SwitcherRotate, HapticType.None);
        }
        var spin = _total - _wait;
        var u = spin > 0f ? MathF.Min((e - _wait) / spin, 1f) : 1f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * u);
        var lift = Vector3.UnitY * (_height * MotionCurves.Jump(u));
        _tr.Rotation = Quaternion.Concatenate(_rot, q);
        _tr.Position = _pos + lift;
        for (var k = 0; k < _carried.Count; k++)
        {
            var (item, from, to) = _carried[k];
            if (item.GameObject.IsDestroyed) continue;
            item.Position = u >= 1f ? to : MotionCurves.About(from, _centre, q) + lift;
        }
    }

    protected override void Clear()
    {
        _carried.Clear();
        _p = null!;
        _tr = null!;
    }
}
