/*
 * Lowers and tilts one transform over SinkDuration, then scales it to nothing over
 * DisappearDuration. Set captures the starting pose, and Pose works out each frame from that
 * capture and the elapsed time.
 */
using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>A used path block sinks with a tilt, then shrinks away.</summary>
internal sealed class BlockSinkMotion : MotionTween
{
    Transform _tr = null!;
    Vector3 _start, _scale;
    Quaternion _from, _to;
    float _depth;

    public BlockSinkMotion Set(Transform tr, float tilt, float heading, float depth)
    {
        _tr = tr;
        _start = tr.Position;
        _scale = tr.LocalScale;
        _from = tr.Rotation;
        // Turning Z about the vertical keeps the tilt axis level; heading 0 leaves it on Z.
        var axis = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
        _to = Quaternion.Concatenate(_from, Quaternion.CreateFromAxisAngle(axis, tilt));
        _depth = depth;
        return this;
    }

    protected override void Pose(float t)
    {
        var u = MathF.Min(t / PuzzleTimings.SinkDuration, 1f);
        _tr.Position = _start - Vector3.UnitY * (_depth * u);
        _tr.Rotation = Quaternion.Slerp(_from, _to, u);
        // Stays 0 until the sink ends, so the scale holds; at 0.5 half of it is left.
        var d = MathF.Max(0f, t - PuzzleTimings.SinkDuration) / PuzzleTimings.DisappearDuration;
        _tr.LocalScale = _scale * MathF.Max(0f, 1f - d);
    }

    protected override void Clear() => _tr = null!;
}
