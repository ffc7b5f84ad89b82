/*
 * Carries a block through the air to a slot or a path cell, posed afresh from elapsed time. Set
 * must run before any Pose: it fixes the target, end scale, rise and duration and zeroes the flip
 * count, so one instance can serve flight after flight. Pose then places the root through At,
 * steps through the flips, and on reaching the end hands the view to ResetRoot once.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.Puzzle.Presentation.Motions;

/// <summary>A flight into a slot or onto the path: travel, rise and fall, scale, and three half turns about x.</summary>
internal sealed class BlockFlightMotion : MotionTween
{
    const float ToPathPlacementMoveUpUnits = 5f;
    const float ToSlotPlacementMoveUpUnits = 3f;
    const int PlacementRollCount = 3;

    BoardPresenter _p = null!;
    BlockView _view = null!;
    bool _toSlot, _ended;
    Vector3 _target, _start, _startScale;
    float _endScale, _rise, _duration;
    int _flips;
    Quaternion _flipFrom;
    Vector3 _visFrom, _visTo;

    public BlockFlightMotion Set(BoardPresenter p, BlockView view, in BlockMotion m)
    {
        _p = p;
        _view = view;
        _toSlot = m.Motion == PuzzleMotion.BlockFlightToSlot;
        _target = _toSlot && m.Slot is { } slot
            ? p.SlotTop(slot.Index, m.HeightIndex)
            : p.JamCellPosition(m.TargetI, m.TargetJ) + new Vector3(0, BoardPresenter.WaterHeight, 0);
        _endScale = _toSlot ? BoardPresenter.SlotScale : p.JamScale;
        _rise = _endScale * (_toSlot ? ToSlotPlacementMoveUpUnits : ToPathPlacementMoveUpUnits);
        _duration = m.Seconds;
        _start = view.Root.Transform.Position;
        _startScale = view.Root.Transform.LocalScale;
        // Needs the start position and scale read above, since the presenter works out the final
        // rise from both ends of the flight.
        _rise = p.FlightRiseUnderHeader(_start, _target, _rise, _startScale.X, _endScale);
        _flips = 0;
        _ended = false;
        _flipFrom = Quaternion.Identity;
        _visFrom = _visTo = Vector3.Zero;
        return this;
    }

    /// <summary>Where a flight is at <paramref name="u"/> (0 to 1) of its way: along the line, risen by its lift.</summary>
    internal static Vector3 At(Vector3 start, Vector3 target, float rise, float u)
    {
        // Both halves meet at full lift: u = 0.25 reads Ascend at 0.5, and u = 0.5 reads Descend
        // at 0, giving 1.
        var lift = u < 0.5f ? MotionCurves.At(MotionCurves.Ascend, u * 2f) : 1f - MotionCurves.At(MotionCurves.Descend, u * 2f - 1f);
        return start + (target - start) * MotionCurves.At(MotionCurves.Move, u) + Vector3.UnitY * (rise * lift);
    }

    protected override void Clear()
    {
        _p = null!;
        _view = null!;
    }

    protected override void Pose(float t)
    {
        if (_ended) return;
        var root = _view.Root.Transform;
        var visual = _view.Visual.Transform;
        var u = MathF.Min(t / _duration, 1f);
        root.Position = At(_start, _target, _rise, u);
        root.LocalScale = Vector3.Lerp(_startScale, new Vector3(_endScale), u);
        var r = MotionCurves.At(MotionCurves.Roll, u) * PlacementRollCount;
        // The cap keeps the end inside the last flip: at u = 1, r is 3, so k is 2 and frac is 1, a
        // completed turn.
        var k = Math.Min((int)r, PlacementRollCount - 1);
        var frac = r - k;
        // Catches up when a long frame skips flips. Going from r = 0.4 to 2.3 runs this twice,
        // closing each earlier flip at its full angle so no turn is lost and IsFlipped toggles
        // exactly three times per flight.
        while (_flips <= k)
        {
            if (_flips > 0)
            {
                root.Rotation = Quaternion.Concatenate(_flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, BoardPresenter.RollAngle));
                visual.LocalPosition = _visTo;
            }
            _flipFrom = root.Rotation;
            _visFrom = visual.LocalPosition;
            _visTo = _view.IsFlipped ? Vector3.Zero : -Vector3.UnitY * BoardArt.BlockThickness;
            _view.IsFlipped = !_view.IsFlipped;
            _view.FlightFlips++;
            _flips++;
        }
        root.Rotation = Quaternion.Concatenate(_flipFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitX, BoardPresenter.RollAngle * frac));
        visual.LocalPosition = Vector3.Lerp(_visFrom, _visTo, frac);
        if (u < 1f) return;
        _ended = true;
        BoardPresenter.ResetRoot(_view);
        if (!_toSlot) _p.Feedback(AudioType.None, HapticType.Soft);
    }
}
