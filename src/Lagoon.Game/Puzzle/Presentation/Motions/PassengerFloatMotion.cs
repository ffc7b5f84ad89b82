using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>A waiting passenger bobs in its float ring, up and down for as long as it waits, after a delay of its own.</summary>
internal sealed class PassengerFloatMotion : MotionTween
{
    const float FloatHeight = 0.06f, FloatDuration = 0.9f;

    Transform _body = null!;
    bool _reverse;

    public PassengerFloatMotion Set(Transform body, bool reverse, float delay)
    {
        _body = body;
        _reverse = reverse;
        this.SetDelay(delay);
        return this;
    }

    protected override void Pose(float t)
    {
        var phase = t / FloatDuration;
        var cycle = (long)phase;
        var frac = phase - cycle;
        var v = Easing.Evaluate(Ease.InOutSine, cycle % 2 == 0 ? frac : 1f - frac);
        _body.LocalPosition = new Vector3(0, FloatHeight * (_reverse ? 1f - v : v), 0);
    }

    protected override void Clear() => _body = null!;
}
