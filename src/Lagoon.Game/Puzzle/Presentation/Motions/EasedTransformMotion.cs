/*
 * Drives one channel of a transform, its scale, local position or rotation, to a target given in
 * Set. The first Pose captures the start values, later ones blend from them by the eased fraction
 * of Span, and OnEnd carries out the chosen follow-up. PassengerWalkMotion ends its step with such
 * a turn.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>
/// A plain eased move, scale or turn of one transform from wherever it stands when it starts (after its delay),
/// with an optional step at the end.
/// </summary>
internal sealed class EasedTransformMotion : MotionTween
{
    public enum Channel
    {
        Scale = 0,
        LocalPosition = 1,
        Rotation = 2,
    }

    public enum Then
    {
        Nothing = 0,
        Hide = 1,
        StartFloat = 2,
    }

    BoardPresenter _p = null!;
    Transform _tr = null!;
    CharacterView? _view;
    Channel _channel;
    Then _then;
    Ease _ease;
    bool _captured;
    Vector3 _from, _to;
    Quaternion _fromRotation, _toRotation;

    public EasedTransformMotion Set(BoardPresenter p, Transform tr, Channel channel, Vector3 to, Quaternion toRotation, Ease ease, float delay, Then then, CharacterView? view)
    {
        _p = p;
        _tr = tr;
        _channel = channel;
        _to = to;
        _toRotation = toRotation;
        _ease = ease;
        _then = then;
        _view = view;
        // Cleared on each Set, so a reused instance does not blend from the start values of its
        // previous run.
        _captured = false;
        this.SetDelay(MathF.Max(0f, delay));
        return this;
    }

    protected override void Pose(float t)
    {
        // Reading the start here rather than in Set picks up whatever moved the transform during
        // the delay.
        if (!_captured)
        {
            _captured = true;
            _from = _channel == Channel.Scale ? _tr.LocalScale : _tr.LocalPosition;
            _fromRotation = _tr.Rotation;
        }
        var span = Span;
        // A zero span counts as finished, which avoids dividing by zero and lands on the target at
        // once.
        var u = span > 0f ? MathF.Min(t / span, 1f) : 1f;
        var e = _ease == Ease.Linear ? u : Easing.Evaluate(_ease, u);
        switch (_channel)
        {
            case Channel.Scale: _tr.LocalScale = Vector3.Lerp(_from, _to, e); break;
            case Channel.LocalPosition: _tr.LocalPosition = Vector3.Lerp(_from, _to, e); break;
            default: _tr.Rotation = Quaternion.Slerp(_fromRotation, _toRotation, e); break;
        }
    }

    protected override void OnEnd()
    {
        switch (_then)
        {
            case Then.Hide: _tr.GameObject.SetActive(false); break;
            // Without a view this case does not match, and the motion ends with no follow-up.
            case Then.StartFloat when _view is not null: _p.StartFloat(_view, 0f); break;
        }
    }

    protected override void Clear()
    {
        _p = null!;
        _tr = null!;
        _view = null;
    }
}
