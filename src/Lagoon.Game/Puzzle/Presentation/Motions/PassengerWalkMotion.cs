using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.JamGame;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>
/// One path cell of a passenger at constant speed: one jump out of the tunnel, or two running strides along the
/// path; it then turns toward the next cell.
/// </summary>
internal sealed class PassengerWalkMotion : MotionTween
{
    BoardPresenter _p = null!;
    CharacterView _view = null!;
    Vector3 _start, _target;
    Quaternion _endRotation;
    bool _turn, _jump;
    float _hop, _seconds;

    public PassengerWalkMotion Set(BoardPresenter p, CharacterView view, in CharacterStep s, bool jump)
    {
        _p = p;
        _view = view;
        _start = view.Root.Transform.Position;
        _target = p.StandingPoint(s.To, s.LookFrom, out _endRotation);
        _turn = s.LookFrom is not null;
        _jump = jump;
        _hop = jump ? 0.5f : 0.08f;
        _seconds = s.Seconds;
        return this;
    }

    protected override void Pose(float t)
    {
        var u = MathF.Min(t / _seconds, 1f);
        _view.Root.Transform.Position = Vector3.Lerp(_start, _target, u);
        _view.Body.Transform.LocalPosition = new Vector3(0, _hop * MotionCurves.Jump(_jump ? u : u * 2f % 1f), 0);
    }

    protected override void OnEnd()
    {
        if (_turn) _p.StartTransform(_view.Root, EasedTransformMotion.Channel.Rotation, default, _endRotation, PuzzleTimings.RotateDuration);
    }

    protected override void Clear()
    {
        _p = null!;
        _view = null!;
    }
}
