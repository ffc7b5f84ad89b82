using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>The boat squashes and stretches once as a passenger lands in it.</summary>
internal sealed class BoatSquashMotion : MotionTween
{
    /// <summary>Seconds of one squash.</summary>
    public const float Seconds = 0.3f;

    Transform _tr = null!;
    Vector3 _scale;

    public BoatSquashMotion Set(Transform tr)
    {
        _tr = tr;
        _scale = tr.LocalScale;
        return this;
    }

    protected override void Pose(float t)
    {
        var w = MathF.Sin(MathF.PI * MathF.Min(t / Seconds, 1f));
        _tr.LocalScale = _scale * new Vector3(1 + 0.12f * w, 1 - 0.15f * w, 1 + 0.12f * w);
    }

    protected override void Clear() => _tr = null!;
}
